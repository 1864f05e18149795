/*
 * Checks the league's ratings from two sides: some tests hand results straight to the rating code
 * and compare its rows with Glicko-2 figures worked out here, the others play, queue and read
 * through the HTTP API. The tests of a class share the fixture's server, database and hand-moved
 * clock, so they keep apart by making new players, queueing at stakes of their own and, on the
 * board, deleting the ratings they set. Where two servers matter, a second instance is started on
 * the same database and both are asked at once. The abstract class holds the tests; a sealed class
 * for each database runs them.
 */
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

    /// <summary>
    /// Nine in the morning UTC leaves room for a later game on the same date: 14.5 hours on is
    /// 23:30, still the same period.
    /// </summary>
    static readonly DateTimeOffset Day = new(2026, 5, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A static field of a generic class exists once per type argument, so the SQLite and
    /// PostgreSQL runs count separately, each on its own database. The first stake handed out is
    /// 9010.
    /// </summary>
    static int stakes = 9000;
    /// <summary>
    /// The atomic add gives each caller a different stake, so a search queued by one test is not
    /// matched with one left at another test's stake.
    /// </summary>
    static int NewStake() => Interlocked.Add(ref stakes, 10);

    /// <summary>
    /// The number is the score as Glicko-2 takes it, 1 for a win and 0 for a loss, the same scale
    /// as the last value of a RatedGame.
    /// </summary>
    static Ratings.Decided Won(string p) => new(p, 1);
    static Ratings.Decided Lost(string p) => new(p, 0);

    [BackendFact]
    public async Task A_day_is_the_rating_period_the_shown_rating_is_the_day_so_far_and_days_away_grow_the_deviation()
    {
        // The list pattern unpacks exactly two players; an array of another length would leave
        // both names null.
        var (p, q) = (await RatingRows.PlayersAsync(Db, 2)) is [var a, var b] ? (a, b) : default;
        // Each game: when, whether p won; p is rated against q as q was shown just before it.
        var games = new (DateTimeOffset At, bool PWon)[]
        {
            (Day, true), (Day.AddHours(3), false), (Day.AddHours(14.5), true), // 23:30: still the first day
            (Day.AddDays(1), true),
            (Day.AddDays(4), false), // two days without a game between
        };
        // The rating the current day began with. A day's games are rated together from here, not
        // each from the result of the one before.
        var dayStart = Glicko.New;
        var dayGames = new List<RatedGame>();
        var lastDay = Ratings.PeriodOf(Day.ToUnixTimeMilliseconds());
        Glicko qShown = Glicko.New, expected = Glicko.New;
        foreach (var (at, pWon) in games)
        {
            long period = Ratings.PeriodOf(at.ToUnixTimeMilliseconds());
            if (period != lastDay)
            {
                // Runs while expected still holds the result of the last day played. The Glicko-2
                // update itself grows the deviation for the day being rated, so just the empty
                // days between are added here: from day 1 to day 4 that is 4 - 1 - 1 = 2, and from
                // one day to the next it is 0.
                dayStart = expected with { Deviation = Glicko2.Idle(expected, period - lastDay - 1) };
                dayGames.Clear();
            }
            // What a player is shown before the first game of a day counts the new day too, one
            // period more than dayStart: 3 for the step from day 1 to day 4. Within a day the
            // difference is 0.
            var shownBefore = expected with { Deviation = Glicko2.Idle(expected, period - lastDay) };
            // q played its last game with p too: it is shown with the days since grown into its deviation as well.
            dayGames.Add(new RatedGame(qShown.Rating, Glicko2.Idle(qShown, period - lastDay), pWon ? 1 : 0));
            // The whole day is rated again with the new game added, so the third game of the first
            // day gives an update over three games from dayStart.
            expected = Glicko2.Update(dayStart, dayGames);
            lastDay = period;

            // Each game gets a pairing of its own, since a pairing is applied once; q's seat
            // carries the opposite result, and null says no ghost is involved.
            var changes = await RatingRows.ApplyAsync(Db, await RatingRows.PairingAsync(Db), [pWon ? Won(p) : Lost(p), pWon ? Lost(q) : Won(q)], null, at);
            var mine = changes.Single(c => c.Player == p);
            Assert.True(Close(shownBefore, mine.Before) && Close(expected, mine.After), $"{at:u}: {mine.Before} → {mine.After}, not {shownBefore} → {expected}");
            // The comparison binds tighter than the equality: a win must raise the rating and a
            // loss must not, even though the day is rated afresh each time.
            Assert.True(pWon == mine.After.Rating > mine.Before.Rating);
            // q's rating is taken from the server's answer and not worked out here; it feeds the
            // next game's opponent figures, while the checks are on p.
            qShown = changes.Single(c => c.Player == q).After;
        }

        // Away for a week: the rating stands, the deviation shown grows a period a day.
        await using var c = await Db.OpenAsync();
        // The last game was on day 4, so day 11 is seven periods later, the 7 given to Idle below.
        var later = Day.AddDays(11).ToUnixTimeMilliseconds();
        var (away, played) = await Ratings.ShownAsync(c, null, p, later, default);
        Assert.Equal((expected.Rating, games.Length), (away.Rating, played));
        Assert.Equal(Glicko2.Idle(expected, 7), away.Deviation, 9);
        Assert.True(away.Deviation > expected.Deviation);
    }

    /// <summary>
    /// Rating and deviation run to hundreds or thousands while the volatility is near 0.06, hence
    /// its tighter bound.
    /// </summary>
    static bool Close(Glicko a, Glicko b) =>
        Math.Abs(a.Rating - b.Rating) < 1e-6 && Math.Abs(a.Deviation - b.Deviation) < 1e-6 && Math.Abs(a.Volatility - b.Volatility) < 1e-9;

    [BackendFact]
    public async Task Two_servers_deciding_at_once_apply_every_update_once_and_in_order()
    {
        await using var other = await league.AnotherInstanceAsync();
        var players = await RatingRows.PlayersAsync(Db, 12);
        // A fixed seed draws the same seats and winners on every run; what varies is how the two
        // servers interleave.
        var random = new Random(5);
        var pairings = new List<(long Id, string A, string B, bool AWon)>();
        for (int i = 0; i < 120; i++)
        {
            // The second seat is 1 to 11 places after the first, wrapping round, so nobody meets
            // themselves: with a = 11, a draw of 0 gives 12 % 12 = 0 and a draw of 10 gives 22 %
            // 12 = 10.
            int a = random.Next(players.Length), b = (a + 1 + random.Next(players.Length - 1)) % players.Length;
            pairings.Add((await RatingRows.PairingAsync(Db), players[a], players[b], random.Next(2) == 0));
        }
        // One moment for all the games puts them in a single period, which is why one update over
        // a player's whole list can reproduce the stored rating below.
        var at = Day.AddDays(20);
        // Each pairing decided on both servers at once (as two polls of its players might), all of them together.
        await Parallel.ForEachAsync(pairings, new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (x, _) =>
        {
            Ratings.Decided[] seats = [x.AWon ? Won(x.A) : Lost(x.A), x.AWon ? Lost(x.B) : Won(x.B)];
            var both = await Task.WhenAll(RatingRows.ApplyAsync(Db, x.Id, seats, null, at), RatingRows.ApplyAsync(other.Db, x.Id, seats, null, at));
            // Two seats changed between the two servers; had both applied the pairing, the sum
            // would be 4.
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
            // A lost update would leave too few rows here and a doubled one too many.
            Assert.Equal(pairings.Count(x => x.A == player || x.B == player), kept.Count);
            // Exact equality is right: no day passes between these games, and a game that started
            // from a stale rating would break the chain.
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
        // The ghost's row is dated to the first day, two periods before the game, so its deviation
        // has time to grow.
        await using (var c = await Db.OpenAsync()) await RatingRows.SetAsync(c, ghost, 1800, 80, Ratings.PeriodOf(Day.ToUnixTimeMilliseconds()));
        var at = Day.AddDays(2);
        long pairing = await RatingRows.PairingAsync(Db, PairingKind.Ghost);
        // The ghost is named as the opponent but has no seat in the list, so Single also checks
        // that no change is reported for it.
        var change = (await RatingRows.ApplyAsync(Db, pairing, [Won(p)], ghost, at)).Single();
        var ghostThen = new Glicko(1800, Glicko2.Idle(new Glicko(1800, 80, 0.06), 2), 0.06);

        Assert.True(Close(Glicko2.Update(Glicko.New, [new(ghostThen.Rating, ghostThen.Deviation, 1)]), change.After));
        // The stored deviation is still 80: the two days' growth counted in the game's arithmetic
        // but was not written back.
        Assert.Equal(new Glicko(1800, 80, 0.06), await RatingRows.StoredAsync(Db, ghost));
        // Applying the same pairing again a minute later changes nothing and returns an empty
        // list.
        Assert.Empty(await RatingRows.ApplyAsync(Db, pairing, [Won(p)], ghost, at.AddMinutes(1)));
        Assert.Equal(change.After, await RatingRows.StoredAsync(Db, p));
    }

    /// <summary>
    /// Brings two unrated players together: the first waits, and the second, asking at the same
    /// stake, completes the pair. The first then repeats its request under the same key, now that
    /// the pairing exists.
    /// </summary>
    async Task<(TestPlayer A, TestPlayer B, long Pairing)> PairedAsync(int stake)
    {
        var a = await Server.NewPlayerAsync("Ada");
        var b = await Server.NewPlayerAsync("Bea");
        string ka = HeadToHeadCalls.NewKey();
        await a.QueueAsync(0, stake, ka);
        var paired = await b.QueueAsync(0, stake, HeadToHeadCalls.NewKey());
        Assert.Equal(QueueState.Paired, paired.State);
        await a.QueueAsync(0, stake, ka);
        return (a, b, paired.PairingId!.Value);
    }

    static EntryInfo Entry(PairingState p) => new(p.EntryId, p.RoundId, p.Tier, p.TableLook, p.Seed, p.GameVersion, DateTime.UtcNow.AddDays(1));

    /// <summary>
    /// The API gives ratings to one decimal, so expected figures are rounded before an exact
    /// comparison.
    /// </summary>
    static double R1(double v) => Math.Round(v, 1);

    [BackendFact]
    public async Task A_decided_pairing_moves_both_ratings_once_and_each_player_sees_the_change_in_the_pairing_the_rating_and_the_history()
    {
        var (a, b, pairing) = await PairedAsync(NewStake());
        var before = await a.PairingAsync(pairing);
        Assert.Equal((new Standing(1500, 350), new Standing(1500, 350), (RatingChange?)null), (before.MyStanding, before.OpponentStanding, before.RatingChange));
        var played = Matches.Play(Entry(before), a.Id);
        var sent = await a.SubmitAsync(before.EntryId, played.Score, played.Bytes);
        // Waits for the verdict on Ada's recording, so that Bea's leaving is the last thing the
        // result depends on.
        await a.DecidedAsync((await sent.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId);
        var stranger = await Server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await a.Http.GetAsync($"/v1/h2h/pairings/{pairing}/recordings")).StatusCode); // not decided yet

        // Bea leaves without handing in; Ada's polls on two servers at once decide it.
        Assert.True((await b.Http.PostAsync($"/v1/h2h/pairings/{pairing}/leave", null)).IsSuccessStatusCode);
        await using var other = await league.AnotherInstanceAsync();
        // Even-numbered polls go to the fixture's server and odd ones to the other, three each;
        // whichever decides the pairing, all six must show the same change.
        var polls = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => (i % 2 == 0 ? a : other.Player(a.Id, a.Secret)).ProgressAsync(pairing, played.Score, finished: true)));

        // Both updates use the opponent's rating from before the match, 1500 with deviation 350;
        // using the winner's new rating for the loser would give another figure.
        var won = Glicko2.Update(Glicko.New, [new(1500, 350, 1)]);
        var lost = Glicko2.Update(Glicko.New, [new(1500, 350, 0)]);
        var adaSaw = new RatingChange(1500, R1(won.Rating), R1(won.Deviation));
        var beaSaw = new RatingChange(1500, R1(lost.Rating), R1(lost.Deviation));
        Assert.All(polls, p => Assert.Equal(adaSaw, p.RatingChange));
        var byB = await b.PairingAsync(pairing);
        Assert.Equal((beaSaw, new Standing(R1(lost.Rating), R1(lost.Deviation)), new Standing(R1(won.Rating), R1(won.Deviation))),
            (byB.RatingChange, byB.MyStanding, byB.OpponentStanding));
        var rating = await a.GetAsync<RatingInfo>("/v1/h2h/rating");
        Assert.Equal((R1(won.Rating), R1(won.Deviation), 1, (int?)null), (rating.Rating, rating.Deviation, rating.Games, rating.Rank)); // too unsure for the board
        Assert.Equal((1500.0, 350.0, 0), (await stranger.GetAsync<RatingInfo>("/v1/h2h/rating")) is var s ? (s.Rating, s.Deviation, s.Games) : default);

        var adaGames = (await a.GetAsync<HistoryPage>("/v1/h2h/history")).Games;
        var beaGames = (await b.GetAsync<HistoryPage>("/v1/h2h/history")).Games;
        // Bea handed nothing in, so her score is null on both sides of the history, and Ada's
        // recording alone makes the game watchable.
        Assert.Equal((pairing, PairingKind.Live, b.Id, "Bea", (int?)played.Score, (int?)null, Outcome.Won, adaSaw, true),
            adaGames.Single() is var x ? (x.PairingId, x.Kind, x.OpponentId, x.OpponentName, x.MyScore, x.OpponentScore, x.Outcome, x.Rating, x.Watchable) : default);
        Assert.Equal((a.Id, "Ada", (int?)null, (int?)played.Score, Outcome.Lost, beaSaw),
            beaGames.Single() is var y ? (y.OpponentId, y.OpponentName, y.MyScore, y.OpponentScore, y.Outcome, y.Rating) : default);
        Assert.Empty((await stranger.GetAsync<HistoryPage>("/v1/h2h/history")).Games);

        // The recordings to watch it again: the verified ones only (Ada's), hers first for her, the opponent's for Bea.
        foreach (var (who, mine) in new[] { (a, true), (b, false) })
        {
            var kept = await who.GetAsync<PairingRecordings>($"/v1/h2h/pairings/{pairing}/recordings");
            // Both players get the one side there is, Ada's; what differs is the Mine flag, true
            // for her and false for Bea.
            Assert.Equal((a.Id, mine, played.Score, Convert.ToBase64String(played.Bytes)), kept.Sides.Single() is var k ? (k.PlayerId, k.Mine, k.Score ?? -1, k.Recording) : default);
        }
        // Someone who did not play gets the same 404 after the decision as a player gets before
        // it.
        var refused = await stranger.Http.GetAsync($"/v1/h2h/pairings/{pairing}/recordings");
        Assert.Equal((HttpStatusCode.NotFound, "application/problem+json"), (refused.StatusCode, refused.Content.Headers.ContentType?.MediaType));

        await using var c = await Db.OpenAsync();
        // One row per seat despite six polls.
        Assert.Equal(2L, await c.LongAsync("SELECT COUNT(*) FROM rating_games WHERE pairing_id = @p", null, default, ("@p", pairing)));
        Assert.Equal(1L, await c.LongAsync("SELECT games FROM ratings WHERE player_id = @p", null, default, ("@p", a.Id)));
    }

    [BackendFact]
    public async Task The_history_pages_back_newest_first_and_refuses_a_page_it_cannot_give()
    {
        var (me, them) = (await RatingRows.PlayersAsync(Db, 2)) is [var a, var b] ? (a, b) : default;
        var player = await Server.NewPlayerAsync();
        var pairings = new List<long>();
        await using (var c = await Db.OpenAsync())
            for (int i = 0; i < 5; i++)
            {
                long p = await RatingRows.PairingAsync(Db);
                pairings.Add(p);
                foreach (var (seat, outcome) in new[] { (player.Id, Outcome.Won), (them, Outcome.Lost) })
                {
                    long entry = (await c.LongAsync("INSERT INTO entries (round_id, player_id, created, dup) VALUES ((SELECT round_id FROM h2h_pairings WHERE id = @p), @who, 0, 0) RETURNING id", null,
                        default, ("@p", p), ("@who", seat)))!.Value;
                    await c.ExecAsync("INSERT INTO h2h_seats (pairing_id, player_id, entry_id, avatar, seen) VALUES (@p, @who, @e, 1, 0)", null, default, ("@p", p), ("@who", seat), ("@e", entry));
                    // Results are written directly, with no rating game or recording behind them,
                    // which is why the pages below show no rating change and nothing to watch.
                    // Every row has the same decided value, so that column cannot be what orders
                    // the pages.
                    await c.ExecAsync("INSERT INTO h2h_results (pairing_id, player_id, outcome, my_status, decided) VALUES (@p, @who, @o, 'verified', 0)", null, default,
                        ("@p", p), ("@who", seat), ("@o", outcome));
                }
            }
        var first = await player.GetAsync<HistoryPage>("/v1/h2h/history?count=3");
        // The first page's Before is the cursor for the next: five games at three a page come as 3
        // and then 2, and a null Before marks the end.
        var second = await player.GetAsync<HistoryPage>($"/v1/h2h/history?count=3&before={first.Before}");
        Assert.Equal(Enumerable.Reverse(pairings), first.Games.Concat(second.Games).Select(g => g.PairingId));
        Assert.Equal((3, 2, (long?)null), (first.Games.Count, second.Games.Count, second.Before));
        Assert.All(first.Games, g => Assert.Equal((them, (RatingChange?)null, false), (g.OpponentId, g.Rating, g.Watchable)));

        // Values out of range must be refused with a 400, not quietly brought into range.
        foreach (var query in new[] { "count=0", "count=51", "before=0" })
        {
            var r = await player.Http.GetAsync("/v1/h2h/history?" + query);
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest && r.Content.Headers.ContentType?.MediaType == "application/problem+json", $"{query}: {(int)r.StatusCode}");
        }
    }

    [BackendFact]
    public async Task The_board_ranks_the_ratings_the_league_is_sure_of_and_shows_the_players_own_row()
    {
        // Days are counted on the fixture's clock, as the server counts them, not on real time.
        long today = Ratings.PeriodOf(league.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        var players = new List<TestPlayer>();
        for (int i = 0; i < 14; i++) players.Add(await Server.NewPlayerAsync($"Rated {i}"));
        // Far above anything the other tests' games reach, so the top of the board is these players'.
        var rows = new (int Player, double Rating, double Deviation, long DaysAgo, bool OnBoard)[]
        {
            (0, 9000, 60, 0, true), (1, 8900, 149, 0, true), (2, 8800, 151, 0, false), (3, 8700, 140, 0, true),
            (4, 8600, 140, 30, false), // sure once, but a month away has grown its deviation past the limit
            (5, 8500, 90, 0, true), (6, 8400, 90, 0, true), (7, 8300, 90, 0, true), (8, 8200, 90, 0, true),
            (9, 8100, 90, 0, true), (10, 8000, 90, 0, true), (11, 7900, 90, 0, true), (12, 7800, 90, 0, true),
        };
        await using (var c = await Db.OpenAsync())
            foreach (var r in rows) await RatingRows.SetAsync(c, players[r.Player].Id, r.Rating, r.Deviation, today - r.DaysAgo);

        var board = await players[12].GetAsync<RatingBoard>("/v1/h2h/ratings");
        // The rows are listed from the highest rating down, so filtering them also gives the
        // expected ranking. Of 13 rows, players 2 and 4 drop out and 11 remain: ten for the top
        // and player 12, who is seen just as the reader's own row at rank 11.
        var onBoard = rows.Where(r => r.OnBoard).Select(r => players[r.Player].Id).ToArray();
        Assert.Equal(onBoard.Take(10), board.Top.Select(t => t.PlayerId));
        Assert.Equal(Enumerable.Range(1, 10), board.Top.Select(t => t.Rank));
        Assert.Equal((11, players[12].Id, "Rated 12", 7800.0), board.Me is { } me ? (me.Rank, me.PlayerId, me.Name, me.Rating) : default);
        Assert.Equal(150, board.MaxDeviation);
        // Deviations of 149 and 151 stand on either side of the limit of 150: player 1 is ranked,
        // player 2 has no row even on their own view.
        Assert.Null((await players[2].GetAsync<RatingBoard>("/v1/h2h/ratings")).Me);
        Assert.Equal(((int?)null, (int?)1), ((await players[4].GetAsync<RatingInfo>("/v1/h2h/rating")).Rank, (await players[0].GetAsync<RatingInfo>("/v1/h2h/rating")).Rank));
        // Glicko-2 adds the squared volatility for each idle day: 140 squared plus 30 times (0.06
        // × 173.7178) squared is about 22,859, whose root is about 151.2.
        Assert.True((await players[4].GetAsync<RatingInfo>("/v1/h2h/rating")).Deviation > 150);
        // The database is shared, so ratings this high would otherwise head the board for later
        // tests.
        await using (var c = await Db.OpenAsync())
            foreach (var r in rows) await c.ExecAsync("DELETE FROM ratings WHERE player_id = @p", null, default, ("@p", players[r.Player].Id));
    }

    [BackendFact]
    public async Task A_search_is_paired_first_with_a_close_rating_and_the_window_opens_to_anyone_as_it_waits()
    {
        long today = Ratings.PeriodOf(league.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        // The cases bracket the window: 300 apart is too far at once but near enough after half a
        // second, and 2000 apart is still refused after one second yet accepted after 2.5.
        var cases = new (string Name, double Apart, double WaitedSeconds, bool Paired)[]
        {
            ("close at once", 60, 0, true),
            ("apart at once", 300, 0, false),
            ("apart, after half a second", 300, 0.5, true),
            ("far apart after a second", 2000, 1, false),
            ("far apart once anyone will do", 2000, 2.5, true),
        };
        foreach (var c in cases)
        {
            int stake = NewStake();
            var first = await Server.NewPlayerAsync();
            var second = await Server.NewPlayerAsync();
            await using (var db = await Db.OpenAsync())
            {
                // Equal deviations dated today leave the distance in rating as the one thing that
                // differs between cases.
                await RatingRows.SetAsync(db, first.Id, 1500, 100, today);
                await RatingRows.SetAsync(db, second.Id, 1500 + c.Apart, 100, today);
            }
            string key = HeadToHeadCalls.NewKey();
            await first.QueueAsync(0, stake, key);
            // The wait passes on the fixture's clock, before the second player arrives. The
            // newcomer has waited no time, so it is the first player's wait that opens the window.
            league.Clock.Advance(TimeSpan.FromSeconds(c.WaitedSeconds));
            var state = (await second.QueueAsync(0, stake, HeadToHeadCalls.NewKey())).State;
            Assert.True((c.Paired ? QueueState.Paired : QueueState.Waiting) == state, $"{c.Name}: {state}");
            await first.LeaveQueueAsync();
            await second.LeaveQueueAsync();
        }

        // Of three waiting, the closer rating is taken over the one who waited longest.
        int shared = NewStake();
        // The newcomer at 1600 is 40 from near and 400 from far. Far and near are 360 apart, too
        // much for them to be paired with each other before the newcomer arrives.
        var (far, near, comer) = (await Server.NewPlayerAsync(), await Server.NewPlayerAsync(), await Server.NewPlayerAsync());
        await using (var db = await Db.OpenAsync())
            foreach (var (p, r) in new[] { (far, 1200.0), (near, 1560.0), (comer, 1600.0) }) await RatingRows.SetAsync(db, p.Id, r, 100, today);
        await far.QueueAsync(0, shared, HeadToHeadCalls.NewKey());
        // Makes far the longest waiting, so a choice by arrival alone would pick the wrong
        // opponent.
        league.Clock.Advance(TimeSpan.FromSeconds(0.1));
        await near.QueueAsync(0, shared, HeadToHeadCalls.NewKey());
        var paired = await comer.QueueAsync(0, shared, HeadToHeadCalls.NewKey());
        var seats = (await comer.PairingAsync(paired.PairingId!.Value)).Opponent.PlayerId;
        Assert.Equal(near.Id, seats);
        // Near and the newcomer are paired by now, which leaves far as the one still searching.
        await far.LeaveQueueAsync();
    }

    [BackendFact]
    public async Task A_server_stopped_mid_match_leaves_the_ratings_as_they_were_and_the_next_one_applies_the_result_once()
    {
        // The match is played on one server, which stops before the result is known; the next one decides it.
        var (ada, bea, pairing) = await PairedAsync(NewStake());
        // Leaving this block disposes the instance, which is how the server is stopped mid-match.
        await using (var mid = await league.AnotherInstanceAsync())
        {
            var onMid = mid.Player(ada.Id, ada.Secret);
            var state = await onMid.PairingAsync(pairing);
            var played = Matches.Play(Entry(state), ada.Id);
            var sent = await onMid.SubmitAsync(state.EntryId, played.Score, played.Bytes);
            await onMid.DecidedAsync((await sent.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId);
            // Ada reports that she has finished, but with Bea's side open this must not decide the
            // pairing.
            await onMid.ProgressAsync(pairing, played.Score, finished: true);
        }
        // Stopped with Bea's side still open: nobody's rating has moved.
        foreach (var p in new[] { ada, bea }) Assert.Null(await RatingRows.StoredAsync(Db, p.Id));

        await using var next = await league.AnotherInstanceAsync();
        Assert.True((await next.Player(bea.Id, bea.Secret).Http.PostAsync($"/v1/h2h/pairings/{pairing}/leave", null)).IsSuccessStatusCode);
        // The new server and the fixture's, which has run all along, are asked at the same moment,
        // so the result could be applied twice if they did not agree on who applies it.
        var decided = await Task.WhenAll(next.Player(ada.Id, ada.Secret).PairingAsync(pairing), ada.PairingAsync(pairing));
        Assert.All(decided, d => Assert.Equal(R1(Glicko2.Update(Glicko.New, [new(1500, 350, 1)]).Rating), d.RatingChange?.After));
        await using var c = await Db.OpenAsync();
        Assert.Equal(2L, await c.LongAsync("SELECT COUNT(*) FROM rating_games WHERE pairing_id = @p", null, default, ("@p", pairing)));
        // A sum of 2 over both players, with a rating row for each seat above, means one counted
        // game each.
        Assert.Equal(2L, await c.LongAsync("SELECT SUM(games) FROM ratings WHERE player_id IN (@a, @b)", null, default, ("@a", ada.Id), ("@b", bea.Id)));
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the tests run through these sealed ones, each with a
/// fixture and database of its own kind.
/// </summary>
public sealed class RatingTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : RatingTests<SqliteDatabase>(league);

public sealed class RatingTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : RatingTests<PostgresDatabase>(league), IOnPostgres;
