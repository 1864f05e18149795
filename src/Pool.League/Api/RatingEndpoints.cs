using System.Data.Common;
using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Pool.Game.League;
using Pool.League.Data;
using Pool.League.Http;
using Pool.League.Rating;

namespace Pool.League.Api;

/// <summary>
/// Head-to-head ratings and history: the player's rating, the board of ratings the league is sure enough of, the
/// player's decided games newest first, and the kept recordings of one of them to watch again. Ratings move only
/// when a pairing is decided (see <see cref="Ratings"/>); these calls only read.
/// </summary>
public static class RatingEndpoints
{
    public const int TopCount = 10;

    /// <summary>Most games a page of the history holds.</summary>
    public const int MaxPage = 50;

    public static void Map(RouteGroupBuilder root)
    {
        var h = root.MapGroup("/h2h").WithTags("head to head");
        h.MapGet("/rating", Mine).WithName("rating").WithSummary("The player's head-to-head rating as it stands (a new player: 1500 ± 350), and its place on the board");
        h.MapGet("/ratings", Board).WithName("ratingBoard")
            .WithSummary("The board of ratings: players whose deviation is under the league's limit, best first; the top ten and the player's own row");
        h.MapGet("/history", History).WithName("history")
            .WithSummary("The player's decided head-to-head games, newest first: ?count= (1 to 50, default 20) of them, older than pairing ?before=");
        h.MapGet("/pairings/{pairingId:long}/recordings", Recordings).WithName("pairingRecordings")
            .WithSummary("The verified recordings of one of the player's decided pairings, the player's own first: to watch again").Fails(StatusCodes.Status404NotFound);
    }

    static double Round1(double v) => Math.Round(v, 1);

    static async Task<Ok<RatingInfo>> Mine(ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        string me = user.Id();
        long now = Times.ToStored(Times.Now(options.Clock));
        await using var c = await db.OpenAsync(ct);
        var (standing, games) = await Ratings.ShownAsync(c, null, me, now, ct);
        string? name = (await c.QueryAsync("SELECT name FROM players WHERE id = @id", null, r => r.TextOrNull(0), ct, ("@id", me))).FirstOrDefault();
        var board = await BoardAsync(c, me, now, options, ct);
        return TypedResults.Ok(new RatingInfo(me, name, Round1(standing.Rating), Round1(standing.Deviation), Math.Round(standing.Volatility, 6), games, board.Me?.Rank));
    }

    static async Task<Ok<RatingBoard>> Board(ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return TypedResults.Ok(await BoardAsync(c, user.Id(), Times.ToStored(Times.Now(options.Clock)), options, ct));
    }

    /// <summary>
    /// The board: rated players whose deviation, grown by the days since they last played, is under the limit
    /// (compared squared, as Glicko-2 grows it: φ² + days·σ²), by rating, a tie to the lower player id.
    /// </summary>
    static async Task<RatingBoard> BoardAsync(DbConnection c, string me, long now, LeagueOptions options, CancellationToken ct)
    {
        const string sql = """
            WITH shown AS (
                SELECT player_id, rating, games,
                       deviation * deviation + volatility * volatility * @scale2 * (CASE WHEN @today > period THEN @today - period ELSE 0 END) AS d2
                FROM ratings WHERE games > 0
            ), ranked AS (
                SELECT player_id, rating, games, d2, ROW_NUMBER() OVER (ORDER BY rating DESC, player_id) AS place FROM shown WHERE d2 < @limit2
            )
            SELECT k.place, k.player_id, p.name, k.rating, k.d2, k.games, (SELECT COUNT(*) FROM ranked) AS players
            FROM ranked k JOIN players p ON p.id = k.player_id
            WHERE k.place <= @top OR k.player_id = @me
            ORDER BY k.place
            """;
        var rows = await c.QueryAsync(sql, null,
            r => (Row: new RatingRow(r.Int(0), r.GetString(1), r.TextOrNull(2), Round1(r.GetDouble(3)), Round1(Math.Min(Glicko2.MaxDeviation, Math.Sqrt(r.GetDouble(4)))), r.Int(5)),
                Players: r.Int(6)), ct,
            ("@scale2", Glicko2.Scale * Glicko2.Scale), ("@today", Ratings.PeriodOf(now)), ("@limit2", options.RatingBoardDeviation * options.RatingBoardDeviation),
            ("@top", (long)TopCount), ("@me", me));
        return new RatingBoard(rows.Count == 0 ? 0 : rows[0].Players, options.RatingBoardDeviation,
            [.. rows.Where(r => r.Row.Rank <= TopCount).Select(r => r.Row)], rows.Select(r => r.Row).FirstOrDefault(r => r.PlayerId == me));
    }

    static async Task<Results<Ok<HistoryPage>, ValidationProblem>> History(long? before, int? count, ClaimsPrincipal user, LeagueDb db, CancellationToken ct)
    {
        var errors = new Dictionary<string, string[]>();
        if (before is <= 0) errors["before"] = ["a pairing id"];
        if (count is < 1 or > MaxPage) errors["count"] = [$"1 to {MaxPage} games a page"];
        if (errors.Count > 0) return TypedResults.ValidationProblem(errors);
        int n = count ?? 20;
        string me = user.Id();
        await using var c = await db.OpenAsync(ct);
        // One more than asked for says whether there are older games.
        var games = await c.QueryAsync(
            """
            SELECT r.pairing_id, p.kind, COALESCE(o.player_id, gs.player_id), pl.name, r.my_score, r.opponent_score, r.outcome, r.decided,
                   g.rating_before, g.rating_after, g.deviation_after,
                   EXISTS (SELECT 1 FROM submissions s WHERE s.status = @verified
                           AND (s.id = p.ghost_submission_id OR s.entry_id IN (SELECT t.entry_id FROM h2h_seats t WHERE t.pairing_id = r.pairing_id)))
            FROM h2h_results r
            JOIN h2h_pairings p ON p.id = r.pairing_id
            LEFT JOIN h2h_seats o ON o.pairing_id = r.pairing_id AND o.player_id <> r.player_id
            LEFT JOIN submissions gs ON gs.id = p.ghost_submission_id
            LEFT JOIN players pl ON pl.id = COALESCE(o.player_id, gs.player_id)
            LEFT JOIN rating_games g ON g.pairing_id = r.pairing_id AND g.player_id = r.player_id
            WHERE r.player_id = @me AND r.pairing_id < @before
            ORDER BY r.pairing_id DESC LIMIT @limit
            """, null,
            r => new HistoryGame(r.Long(0), r.GetString(1), r.GetString(2), r.TextOrNull(3), r.IntOrNull(4), r.IntOrNull(5), r.GetString(6),
                r.IsDBNull(8) ? null : new RatingChange(Round1(r.GetDouble(8)), Round1(r.GetDouble(9)), Round1(r.GetDouble(10))), r.Time(7), r.GetBoolean(11)), ct,
            ("@me", me), ("@before", before ?? long.MaxValue), ("@limit", (long)n + 1), ("@verified", SubmissionStatus.Verified));
        bool more = games.Count > n;
        if (more) games.RemoveAt(n);
        return TypedResults.Ok(new HistoryPage(games, more ? games[^1].PairingId : null));
    }

    /// <summary>
    /// Only a decided pairing's, and only verified recordings: what is shown again is what the league checked, each
    /// bound by its header to its own entry and player.
    /// </summary>
    static async Task<Results<Ok<PairingRecordings>, ProblemHttpResult>> Recordings(long pairingId, ClaimsPrincipal user, LeagueDb db, CancellationToken ct)
    {
        string me = user.Id();
        await using var c = await db.OpenAsync(ct);
        long? decided = await c.LongAsync("SELECT 1 FROM h2h_results WHERE pairing_id = @p AND player_id = @me", null, ct, ("@p", pairingId), ("@me", me));
        if (decided is null) return Problems.NotFound($"pairing {pairingId} is not a decided one of yours");
        var sides = await c.QueryAsync(
            """
            SELECT s.player_id, pl.name, s.status, s.verified_score, s.recording FROM submissions s JOIN players pl ON pl.id = s.player_id
            WHERE s.status = @verified AND (s.entry_id IN (SELECT t.entry_id FROM h2h_seats t WHERE t.pairing_id = @p)
                OR s.id = (SELECT ghost_submission_id FROM h2h_pairings WHERE id = @p))
            """, null,
            r => new SideRecording(false, r.GetString(0), r.TextOrNull(1), r.GetString(2), r.IntOrNull(3), Convert.ToBase64String((byte[])r[4])), ct,
            ("@p", pairingId), ("@verified", SubmissionStatus.Verified));
        // A ghost of the player's own run has the player on both sides: the seat's is the player's own.
        var mine = sides.FindIndex(s => s.PlayerId == me);
        var ordered = sides.Select((s, i) => s with { Mine = i == mine }).OrderBy(s => s.Mine ? 0 : 1).ToList();
        return TypedResults.Ok(new PairingRecordings(pairingId, ordered));
    }

    /// <summary>A pairing's ratings as a poll of it shows them: both as they stand, and once decided what it did to the player's.</summary>
    internal static async Task<(Standing Mine, Standing Opponent, RatingChange? Change)> OfPairingAsync(DbConnection c, long pairingId, string me, string opponent,
        bool decided, long now, CancellationToken ct)
    {
        var both = await Ratings.ShownAsync(c, null, [me, opponent], now, ct);
        Glicko mine = both[me], theirs = both[opponent];
        RatingChange? change = null;
        if (decided)
            change = await c.SingleAsync("SELECT rating_before, rating_after, deviation_after FROM rating_games WHERE pairing_id = @p AND player_id = @me", null,
                r => ChangeOf(r.GetDouble(0), r.GetDouble(1), r.GetDouble(2)), ct, ("@p", pairingId), ("@me", me));
        return (StandingOf(mine), StandingOf(theirs), change);
    }

    /// <summary>A standing as answers show it (to a tenth).</summary>
    internal static Standing StandingOf(Glicko g) => new(Round1(g.Rating), Round1(g.Deviation));

    /// <summary>A kept game's move of a rating as answers show it (to a tenth).</summary>
    internal static RatingChange ChangeOf(double before, double after, double deviationAfter) => new(Round1(before), Round1(after), Round1(deviationAfter));
}
