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
        v1.MapGet("/rounds", Today).WithSummary("Today's open rounds, one a rule tier, by tier");
        v1.MapPost("/rounds/{roundId:long}/entries", Enter).WithSummary("Enters a round: the seed of the match to play");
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

    static async Task<Results<Created<EntryInfo>, ProblemHttpResult>> Enter(long roundId, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        var now = Times.Now(options.Clock);
        await using var c = await db.OpenAsync(ct);
        if (await FindAsync(c, roundId, ct) is not { } round) return Problems.NotFound($"there is no round {roundId}");
        if (now < round.Opens || now >= round.Closes)
            return Problems.Conflict(string.Create(CultureInfo.InvariantCulture, $"round {roundId} is open from {round.Opens:u} to {round.Closes:u}"));
        long id = await c.LongAsync("INSERT INTO entries (round_id, player_id, created) VALUES (@round, @player, @now) RETURNING id", null, ct,
            ("@round", roundId), ("@player", user.Id()), ("@now", Times.ToStored(now))) ?? throw new InvalidOperationException("no entry id came back");
        return TypedResults.Created((string?)null, new EntryInfo(id, round.Id, round.Tier, round.TableLook, round.Seed, BuildVersion.Current, round.Closes));
    }
}
