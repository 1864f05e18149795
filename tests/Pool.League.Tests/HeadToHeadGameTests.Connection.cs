using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Match;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.Tournament;

namespace Pool.League.Tests;

/// <summary>Head to head through a league that goes away: a network cut between a game and the league, and the league started again.</summary>
public sealed partial class HeadToHeadGameTests
{
    /// <summary>
    /// Runs frames (the scripted player's turn before each) until <paramref name="condition"/> holds, real time passing
    /// between them for the league's answers; with <paramref name="race"/> the frames of the match itself run flat out,
    /// as a headless game's do, so an opponent waiting for this match's verdict does not wait on the test's pace.
    /// </summary>
    static void FramesUntil(HeadlessHost host, AutoPlayer? player, Func<bool> condition, string what, int minutes = 2, bool race = false)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(minutes)) throw new Xunit.Sdk.XunitException($"waited in vain for {what}");
            player?.Tick();
            host.Frame();
            if (!race || HeadToHead.Current is not { Phase: HeadToHeadPhase.Playing }) Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task A_scripted_head_to_head_with_its_league_out_of_reach_ends_at_once_with_the_leagues_reason()
    {
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // Far less than the run's own patience for a result: it does not wait for the league at all.
        var run = await Task.Run(() => GameRunner.Run(["--headless", "--autoplay", "--h2h", "--league", $"http://127.0.0.1:{port}/", "--data-dir", Path.Combine(folder, "nowhere")],
            TimeSpan.FromMinutes(1)));
        Assert.True(run.ExitCode == 3, $"exited {run.ExitCode}:\n{run.Stdout}\n{run.Stderr}");
        Assert.Matches(@"(?m)^h2h: no result: League unreachable: .+\.$", run.Stdout);
        Assert.DoesNotMatch("(?m)^final score", run.Stdout);
    }

    [Fact]
    public async Task A_game_cut_off_from_the_league_mid_match_says_so_plays_on_and_is_decided_as_usual_and_shows_an_opponent_cut_off_as_connection_lost()
    {
        // The league's clock is the test's: the 20 s each line is down are moved on it, while the cuts are real sockets.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var cut = await StartLeagueAsync("cut.db", clock: clock);
        await using var toGame = new TcpProxy(cut.BaseAddress);
        await using var toAda = new TcpProxy(cut.BaseAddress);
        var ada = PlayAsync("ada", 51, at: toAda.Address); // a real game of her own, on a line of its own

        var pointer = new ScriptedInput();
        var player = new AutoPlayer(pointer, 52);
        HeadToHeadResult? result = null;
        await InGameAsync("cut", async host =>
        {
            GameObject.Find("HeadToHead")!.GetComponent<Button>()!.Press();
            FramesUntil(host, player, () => HeadToHead.Current is { Phase: HeadToHeadPhase.Playing } && GameObject.FindObjectOfType<HeadToHeadHud>() is not null, "the match to begin");
            var game = HeadToHead.Current!;
            long pairing = game.PairingId!.Value;
            var hud = GameObject.FindObjectOfType<HeadToHeadHud>()!;
            var notice = hud.connectionNotice!;
            Assert.False(notice.activeSelf);

            // The game's line goes: it says so at once and plays on.
            toGame.Drop();
            FramesUntil(host, player, () => notice.activeInHierarchy, "the game to say its connection is lost");
            Assert.Equal("Connection lost — your match still counts", notice.GetComponentInChildren<Text>()!.text);
            clock.Advance(TimeSpan.FromSeconds(20));
            long cutAt = MatchSteps.Step;
            FramesUntil(host, player, () => MatchSteps.Step > cutAt + 120 && toGame.Refused >= 3, "the match to go on while cut off");
            Assert.True(notice.activeInHierarchy);
            Assert.True(game.Phase is HeadToHeadPhase.Playing or HeadToHeadPhase.Reported, $"the match is {game.Phase}");

            // Back: the notice goes and the game carries on in the same pairing.
            toGame.Restore();
            FramesUntil(host, player, () => !notice.activeInHierarchy && !game.ConnectionLost, "the game to hear from the league again");
            Assert.Same(game, HeadToHead.Current);
            Assert.Equal(pairing, game.PairingId);

            // Ada's line goes: past the league's presence window her box says her connection is lost, then she is back.
            var shots = hud.opponentShots!;
            toAda.Drop();
            clock.Advance(TimeSpan.FromSeconds(20));
            FramesUntil(host, player, () => shots.text == "connection lost", "Ada's box to say her connection is lost");
            Assert.False(hud.leftNotice!.activeSelf); // lost, not gone
            toAda.Restore();
            FramesUntil(host, player, () => shots.text != "connection lost", "Ada to be heard from again");

            // Both matches play out and are decided on their verified scores.
            FramesUntil(host, player, () => HeadToHead.Last is { Phase: HeadToHeadPhase.Decided } || HeadToHead.Last?.Result is not null, "the league's result", minutes: 4, race: true);
            result = HeadToHead.Last!.Result;
        }, toGame.Address, pointer);

        var line = await ada;
        Assert.Equal("live", line.Kind); // she was never told her opponent left
        Assert.NotNull(result);
        Assert.Equal((SubmissionStatus.Verified, SubmissionStatus.Verified), (result!.MyStatus, result.OpponentStatus));
        Assert.Equal((line.Mine, line.Theirs), (result.OpponentScore, result.MyScore));
        Assert.Equal(line.Outcome == Outcome.Won ? Outcome.Lost : Outcome.Won, result.Outcome);
    }

    [Fact]
    public async Task Two_games_whose_league_starts_again_after_a_long_time_away_read_one_stored_result_and_nobody_left_though_one_finished_first()
    {
        // Two real games, each on a line of its own to the league, whose clock is the test's.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        RunningLeague? first = await StartLeagueAsync("restart.db", clock: clock);
        string file = Path.Combine(folder, "restart.db");
        await using var toOne = new TcpProxy(first.BaseAddress);
        await using var toTwo = new TcpProxy(first.BaseAddress);
        try
        {
            string two = AccountIn("two");
            var games = Task.WhenAll(PlayAsync("one", 61, at: toOne.Address), PlayAsync("two", 62, at: toTwo.Address));
            async Task Until(Func<Task<bool>> condition, string what)
            {
                var waited = Stopwatch.StartNew();
                while (!await condition())
                {
                    Assert.False(games.IsCompleted, $"the games ended before {what}: {games.Exception?.GetBaseException().Message}");
                    Assert.True(waited.Elapsed < TimeSpan.FromMinutes(2), $"waited in vain for {what}");
                    await Task.Delay(20);
                }
            }

            // Mid-match, the second game's line goes: the league hears no more of it while the first plays on (or on
            // from where it stands), hands its match in and has it verified.
            await Until(() => PlayingAsync(file, two), "the second game to play a shot");
            toTwo.Drop();
            await Until(() => FinishedAndVerifiedAsync(file), "the first game's verified match");

            // The league goes away for longer than the grace, and a new server on the same database takes over at
            // another address; the finished game is heard from first, while the other is still cut off.
            toOne.Drop();
            await first!.DisposeAsync();
            first = null;
            clock.Advance(TimeSpan.FromSeconds(60));
            await using var second = await StartLeagueAsync("restart.db", clock: clock);
            toOne.Restore(second.BaseAddress);
            long restarted = clock.GetUtcNow().ToUnixTimeMilliseconds();
            await Until(() => VerifiedSeatHeardSinceAsync(file, restarted), "the finished game to reach the new server");
            // A few of its polls, each of which could have decided against the other game. What is awaited is something
            // that must not happen, which no event marks: the time is the chance given to it.
            await Task.Delay(1000);
            toTwo.Restore(second.BaseAddress);

            H2hLine[] lines;
            try { lines = await games; }
            catch (TimeoutException e)
            {
                // What the games saw, for whoever reads the failure.
                string Tail(string name) => Path.Combine(folder, name, "game.log") is var log && File.Exists(log) ? string.Join("\n", File.ReadLines(log).TakeLast(30)) : "(no log)";
                throw new TimeoutException($"{e.Message}\none:\n{Tail("one")}\ntwo:\n{Tail("two")}", e);
            }
            var (a, b) = (lines[0], lines[1]);
            Assert.Equal(("live", "live"), (a.Kind, b.Kind)); // nobody "opponent left"
            Assert.Equal((a.FinalScore, b.FinalScore), (a.Mine, b.Mine));
            Assert.Equal((a.Mine, b.Mine), (b.Theirs, a.Theirs));
            Assert.Equal([Outcome.Lost, Outcome.Won], new[] { a.Outcome, b.Outcome }.Order());

            // What the league kept is what both were told: one row a seat, each the other's mirror.
            var kept = new List<(string Outcome, long? Mine, long? Theirs, string MyStatus, string TheirStatus)>();
            await using (var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False"))
            {
                await c.OpenAsync();
                await using var q = c.CreateCommand();
                q.CommandText = "SELECT outcome, my_score, opponent_score, my_status, opponent_status FROM h2h_results ORDER BY outcome = @won";
                q.Parameters.AddWithValue("@won", Outcome.Won);
                await using var r = await q.ExecuteReaderAsync();
                while (await r.ReadAsync())
                    kept.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.GetString(3), r.GetString(4)));
            }
            var (winner, loser) = a.Outcome == Outcome.Won ? (a, b) : (b, a);
            Assert.Equal(
                [(Outcome.Lost, (long?)loser.Mine, (long?)winner.Mine, SubmissionStatus.Verified, SubmissionStatus.Verified),
                 (Outcome.Won, winner.Mine, loser.Mine, SubmissionStatus.Verified, SubmissionStatus.Verified)],
                kept);
        }
        finally
        {
            if (first is not null) await first.DisposeAsync();
        }
    }

    /// <summary>The league account a game on the data folder <paramref name="name"/> plays as, made there before the game starts.</summary>
    string AccountIn(string name)
    {
        using var prefs = SqlitePrefsStore.Open(Path.Combine(Directory.CreateDirectory(Path.Combine(folder, name)).FullName, "prefs.db"));
        return LeagueAccount.LoadOrCreate(prefs).PlayerId;
    }

    /// <summary>The player's seat in the latest pairing has reported a shot, and not the end of its match.</summary>
    static async Task<bool> PlayingAsync(string file, string player) =>
        await CountAsync(file, "SELECT COUNT(*) FROM h2h_seats WHERE pairing_id = (SELECT MAX(id) FROM h2h_pairings) AND player_id = @player AND shots > 0 AND finished = 0",
            player: player) == 1;

    /// <summary>A seat of the latest pairing has its match verified, and the other seat has not finished.</summary>
    static async Task<bool> FinishedAndVerifiedAsync(string file) =>
        await CountAsync(file, """
            SELECT (SELECT COUNT(*) FROM h2h_seats t JOIN submissions s ON s.entry_id = t.entry_id WHERE t.pairing_id = p.id AND s.status = 'verified') * 10
                 + (SELECT COUNT(*) FROM h2h_seats WHERE pairing_id = p.id AND finished = 0)
            FROM h2h_pairings p WHERE p.id = (SELECT MAX(id) FROM h2h_pairings)
            """) == 11;

    /// <summary>The seat of the latest pairing whose match is verified has reported at or after <paramref name="since"/>.</summary>
    static async Task<bool> VerifiedSeatHeardSinceAsync(string file, long since) =>
        await CountAsync(file, """
            SELECT COUNT(*) FROM h2h_seats t JOIN submissions s ON s.entry_id = t.entry_id
            WHERE t.pairing_id = (SELECT MAX(id) FROM h2h_pairings) AND s.status = 'verified' AND t.seen >= @since
            """, since) == 1;

    static async Task<long> CountAsync(string file, string sql, long since = 0, string player = "")
    {
        if (!File.Exists(file)) return 0;
        await using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        await c.OpenAsync();
        await using var q = c.CreateCommand();
        q.CommandText = sql;
        q.Parameters.AddWithValue("@since", since);
        q.Parameters.AddWithValue("@player", player);
        return await q.ExecuteScalarAsync() is long n ? n : 0;
    }
}
