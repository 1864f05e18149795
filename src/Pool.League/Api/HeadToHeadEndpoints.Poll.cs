using System.Data.Common;
using Pool.Game.League;
using Pool.League.Data;
using Pool.League.Rating;

namespace Pool.League.Api;

public static partial class HeadToHeadEndpoints
{
    /// <summary>
    /// What a call writes before its poll (the seat's progress, its leaving), sent with the poll's query in one round
    /// trip; <c>@p</c> and <c>@me</c> are the pairing's and the player's, as in the poll.
    /// </summary>
    sealed record Write(string Sql, params (string, object?)[] Parameters);

    /// <summary>A seat as a poll reads it: its progress, what its player handed in, its player's name and rating row.</summary>
    sealed record PolledSeat(Seat Seat, Handed? Handed, string? Name, Glicko? Rating, long RatedPeriod);

    /// <summary>The run a ghost pairing plays against, with what the poll shows of its player.</summary>
    sealed record GhostRun(string Player, string? Name, int Avatar, Handed Handed, string? Timeline, Glicko? Rating, long RatedPeriod);

    /// <summary>
    /// Everything a poll shows but the chat: the pairing, its seats, the latest start, and (for the asking player) the
    /// result kept and what it did to the rating.
    /// </summary>
    sealed record Polled(Head Head, List<PolledSeat> Seats, long Started, HeadToHeadResult? Result, RatingChange? Change, GhostRun? Ghost);

    /// <summary>
    /// A pairing as one poll needs it, in one query: the game polls every few hundred milliseconds from each seat (and
    /// a watcher's twice a second), so a round trip for each part of the answer would hold a pooled connection for
    /// the length of ten. One row a seat, in the seats' order; null when the pairing has no seat.
    /// </summary>
    static async Task<Polled?> PollAsync(DbConnection c, long pairingId, string me, Write? first, CancellationToken ct)
    {
        const string sql = """
            SELECT p.kind, r.tier, r.table_look, r.seed, p.stake, r.id, p.ghost_submission_id,
                   t.player_id, t.entry_id, t.avatar, t.score, t.shots, t.step, t.finished, t.seen, t.left_at, t.potted,
                   s.id, s.status, s.verified_score, pl.name,
                   rt.period, rt.rating, rt.deviation, rt.volatility,
                   (SELECT latest FROM league_start WHERE id = 1),
                   hr.outcome, hr.my_score, hr.opponent_score, hr.my_status, hr.opponent_status,
                   g.rating_before, g.rating_after, g.deviation_after,
                   gs.id, gs.status, gs.verified_score, gs.player_id, gp.name,
                   (SELECT a.avatar FROM h2h_seats a WHERE a.entry_id = gs.entry_id LIMIT 1),
                   (SELECT l.timeline FROM submission_timelines l WHERE l.submission_id = gs.id),
                   gr.period, gr.rating, gr.deviation, gr.volatility
            FROM h2h_pairings p
            JOIN rounds r ON r.id = p.round_id
            JOIN h2h_seats t ON t.pairing_id = p.id
            LEFT JOIN players pl ON pl.id = t.player_id
            LEFT JOIN submissions s ON s.entry_id = t.entry_id
            LEFT JOIN ratings rt ON rt.player_id = t.player_id
            LEFT JOIN h2h_results hr ON hr.pairing_id = p.id AND hr.player_id = t.player_id AND t.player_id = @me
            LEFT JOIN rating_games g ON g.pairing_id = p.id AND g.player_id = t.player_id AND t.player_id = @me
            LEFT JOIN submissions gs ON gs.id = p.ghost_submission_id
            LEFT JOIN players gp ON gp.id = gs.player_id
            LEFT JOIN ratings gr ON gr.player_id = gs.player_id
            WHERE p.id = @p
            ORDER BY t.player_id
            """;
        Head? head = null;
        long started = 0;
        HeadToHeadResult? result = null;
        RatingChange? change = null;
        GhostRun? ghost = null;
        var seats = await c.QueryAfterAsync(first is null ? sql : first.Sql + ";\n" + sql, null, r =>
        {
            head ??= new Head(r.GetString(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4), r.Long(5), r.IsDBNull(6) ? null : r.Long(6));
            var seat = new Seat(r.GetString(7), r.Long(8), r.Int(9), r.Int(10), r.Int(11), r.Long(12), r.Long(13) != 0, r.Long(14), r.IsDBNull(15) ? null : r.Long(15), r.Int(16));
            started = r.IsDBNull(25) ? 0 : r.Long(25);
            if (!r.IsDBNull(26)) result = new HeadToHeadResult(r.GetString(26), r.IntOrNull(27), r.IntOrNull(28), r.GetString(29), r.TextOrNull(30));
            if (!r.IsDBNull(31)) change = RatingEndpoints.ChangeOf(r.GetDouble(31), r.GetDouble(32), r.GetDouble(33));
            if (!r.IsDBNull(34))
                ghost ??= new GhostRun(r.GetString(37), r.TextOrNull(38), r.IntOrNull(39) ?? 0, new Handed(r.Long(34), r.GetString(35), r.IntOrNull(36)), r.TextOrNull(40),
                    RatingOf(r, 41), r.IsDBNull(41) ? 0 : r.Long(41));
            return new PolledSeat(seat, r.IsDBNull(17) ? null : new Handed(r.Long(17), r.GetString(18), r.IntOrNull(19)), r.TextOrNull(20),
                RatingOf(r, 21), r.IsDBNull(21) ? 0 : r.Long(21));
        }, ct, [("@p", pairingId), ("@me", me), .. first?.Parameters ?? []]);
        return head is null ? null : new Polled(head, seats, started, result, change, ghost);

        static Glicko? RatingOf(DbDataReader r, int at) => r.IsDBNull(at) ? null : new Glicko(r.GetDouble(at + 1), r.GetDouble(at + 2), r.GetDouble(at + 3));
    }

    /// <summary>The pairing's two sides as a poll read them (as <see cref="SidesAsync"/> would, without a query more).</summary>
    static Side[]? SidesOf(Polled polled, long now, LeagueOptions options)
    {
        var sides = polled.Seats.Select(s => new Side(s.Seat.PlayerId, s.Handed, Gone(s.Seat, s.Handed, polled.Started, now, options))).ToList();
        if (polled.Head.Kind == PairingKind.Ghost && polled.Head.Ghost is not null) sides.Add(new Side(null, polled.Ghost?.Handed, false));
        return sides.Count == 2 ? [.. sides] : null;
    }

    /// <summary>The standing shown now of a player the poll read (a player never rated: the new player's).</summary>
    static Glicko ShownOf(Polled polled, string player, long now)
    {
        long today = Ratings.PeriodOf(now);
        if (polled.Seats.Find(s => s.Seat.PlayerId == player) is { } seat) return Ratings.Shown(seat.Rating, seat.RatedPeriod, today);
        if (polled.Ghost is { } run && run.Player == player) return Ratings.Shown(run.Rating, run.RatedPeriod, today);
        return Glicko.New;
    }
}
