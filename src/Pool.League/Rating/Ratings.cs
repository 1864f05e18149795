using System.Data.Common;
using Pool.League.Data;

namespace Pool.League.Rating;

/// <summary>
/// Head-to-head ratings, kept in the database. A rating period is a UTC day. Each player's row holds the standing
/// the day began with and the standing the day's games so far give (the one shown): a game decided today recomputes
/// today's standing from the day's start with every game of the day, each against its opponent as rated when it was
/// decided, so the shown rating is always the period's Glicko-2 update so far. On the first game of a new day the
/// last day's standing closes its period, and each day between with no game grows the deviation; a player away
/// is shown with the deviation the days away give. A game is applied once (one row a pairing and player), with the
/// player's row locked meanwhile (PostgreSQL; SQLite's write lock serializes everything), so updates land in the
/// order they are decided whichever instance decides them.
/// </summary>
public static class Ratings
{
    const long DayMs = 86_400_000;

    /// <summary>The rating period (the UTC day number) of a stored time.</summary>
    public static long PeriodOf(long stored) => Math.DivRem(stored, DayMs, out long rest) - (rest < 0 ? 1 : 0);

    /// <summary>A player's row: the standing the period began with, the period, and the standing so far in it.</summary>
    sealed record Row(Glicko Start, long Period, Glicko Now, int Games);

    /// <summary>One game decided for a player: the seat's player and 1 (won) or 0 (lost).</summary>
    public readonly record struct Decided(string Player, double Score);

    /// <summary>What a game did to a player's rating.</summary>
    public readonly record struct Change(string Player, Glicko Before, Glicko After);

    static Task<Row?> ReadAsync(DbConnection c, DbTransaction? tx, string player, bool forUpdate, CancellationToken ct) => c.SingleAsync(
        "SELECT start_rating, start_deviation, start_volatility, period, rating, deviation, volatility, games FROM ratings WHERE player_id = @p" + (forUpdate ? " FOR UPDATE" : ""),
        tx, r => new Row(new Glicko(r.GetDouble(0), r.GetDouble(1), r.GetDouble(2)), r.Long(3), new Glicko(r.GetDouble(4), r.GetDouble(5), r.GetDouble(6)), r.Int(7)), ct,
        ("@p", player));

    /// <summary>The standing shown on <paramref name="period"/>: the latest, with the deviation grown by each day since it was played.</summary>
    static Glicko Shown(Row? row, long period) => Shown(row?.Now, row?.Period ?? period, period);

    /// <summary>The standing shown on <paramref name="period"/> of a row's latest one, played in <paramref name="played"/> (no row: the new player's).</summary>
    public static Glicko Shown(Glicko? latest, long played, long period) =>
        latest is not { } now ? Glicko.New : now with { Deviation = Glicko2.Idle(now, period - played) };

    /// <summary>A player's standing as shown now (a player who never played: the new player's), and the games it rests on.</summary>
    public static async Task<(Glicko Standing, int Games)> ShownAsync(DbConnection c, DbTransaction? tx, string player, long now, CancellationToken ct)
    {
        var row = await ReadAsync(c, tx, player, false, ct);
        return (Shown(row, PeriodOf(now)), row?.Games ?? 0);
    }

    /// <summary>The standings of a few players as shown now, in one query (a poll of a pairing shows both its players').</summary>
    public static async Task<Dictionary<string, Glicko>> ShownAsync(DbConnection c, DbTransaction? tx, IReadOnlyCollection<string> players, long now, CancellationToken ct)
    {
        var ids = players.Distinct().ToArray();
        var rows = await c.QueryAsync(
            $"SELECT player_id, start_rating, start_deviation, start_volatility, period, rating, deviation, volatility, games FROM ratings WHERE player_id IN ({string.Join(", ", ids.Select((_, i) => "@p" + i))})",
            tx, r => (Player: r.GetString(0), Row: new Row(new Glicko(r.GetDouble(1), r.GetDouble(2), r.GetDouble(3)), r.Long(4), new Glicko(r.GetDouble(5), r.GetDouble(6), r.GetDouble(7)), r.Int(8))),
            ct, [.. ids.Select((id, i) => ("@p" + i, (object?)id))]);
        long period = PeriodOf(now);
        return ids.ToDictionary(id => id, id => Shown(rows.Where(r => r.Player == id).Select(r => r.Row).FirstOrDefault(), period));
    }

    /// <summary>
    /// Applies a decided pairing to its players' ratings: a live pairing's two players each against the other as rated
    /// before it, a ghost pairing's player against the ghost's player as rated now (whose rating it leaves alone).
    /// Answers what changed; nothing when the pairing was applied before.
    /// </summary>
    public static async Task<List<Change>> ApplyAsync(DbConnection c, DbTransaction tx, Dialect dialect, long pairing, IReadOnlyList<Decided> seats, string? ghostPlayer,
        long now, CancellationToken ct)
    {
        long today = PeriodOf(now);
        var rows = new Dictionary<string, Row?>();
        // Rows are made and locked in one order (by player id), so two pairings decided at once never wait on each other in a ring.
        foreach (var seat in seats.OrderBy(s => s.Player, StringComparer.Ordinal))
        {
            if (dialect == Dialect.Postgres)
            {
                var n = Glicko.New;
                await c.ExecAsync(
                    """
                    INSERT INTO ratings (player_id, start_rating, start_deviation, start_volatility, period, rating, deviation, volatility, games, updated)
                    VALUES (@p, @r, @d, @v, @period, @r, @d, @v, 0, @now) ON CONFLICT (player_id) DO NOTHING
                    """, tx, ct, ("@p", seat.Player), ("@r", n.Rating), ("@d", n.Deviation), ("@v", n.Volatility), ("@period", today), ("@now", now));
            }
            rows[seat.Player] = await ReadAsync(c, tx, seat.Player, dialect == Dialect.Postgres, ct);
        }
        var before = rows.ToDictionary(r => r.Key, r => Shown(r.Value, today));
        Glicko ghost = Glicko.New;
        if (ghostPlayer is not null)
            ghost = before.TryGetValue(ghostPlayer, out var own) ? own : (await ShownAsync(c, tx, ghostPlayer, now, ct)).Standing;

        var changes = new List<Change>();
        foreach (var seat in seats)
        {
            var opponent = ghostPlayer is not null ? ghost : before[seats.First(s => s.Player != seat.Player).Player];
            var game = new RatedGame(opponent.Rating, opponent.Deviation, seat.Score);
            var row = rows[seat.Player];
            long period = Math.Max(today, row?.Period ?? today);
            // The period's start: today's, or (the first game of a new day) the last day's standing with the idle days between.
            Glicko start = row is null ? Glicko.New
                : row.Period >= period ? row.Start
                : row.Now with { Deviation = Glicko2.Idle(row.Now, period - row.Period - 1) };
            var games = await c.QueryAsync(
                "SELECT opponent_rating, opponent_deviation, score FROM rating_games WHERE player_id = @p AND period = @period ORDER BY id", tx,
                r => new RatedGame(r.GetDouble(0), r.GetDouble(1), r.GetDouble(2)), ct, ("@p", seat.Player), ("@period", period));
            games.Add(game);
            var after = Glicko2.Update(start, games);
            int added = await c.ExecAsync(
                """
                INSERT INTO rating_games (pairing_id, player_id, period, opponent_id, opponent_rating, opponent_deviation, score,
                    rating_before, deviation_before, rating_after, deviation_after, volatility_after, decided)
                VALUES (@pairing, @p, @period, @opponent, @or, @od, @score, @rb, @db, @ra, @da, @va, @now) ON CONFLICT DO NOTHING
                """, tx, ct, ("@pairing", pairing), ("@p", seat.Player), ("@period", period),
                ("@opponent", ghostPlayer ?? seats.First(s => s.Player != seat.Player).Player), ("@or", game.OpponentRating), ("@od", game.OpponentDeviation),
                ("@score", game.Score), ("@rb", before[seat.Player].Rating), ("@db", before[seat.Player].Deviation), ("@ra", after.Rating), ("@da", after.Deviation),
                ("@va", after.Volatility), ("@now", now));
            if (added == 0) continue;
            var values = new (string, object?)[]
            {
                ("@p", seat.Player), ("@sr", start.Rating), ("@sd", start.Deviation), ("@sv", start.Volatility), ("@period", period),
                ("@r", after.Rating), ("@d", after.Deviation), ("@v", after.Volatility), ("@now", now),
            };
            if (row is null)
                await c.ExecAsync(
                    """
                    INSERT INTO ratings (player_id, start_rating, start_deviation, start_volatility, period, rating, deviation, volatility, games, updated)
                    VALUES (@p, @sr, @sd, @sv, @period, @r, @d, @v, 1, @now)
                    """, tx, ct, values);
            else
                await c.ExecAsync(
                    """
                    UPDATE ratings SET start_rating = @sr, start_deviation = @sd, start_volatility = @sv, period = @period,
                        rating = @r, deviation = @d, volatility = @v, games = games + 1, updated = @now WHERE player_id = @p
                    """, tx, ct, values);
            changes.Add(new Change(seat.Player, before[seat.Player], after));
        }
        return changes;
    }
}
