using System.Data.Common;
using Pool.League.Data;
using Pool.League.Rating;

namespace Pool.League.Tests;

/// <summary>Players, pairings and ratings written straight into a league's database, for the tests of the rating arithmetic on it.</summary>
public static class RatingRows
{
    public static async Task<string[]> PlayersAsync(LeagueDb db, int count)
    {
        var ids = Enumerable.Range(0, count).Select(_ => Guid.NewGuid().ToString("N")).ToArray();
        await using var c = await db.OpenAsync();
        foreach (var id in ids)
            await c.ExecAsync("INSERT INTO players (id, secret_hash, name, created) VALUES (@id, 'x', @name, 0)", null, default, ("@id", id), ("@name", "P" + id[..6]));
        return ids;
    }

    public static async Task<long> PairingAsync(LeagueDb db, string kind = "live")
    {
        await using var c = await db.OpenAsync();
        long round = (await c.LongAsync("INSERT INTO rounds (tier, day, seed, table_look, opens, closes) VALUES (0, @day, 1, 0, 0, 1) RETURNING id", null, default,
            ("@day", "h2h-" + Guid.NewGuid().ToString("N"))))!.Value;
        return (await c.LongAsync("INSERT INTO h2h_pairings (round_id, kind, stake, ghost_submission_id, created) VALUES (@r, @kind, 0, NULL, 0) RETURNING id", null, default,
            ("@r", round), ("@kind", kind)))!.Value;
    }

    /// <summary>Decides a pairing's ratings as the league does, in a write transaction of its own.</summary>
    public static async Task<List<Ratings.Change>> ApplyAsync(LeagueDb db, long pairing, Ratings.Decided[] seats, string? ghost, DateTimeOffset at)
    {
        await using var c = await db.OpenAsync();
        await using var tx = await db.BeginWriteAsync(c);
        var changes = await Ratings.ApplyAsync(c, tx, db.Dialect, pairing, seats, ghost, at.ToUnixTimeMilliseconds(), default);
        await tx.CommitAsync();
        return changes;
    }

    public static async Task<Glicko?> StoredAsync(LeagueDb db, string player)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync("SELECT rating, deviation, volatility FROM ratings WHERE player_id = @p", null, r => new Glicko(r.GetDouble(0), r.GetDouble(1), r.GetDouble(2)),
            default, ("@p", player));
        return rows.Count == 0 ? null : rows[0];
    }

    public static async Task SetAsync(DbConnection c, string player, double rating, double deviation, long period, int games = 5) =>
        await c.ExecAsync(
            """
            INSERT INTO ratings (player_id, start_rating, start_deviation, start_volatility, period, rating, deviation, volatility, games, updated)
            VALUES (@p, @r, @d, 0.06, @period, @r, @d, 0.06, @games, 0)
            ON CONFLICT (player_id) DO UPDATE SET start_rating = @r, start_deviation = @d, rating = @r, deviation = @d, period = @period, games = @games
            """, null, default, ("@p", player), ("@r", rating), ("@d", deviation), ("@period", period), ("@games", (long)games));
}
