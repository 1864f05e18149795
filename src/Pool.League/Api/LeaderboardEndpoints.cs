/*
 * Serves three read-only boards, for one round, one day or all time, from a single ranking query.
 * Each handler validates its input, then passes BoardAsync a board name, a SQL condition and the
 * parameters that condition uses. OfDay and AllTime share CheckTier, Tier and Suffix for their
 * optional tier filter. No state is kept between requests: each handler opens its own connection,
 * after any validation that can refuse the call, and disposes it on return.
 */
using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Pool.Game.League;
using Pool.League.Data;
using Pool.League.Http;

namespace Pool.League.Api;

/// <summary>
/// The boards: each player's best verified score of a round, of a UTC day's rounds, or ever, ranked high to low;
/// a tie goes to the earlier submission, then the lower submission id.
/// </summary>
public static class LeaderboardEndpoints
{
    public const int TopCount = 10;

    public static void Map(RouteGroupBuilder root)
    {
        var v1 = root.MapGroup("").WithTags("leaderboards");
        v1.MapGet("/leaderboards/rounds/{roundId:long}", OfRound).WithName("roundBoard").WithSummary("One round's board").Fails(StatusCodes.Status404NotFound);
        v1.MapGet("/leaderboards/daily/{day}", OfDay).WithName("dailyBoard").WithSummary("The board of a UTC day's rounds (yyyy-MM-dd), of one tier with ?tier=");
        v1.MapGet("/leaderboards/alltime", AllTime).WithName("allTimeBoard").WithSummary("The board of every round, of one tier with ?tier=");
    }

    static async Task<Results<Ok<Leaderboard>, ProblemHttpResult>> OfRound(long roundId, ClaimsPrincipal user, LeagueDb db, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Without this lookup an unknown round would look like a round nobody has a verified score
        // in, since both give an empty board.
        if (await RoundEndpoints.FindAsync(c, roundId, ct) is null) return Problems.NotFound($"there is no round {roundId}");
        return TypedResults.Ok(await BoardAsync(c, $"round {roundId}", "s.round_id = @round", [("@round", roundId)], user.Id(), ct));
    }

    static async Task<Results<Ok<Leaderboard>, ValidationProblem>> OfDay(string day, int? tier, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        var errors = new Dictionary<string, string[]>();
        // The text itself, not the parsed date, is later compared with r.day, so it must be a real
        // calendar date in exactly this form; February 30 is refused.
        if (day.Length != 10 || !DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) errors["day"] = ["a UTC day, yyyy-MM-dd"];
        CheckTier(tier, options, errors);
        if (errors.Count > 0) return TypedResults.ValidationProblem(errors);
        var (where, ps) = Tier("r.day = @day", [("@day", day)], tier);
        await using var c = await db.OpenAsync(ct);
        return TypedResults.Ok(await BoardAsync(c, $"daily {day}" + Suffix(tier), where, ps, user.Id(), ct));
    }

    static async Task<Results<Ok<Leaderboard>, ValidationProblem>> AllTime(int? tier, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        var errors = new Dictionary<string, string[]>();
        CheckTier(tier, options, errors);
        if (errors.Count > 0) return TypedResults.ValidationProblem(errors);
        var (where, ps) = Tier($"r.day NOT LIKE '{HeadToHeadEndpoints.DayPrefix}%'", [], tier); // a head-to-head pairing's round is no round of the boards
        await using var c = await db.OpenAsync(ct);
        return TypedResults.Ok(await BoardAsync(c, "all time" + Suffix(tier), where, ps, user.Id(), ct));
    }

    /// <summary>
    /// Adds to the caller's dictionary instead of returning, so OfDay can report a bad day and a
    /// bad tier in one answer. A null tier passes and means no filter; with a TierCount of 3, tiers
    /// 0 to 2 pass while -1 and 3 are refused.
    /// </summary>
    static void CheckTier(int? tier, LeagueOptions options, Dictionary<string, string[]> errors)
    {
        if (tier is { } t && (t < 0 || t >= options.TierCount)) errors["tier"] = [$"a rule tier, 0 to {options.TierCount - 1}"];
    }

    static string Suffix(int? tier) => tier is { } t ? string.Create(CultureInfo.InvariantCulture, $" tier {t}") : "";

    static (string, (string, object?)[]) Tier(string where, (string, object?)[] ps, int? tier) =>
        tier is { } t ? ($"{where} AND r.tier = @tier", [.. ps, ("@tier", (long)t)]) : (where, ps);

    /// <summary>The board of the verified submissions <paramref name="where"/> picks: the top ten and the caller's own row.</summary>
    static async Task<Leaderboard> BoardAsync(System.Data.Common.DbConnection c, string name, string where, (string, object?)[] ps, string me, CancellationToken ct)
    {
        // The condition is spliced in as text, so it may use the aliases s and r, and its values
        // belong in ps. First nth = 1 keeps one row per player, then place numbers those rows
        // without shared places: if A has 50 and 80 and B reaches 80 later, A is first and B
        // second. The player count is taken before the top-ten filter.
        string sql = $"""
            WITH best AS (
                SELECT s.player_id, s.verified_score AS score, s.submitted, s.id,
                       ROW_NUMBER() OVER (PARTITION BY s.player_id ORDER BY s.verified_score DESC, s.submitted, s.id) AS nth
                FROM submissions s JOIN rounds r ON r.id = s.round_id
                WHERE s.status = @verified AND {where}
            ), ranked AS (
                SELECT player_id, score, submitted, id, ROW_NUMBER() OVER (ORDER BY score DESC, submitted, id) AS place
                FROM best WHERE nth = 1
            )
            SELECT k.place, k.player_id, p.name, k.score, k.submitted, (SELECT COUNT(*) FROM ranked) AS players
            FROM ranked k JOIN players p ON p.id = k.player_id
            WHERE k.place <= @top OR k.player_id = @me
            ORDER BY k.place
            """;
        var rows = await c.QueryAsync(sql, null, r => (Row: new BoardRow(r.Int(0), r.GetString(1), r.TextOrNull(2), r.Int(3), r.Time(4)), Players: r.Int(5)), ct,
            [.. ps, ("@verified", SubmissionStatus.Verified), ("@top", (long)TopCount), ("@me", me)]);
        // A caller placed 14th makes eleven rows, so the extra one is dropped here; a caller
        // placed 3rd appears both in the top and as the own row.
        var top = rows.Where(r => r.Row.Rank <= TopCount).Select(r => r.Row).ToArray();
        var mine = rows.Select(r => r.Row).FirstOrDefault(r => r.PlayerId == me);
        // Each row carries the same total, so the first will do; no rows means nobody is ranked.
        return new Leaderboard(name, rows.Count == 0 ? 0 : rows[0].Players, top, mine);
    }
}
