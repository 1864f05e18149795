/*
 * Registers players under an id and secret they supply, and lets a signed-in player read or rename
 * their own record. Register takes the id from the request body and stores only a hash of the
 * secret, while Me and Rename take the id from the signed-in principal, so neither can be pointed
 * at another player. The players table is the only state they share, and Rename updates a row that
 * Register must have created.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Pool.Game.League;
using Pool.League.Data;
using Pool.League.Http;

namespace Pool.League.Api;

/// <summary>Registering a player, and the player's own record and name.</summary>
public static class PlayerEndpoints
{
    public static void Map(RouteGroupBuilder root)
    {
        var v1 = root.MapGroup("").WithTags("players");
        v1.MapPost("/players", Register).AllowAnonymous().RequireRateLimiting(RateLimits.Registrations).WithName("register")
            .WithSummary("Registers the game's player id and secret (again: the same pair answers 200)").Fails(StatusCodes.Status409Conflict);
        // No 404: the token was checked against the player's row, and the league deletes no player.
        v1.MapGet("/players/me", Me).WithName("me").WithSummary("The signed-in player");
        v1.MapPut("/players/me/name", Rename).WithName("rename").WithSummary("Sets the player's display name");
    }

    static async Task<Results<Created<PlayerInfo>, Ok<PlayerInfo>, ValidationProblem, ProblemHttpResult>> Register(
        RegisterRequest body, LeagueDb db, TimeProvider clock, CancellationToken ct)
    {
        var errors = new Dictionary<string, string[]>();
        if (!Credentials.IsPlayerId(body.PlayerId)) errors["playerId"] = ["a player id is 32 lower-case hex digits (a Guid written \"N\")"];
        // Checked even when the id is already refused, so one answer can report both. The decoded
        // secret is used only after the return below has ruled out errors.
        if (!Credentials.TryReadSecret(body.Secret, out var secret)) errors["secret"] = ["a secret is 32 bytes in base64url without padding (43 characters)"];
        if (errors.Count > 0) return TypedResults.ValidationProblem(errors);

        await using var c = await db.OpenAsync(ct);
        // The insert itself decides whether the id is new. Of two simultaneous requests with the
        // same id, one adds the row and the other gets 0, leaving the stored hash and name
        // untouched; a separate lookup first would open a race.
        int added = await c.ExecAsync(
            "INSERT INTO players (id, secret_hash, name, created) VALUES (@id, @hash, NULL, @now) ON CONFLICT (id) DO NOTHING", null, ct,
            ("@id", body.PlayerId), ("@hash", Credentials.Hash(secret)), ("@now", Times.ToStored(Times.Now(clock))));
        if (added == 1) return TypedResults.Created("/v1/players/me", new PlayerInfo(body.PlayerId, null));
        // Reached only when the id was taken, so exactly one row is expected.
        var known = await c.QueryAsync("SELECT secret_hash, name FROM players WHERE id = @id", null, r => (Hash: r.GetString(0), Name: r.TextOrNull(1)), ct, ("@id", body.PlayerId));
        var (hash, name) = known.Single();
        // A client that missed the first answer can repeat the same pair and gets its current name
        // back; a different secret is refused and changes nothing.
        if (!Credentials.Matches(secret, hash))
            return Problems.Conflict("this player id is registered already, with another secret");
        return TypedResults.Ok(new PlayerInfo(body.PlayerId, name));
    }

    static async Task<Results<Ok<PlayerInfo>, ProblemHttpResult>> Me(ClaimsPrincipal user, LeagueDb db, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var info = await c.SingleAsync("SELECT id, name FROM players WHERE id = @id", null, r => new PlayerInfo(r.GetString(0), r.TextOrNull(1)), ct, ("@id", user.Id()));
        return info is null ? Problems.NotFound("no such player") : TypedResults.Ok(info);
    }

    static async Task<Results<Ok<PlayerInfo>, ValidationProblem>> Rename(NameRequest body, ClaimsPrincipal user, LeagueDb db, CancellationToken ct)
    {
        // Check gives either the accepted name or null with a reason. Its result, not the raw body
        // text, is what gets stored and returned.
        if (DisplayName.Check(body.Name, out var reason) is not { } name)
            return TypedResults.ValidationProblem(new Dictionary<string, string[]> { ["name"] = [reason] });
        await using var c = await db.OpenAsync(ct);
        await c.ExecAsync("UPDATE players SET name = @name WHERE id = @id", null, ct, ("@name", name), ("@id", user.Id()));
        return TypedResults.Ok(new PlayerInfo(user.Id(), name));
    }
}
