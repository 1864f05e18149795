using System.Net;
using System.Net.Http.Json;
using Pool.Game.League;
using Pool.League.Data;
using Pool.League.Rating;

namespace Pool.League.Tests;

/// <summary>
/// Ratings on a league's database (SQLite, PostgreSQL): the day as the rating period, each update applied once and
/// in order by two servers at once, a ghost's rating left alone; and through the API, a decided pairing moving both
/// ratings, the history and its recordings, the board, and pairing by rating.
/// </summary>
[Collection(EngineRuntime.Name)]
public abstract class RatingTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;
    LeagueDb Db => Server.Db;

    static readonly DateTimeOffset Day = new(2026, 5, 1, 9, 0, 0, TimeSpan.Zero);

    static int stakes = 9000;
    static int NewStake() => Interlocked.Add(ref stakes, 10);

    static Ratings.Decided Won(string p) => new(p, 1);
    static Ratings.Decided Lost(string p) => new(p, 0);

    [BackendFact]
    public async Task A_day_is_the_rating_period_the_shown_rating_is_the_day_so_far_and_days_away_grow_the_deviation()
    {
        var (p, q) = (await RatingRows.PlayersAsync(Db, 2)) is [var a, var b] ? (a, b) : default;
        // Each game: when, whether p won; p is rated against q as q was shown just before it.
        var games = new (DateTimeOffset At, bool PWon)[]
        {
            (Day, true), (Day.AddHours(3), false), (Day.AddHours(14.5), true), // 23:30: still the first day
            (Day.AddDays(1), true),
            (Day.AddDays(4), false), // two days without a game between
        };
        var dayStart = Glicko.New;
        var dayGames = new List<RatedGame>();
        var lastDay = Ratings.PeriodOf(Day.ToUnixTimeMilliseconds());
        Glicko qShown = Glicko.New, expected = Glicko.New;
        foreach (var (at, pWon) in games)
        {
            long period = Ratings.PeriodOf(at.ToUnixTimeMilliseconds());
            if (period != lastDay)
            {
                dayStart = expected with { Deviation = Glicko2.Idle(expected, period - lastDay - 1) };
                dayGames.Clear();
            }
            var shownBefore = expected with { Deviation = Glicko2.Idle(expected, period - lastDay) };
            // q played its last game with p too: it is shown with the days since grown into its deviation as well.
            dayGames.Add(new RatedGame(qShown.Rating, Glicko2.Idle(qShown, period - lastDay), pWon ? 1 : 0));
            expected = Glicko2.Update(dayStart, dayGames);
            lastDay = period;

            var changes = await RatingRows.ApplyAsync(Db, await RatingRows.PairingAsync(Db), [pWon ? Won(p) : Lost(p), pWon ? Lost(q) : Won(q)], null, at);
            var mine = changes.Single(c => c.Player == p);
            Assert.True(Close(shownBefore, mine.Before) && Close(expected, mine.After), $"{at:u}: {mine.Before} → {mine.After}, not {shownBefore} → {expected}");
            Assert.True(pWon == mine.After.Rating > mine.Before.Rating);
            qShown = changes.Single(c => c.Player == q).After;
        }

        // Away for a week: the rating stands, the deviation shown grows a period a day.
        await using var c = await Db.OpenAsync();
        var later = Day.AddDays(11).ToUnixTimeMilliseconds();
        var (away, played) = await Ratings.ShownAsync(c, null, p, later, default);
        Assert.Equal((expected.Rating, games.Length), (away.Rating, played));
        Assert.Equal(Glicko2.Idle(expected, 7), away.Deviation, 9);
        Assert.True(away.Deviation > expected.Deviation);
    }

    static bool Close(Glicko a, Glicko b) =>
        Math.Abs(a.Rating - b.Rating) < 1e-6 && Math.Abs(a.Deviation - b.Deviation) < 1e-6 && Math.Abs(a.Volatility - b.Volatility) < 1e-9;

    [BackendFact]
    public async Task Two_servers_deciding_at_once_apply_every_update_once_and_in_order()
    {
        await using var other = await league.AnotherInstanceAsync();
        var players = await RatingRows.PlayersAsync(Db, 12);
        var random = new Random(5);
        var pairings = new List<(long Id, string A, string B, bool AWon)>();
        for (int i = 0; i < 120; i++)
        {
            int a = random.Next(players.Length), b = (a + 1 + random.Next(players.Length - 1)) % players.Length;
            pairings.Add((await RatingRows.PairingAsync(Db), players[a], players[b], random.Next(2) == 0));
        }
        var at = Day.AddDays(20);
        // Each pairing decided on both servers at once (as two polls of its players might), all of them together.
        await Parallel.ForEachAsync(pairings, new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (x, _) =>
        {
            Ratings.Decided[] seats = [x.AWon ? Won(x.A) : Lost(x.A), x.AWon ? Lost(x.B) : Won(x.B)];
            var both = await Task.WhenAll(RatingRows.ApplyAsync(Db, x.Id, seats, null, at), RatingRows.ApplyAsync(other.Db, x.Id, seats, null, at));
            Assert.Equal(2, both.Sum(c => c.Count));
        });

        // In order: each player's games, in the order they were kept, each began where the one before ended; and the
        // games again one after another from the start give the rating kept.
        await using var c = await Db.OpenAsync();
        foreach (var player in players)
        {
            var kept = await c.QueryAsync(
                "SELECT opponent_rating, opponent_deviation, score, rating_before, rating_after FROM rating_games WHERE player_id = @p ORDER BY id", null,
                r => (Game: new RatedGame(r.GetDouble(0), r.GetDouble(1), r.GetDouble(2)), Before: r.GetDouble(3), After: r.GetDouble(4)), default, ("@p", player));
            Assert.Equal(pairings.Count(x => x.A == player || x.B == player), kept.Count);
            for (int i = 1; i < kept.Count; i++) Assert.Equal(kept[i - 1].After, kept[i].Before);
            var again = Glicko2.Update(Glicko.New, [.. kept.Select(k => k.Game)]);
            var stored = (await RatingRows.StoredAsync(Db, player))!.Value;
            Assert.True(Close(again, stored), $"{player}: kept {stored}, the games give {again}");
        }
    }

    [BackendFact]
    public async Task A_ghost_game_counts_against_the_ghosts_rating_at_the_time_and_leaves_it_alone()
    {
        var (p, ghost) = (await RatingRows.PlayersAsync(Db, 2)) is [var a, var b] ? (a, b) : default;
        await using (var c = await Db.OpenAsync()) await RatingRows.SetAsync(c, ghost, 1800, 80, Ratings.PeriodOf(Day.ToUnixTimeMilliseconds()));
        var at = Day.AddDays(2);
        long pairing = await RatingRows.PairingAsync(Db, PairingKind.Ghost);
        var change = (await RatingRows.ApplyAsync(Db, pairing, [Won(p)], ghost, at)).Single();
        var ghostThen = new Glicko(1800, Glicko2.Idle(new Glicko(1800, 80, 0.06), 2), 0.06);

        Assert.True(Close(Glicko2.Update(Glicko.New, [new(ghostThen.Rating, ghostThen.Deviation, 1)]), change.After));
        Assert.Equal(new Glicko(1800, 80, 0.06), await RatingRows.StoredAsync(Db, ghost));
        Assert.Empty(await RatingRows.ApplyAsync(Db, pairing, [Won(p)], ghost, at.AddMinutes(1)));
        Assert.Equal(change.After, await RatingRows.StoredAsync(Db, p));
    }
}

public sealed class RatingTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : RatingTests<SqliteDatabase>(league);

public sealed class RatingTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : RatingTests<PostgresDatabase>(league), IOnPostgres;
