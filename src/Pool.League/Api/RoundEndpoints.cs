using System.Data.Common;
using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Pool.Game.League;
using Pool.Game.Replay;
using Pool.League.Data;
using Pool.League.Http;

namespace Pool.League.Api;

/// <summary>A round as kept: its seed stays on the server until a player enters.</summary>
public sealed record Round(long Id, int Tier, int TableLook, string Day, int Seed, DateTime Opens, DateTime Closes)
{
    public RoundInfo Info => new(Id, Tier, TableLook, Day, Opens, Closes);
}

/// <summary>Today's rounds, one a rule tier, made by the first request of the day; entering one.</summary>
public static class RoundEndpoints
{
    public static void Map(RouteGroupBuilder root)
    {
        var v1 = root.MapGroup("").WithTags("rounds");
        v1.MapGet("/rounds", Today).WithName("rounds").WithSummary("Today's open rounds, one a rule tier, by tier");
        v1.MapPost("/rounds/{roundId:long}/entries", Enter).WithName("enter").WithSummary("Enters a round: the seed of the match to play")
            .Fails(StatusCodes.Status404NotFound, StatusCodes.Status409Conflict);
    }

    public static string DayOf(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    const string Columns = "id, tier, table_look, day, seed, opens, closes";

    static Round Read(DbDataReader r) => new(r.Long(0), r.Int(1), r.Int(2), r.GetString(3), r.Int(4), r.Time(5), r.Time(6));

    /// <summary>
    /// The rounds of <paramref name="now"/>'s UTC day, made if missing: each tier's row is put in only if no instance
    /// has put it in already (the (tier, day) key is unique), so every instance reads the same rounds back.
    /// </summary>
    public static async Task<List<Round>> TodayAsync(DbConnection c, DateTime now, int tierCount, CancellationToken ct)
    {
        string day = DayOf(now);
        var rounds = await c.QueryAsync($"SELECT {Columns} FROM rounds WHERE day = @day AND tier < @tiers ORDER BY tier", null, Read, ct, ("@day", day), ("@tiers", (long)tierCount));
        if (rounds.Count == tierCount) return rounds;
        var opens = now.Date;
        for (int tier = 0; tier < tierCount; tier++)
        {
            if (rounds.Exists(r => r.Tier == tier)) continue;
            await c.ExecAsync(
                "INSERT INTO rounds (tier, day, seed, table_look, opens, closes) VALUES (@tier, @day, @seed, @look, @opens, @closes) ON CONFLICT (tier, day) DO NOTHING", null, ct,
                ("@tier", (long)tier), ("@day", day), ("@seed", (long)RandomNumberGenerator.GetInt32(int.MaxValue)), ("@look", (long)(tier % 3)),
                ("@opens", Times.ToStored(opens)), ("@closes", Times.ToStored(opens.AddDays(1))));
        }
        return await c.QueryAsync($"SELECT {Columns} FROM rounds WHERE day = @day AND tier < @tiers ORDER BY tier", null, Read, ct, ("@day", day), ("@tiers", (long)tierCount));
    }

    public static Task<Round?> FindAsync(DbConnection c, long id, CancellationToken ct) =>
        c.SingleAsync($"SELECT {Columns} FROM rounds WHERE id = @id", null, Read, ct, ("@id", id));

    static async Task<Ok<RoundInfo[]>> Today(LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var rounds = await TodayAsync(c, Times.Now(options.Clock), options.TierCount, ct);
        return TypedResults.Ok(rounds.Select(r => r.Info).ToArray());
    }

    /// <summary>
    /// Enters a round: a player's first entry is made (201); entering again gives the same entry (200), with the
    /// submission the player handed in for the round, if any. The (round, player, dup) key makes that hold across
    /// instances: of two entering at once, one puts the row in and the other reads it back.
    /// </summary>
    static async Task<Results<Created<EntryInfo>, Ok<EntryInfo>, ProblemHttpResult>> Enter(long roundId, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        var now = Times.Now(options.Clock);
        string player = user.Id();
        await using var c = await db.OpenAsync(ct);
        if (await FindAsync(c, roundId, ct) is not { } round) return Problems.NotFound($"there is no round {roundId}");
        if (now < round.Opens || now >= round.Closes)
            return Problems.Conflict(string.Create(CultureInfo.InvariantCulture, $"round {roundId} is open from {round.Opens:u} to {round.Closes:u}"));
        long? made = null;
        long? id = await c.LongAsync("SELECT id FROM entries WHERE round_id = @round AND player_id = @player AND dup = 0", null, ct,
            ("@round", roundId), ("@player", player));
        if (id is null)
        {
            made = await c.LongAsync(
                "INSERT INTO entries (round_id, player_id, created, dup) VALUES (@round, @player, @now, 0) ON CONFLICT (round_id, player_id, dup) DO NOTHING RETURNING id", null, ct,
                ("@round", roundId), ("@player", player), ("@now", Times.ToStored(now)));
            id = made ?? await c.LongAsync("SELECT id FROM entries WHERE round_id = @round AND player_id = @player AND dup = 0", null, ct,
                ("@round", roundId), ("@player", player)) ?? throw new InvalidOperationException("the entry another request made could not be read");
        }
        var entry = new EntryInfo(id.Value, round.Id, round.Tier, round.TableLook, round.Seed, BuildVersion.Current, round.Closes);
        if (made is not null) return TypedResults.Created((string?)null, entry);
        // The player's match of the round, if handed in: this entry's, else (a database from before one entry a
        // round) that of another of the player's entries to it.
        var handed = await c.QueryAsync(
            "SELECT id, status FROM submissions WHERE round_id = @round AND player_id = @player ORDER BY CASE WHEN entry_id = @entry THEN 0 ELSE 1 END, id LIMIT 1", null,
            r => (Id: r.Long(0), Status: r.GetString(1)), ct, ("@round", roundId), ("@player", player), ("@entry", id.Value));
        return TypedResults.Ok(handed.Count == 0 ? entry : entry with { SubmissionId = handed[0].Id, SubmissionStatus = handed[0].Status });
    }
}
