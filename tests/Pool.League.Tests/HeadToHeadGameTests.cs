using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.League;
using Pool.Game.Match;
using Pool.Game.Scenes;
using Pool.Game.Screens;
using Pool.Game.State;
using Pool.Game.Table;
using Pool.Game.Tournament;

namespace Pool.League.Tests;

/// <summary>
/// Real games (the game's executable, headless, its scripted player at the cue) playing head to head against one
/// league server listening on loopback, its verification done by real worker processes.
/// </summary>
[Collection(EngineRuntime.Name)]
public sealed partial class HeadToHeadGameTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests share neither this folder
    /// nor the league database in it.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("baize-h2h-").FullName;
    RunningLeague? league;

    /// <summary>
    /// Throws with a clear message when used before InitializeAsync has run, instead of failing
    /// later on a null.
    /// </summary>
    RunningLeague League => league ?? throw new InvalidOperationException("no league");

    public async Task InitializeAsync()
    {
        league = await StartLeagueAsync("league.db");
    }

    /// <summary>A league on loopback with a file of its own in the test's folder, its verification done by real workers.</summary>
    Task<RunningLeague> StartLeagueAsync(string file, TimeSpan? ghostAfter = null, TimeProvider? clock = null) => LeagueServer.StartAsync(new LeagueOptions
    {
        Clock = clock ?? TimeProvider.System,
        Urls = ["http://127.0.0.1:0"],
        Database = Path.Combine(folder, file),
        VerifierCommand = LeagueApp.Worker,
        Workers = 2,
        PollInterval = TimeSpan.FromMilliseconds(500),
        HeadToHeadGhostAfter = ghostAfter ?? TimeSpan.FromSeconds(10),
        // The pace of chat is the league's own rule, tested on its own; here phrases may follow each other at once.
        ChatInterval = TimeSpan.Zero,
        ConfigureBuilder = b => b.Logging.ClearProviders(),
    });

    /// <summary>
    /// The league stops first because its database lies in the folder being deleted. A file still
    /// held open raises IOException, which is swallowed so that cleaning up cannot fail a test that
    /// passed.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (league is not null) await league.DisposeAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Mine and Theirs are null where the game printed "none", meaning no score counted for that
    /// side. FinalScore comes from a different printed line, so comparing it with Mine checks the
    /// league's figure against the game's own.
    /// </summary>
    public sealed record H2hLine(string Outcome, int? Mine, int? Theirs, string Opponent, string Kind, int FinalScore);

    /// <summary>
    /// The groups are outcome, own score, opponent's score, name and kind. "h2h: won 120 to none
    /// against Quitter (live, opponent left)" gives won, 120, none, Quitter and "live, opponent
    /// left". Multiline lets ^ and $ match at single lines amid the rest of the output.
    /// </summary>
    [GeneratedRegex(@"^h2h: (won|lost|draw) (\d+|none) to (\d+|none) against (.+) \((.+)\)$", RegexOptions.Multiline)]
    private static partial Regex H2hPattern();

    /// <summary>
    /// Printed once per match, in ordinary rounds too, which is how the offline test reads the
    /// score of its first run.
    /// </summary>
    [GeneratedRegex(@"^final score: (\d+)$", RegexOptions.Multiline)]
    private static partial Regex FinalPattern();

    /// <summary>Runs one game through a head-to-head game of its own data folder; what it printed, read.</summary>
    /// <param name="league">False: the game plays in the league it hosts itself.</param>
    /// <param name="at">The league's address, when not this test's own.</param>
    async Task<H2hLine> PlayAsync(string name, int seed, bool league = true, Uri? at = null) => (await PlayGamesAsync(name, seed, league, rematch: false, at)).Single();

    /// <summary>As <see cref="PlayAsync"/>; with <paramref name="rematch"/> the game takes the rematch and plays two.</summary>
    Task<H2hLine[]> PlayGamesAsync(string name, int seed, bool league = true, bool rematch = false, Uri? at = null) => Task.Run(() =>
    {
        string[] where = league ? ["--league", (at ?? League.BaseAddress).ToString()] : [];
        string[] again = rematch ? ["--h2h-rematch"] : [];
        var run = GameRunner.Run(["--headless", "--autoplay", "--h2h", .. again, "--seed", seed.ToString(), .. where, "--data-dir", Path.Combine(folder, name)],
            TimeSpan.FromMinutes(rematch ? 6 : 4));
        Assert.True(run.ExitCode == 0, $"{name} exited {run.ExitCode}:\n{run.Stdout}\n{run.Stderr}");
        var games = H2hPattern().Matches(run.Stdout);
        var finals = FinalPattern().Matches(run.Stdout);
        Assert.True(games.Count == (rematch ? 2 : 1) && finals.Count == games.Count, $"{name} printed:\n{run.Stdout}");
        int? Score(string s) => s == "none" ? null : int.Parse(s);
        return games.Zip(finals, (m, f) =>
            new H2hLine(m.Groups[1].Value, Score(m.Groups[2].Value), Score(m.Groups[3].Value), m.Groups[4].Value, m.Groups[5].Value, int.Parse(f.Groups[1].Value))).ToArray();
    });

    /// <summary>The phrases a game heard from its opponents, in the order its log has them.</summary>
    string[] Heard(string name) => File.ReadLines(Path.Combine(folder, name, "game.log"))
        .Where(l => l.Contains("Head to head: the opponent says", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf('"') + 1)..l.LastIndexOf('"')]).ToArray();

    [Fact]
    public async Task Two_games_are_paired_live_and_play_through_to_the_winner_screen_and_a_third_alone_plays_a_ghost_of_them()
    {
        var both = await Task.WhenAll(PlayAsync("first", 11), PlayAsync("second", 12));
        var (a, b) = (both[0], both[1]);
        Assert.Equal(("live", "live"), (a.Kind, b.Kind));
        Assert.Equal((a.FinalScore, b.FinalScore), (a.Mine, b.Mine)); // verified as played
        Assert.Equal((a.Mine, b.Mine), (b.Theirs, a.Theirs));
        var (winner, loser) = a.Outcome == Outcome.Won ? (a, b) : (b, a);
        Assert.Equal((Outcome.Won, Outcome.Lost), (winner.Outcome, loser.Outcome));
        Assert.True(winner.Mine >= loser.Mine, $"{winner.Mine} won over {loser.Mine}");
        await AssertWatchedAsOwnRecordingsAsync("first"); // a friend watching saw exactly what each played

        var ghost = await PlayAsync("third", 13);
        Assert.Equal("ghost", ghost.Kind);
        Assert.Contains(ghost.Theirs, new[] { a.Mine, b.Mine });
        Assert.Equal(ghost.FinalScore, ghost.Mine);
        Assert.Equal(ghost.Outcome, ghost.Mine > ghost.Theirs ? Outcome.Won : Outcome.Lost);
    }

    [Fact]
    public async Task Two_games_greet_each_other_through_the_chat_and_take_the_rematch_against_each_other()
    {
        var both = await Task.WhenAll(PlayGamesAsync("ann", 41, rematch: true), PlayGamesAsync("bob", 42, rematch: true));
        for (int game = 0; game < 2; game++)
        {
            // The same index in both arrays is the same match, as each process lists its games in
            // the order played. The crossed scores below would differ if the rematch had paired
            // either with someone else.
            var (a, b) = (both[0][game], both[1][game]);
            Assert.Equal(("live", "live"), (a.Kind, b.Kind));
            Assert.Equal((a.FinalScore, b.FinalScore), (a.Mine, b.Mine));
            Assert.Equal((a.Mine, b.Mine), (b.Theirs, a.Theirs)); // the same two, both games
        }
        // Each greeted the other once a game, through the match's chat control, and heard it once; the farewell said on
        // leaving the first winner screen is heard once too by an opponent still on theirs.
        foreach (string name in new[] { "ann", "bob" })
            Assert.Contains(string.Join(", ", Heard(name)), new[] { "Good Luck, Good Luck", "Good Luck, Good Game, Good Luck" });
        var log = File.ReadAllText(Path.Combine(folder, "ann", "game.log"));
        // Shows that the second search was sent as a rematch naming the earlier pairing, not as a
        // fresh search that happened to find the same opponent.
        Assert.Contains("stake 0, rematch of pairing", log);

        // What went through the league, by phrase number only: on the first pairing each said both phrases (the second
        // on the winner screen in the very frame it left for the rematch), on the second only the greeting.
        var said = new List<(long Pairing, string Player, int Phrase)>();
        // Opened read-only because the server still has the file in use. With pooling off,
        // disposing the connection really closes the file, so it does not stand in the way of
        // deleting the folder.
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(folder, "league.db")};Mode=ReadOnly;Pooling=False"))
        {
            await c.OpenAsync();
            await using var q = c.CreateCommand();
            // Ordering by id keeps the phrases in the order the league stored them, which the
            // sequence checks below depend on.
            q.CommandText = "SELECT pairing_id, player_id, phrase FROM h2h_chat ORDER BY id";
            await using var r = await q.ExecuteReaderAsync();
            while (await r.ReadAsync()) said.Add((r.GetInt64(0), r.GetString(1), r.GetInt32(2)));
        }
        // The lower pairing id is taken as the first match, the higher one as the rematch.
        var pairings = said.Select(l => l.Pairing).Distinct().Order().ToArray();
        Assert.Equal(2, pairings.Length);
        int luck = ChatPhrases.IndexOf("Good Luck"), farewell = ChatPhrases.IndexOf("Good Game");
        foreach (var player in said.GroupBy(l => l.Player))
        {
            Assert.Equal([luck, farewell], player.Where(l => l.Pairing == pairings[0]).Select(l => l.Phrase));
            Assert.Equal([luck], player.Where(l => l.Pairing == pairings[1]).Select(l => l.Phrase));
        }
        // The loop above only visits players who said something, so a silent player would slip
        // through it without this count.
        Assert.Equal(2, said.Select(l => l.Player).Distinct().Count());
    }

    /// <summary>
    /// The same data folder serves both runs. The first plays an ordinary round, and the second
    /// searches in the league inside the game, where that round is the run offered as a ghost.
    /// </summary>
    [Fact]
    public async Task Offline_on_the_league_inside_the_game_a_lone_search_plays_a_ghost_of_the_players_own_earlier_run()
    {
        // Must be the same name as the one given to PlayAsync below, which builds its --data-dir
        // from it; with another name the second run would start with no earlier run to meet.
        string data = Path.Combine(folder, "offline");
        var round = await Task.Run(() => GameRunner.Run(["--headless", "--autoplay", "--round", "0", "--seed", "31", "--data-dir", data], TimeSpan.FromMinutes(4)));
        Assert.True(round.ExitCode == 0, $"the round: {round.ExitCode}\n{round.Stdout}\n{round.Stderr}");
        // If the line is missing the group is empty and int.Parse throws, so the test stops here
        // rather than comparing with a wrong score.
        int earlier = int.Parse(FinalPattern().Match(round.Stdout).Groups[1].Value);

        var ghost = await PlayAsync("offline", 32, league: false);
        // The ghost's score has to be exactly what the first run printed, which shows whose run it
        // is.
        Assert.Equal(("ghost", earlier, ghost.FinalScore), (ghost.Kind, ghost.Theirs, ghost.Mine));
    }

    [Fact]
    public async Task An_opponent_who_leaves_mid_match_is_noticed_and_the_players_own_match_still_counts()
    {
        var (quitter, queue) = await QueuedAsync("Quitter");
        // The opponent keeps its search alive, is paired with the game, reports until the game has played a shot, then leaves.
        var game = PlayAsync("stayer", 21);
        long pairing = 0;
        var clock = Stopwatch.StartNew();
        while (pairing == 0 && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            var q = await Call<QueueInfo>(quitter, HttpMethod.Put, "/v1/h2h/queue", queue);
            if (q.PairingId is { } p) pairing = p;
            else await Task.Delay(200);
        }
        Assert.NotEqual(0, pairing);
        PairingState state;
        do
        {
            await Task.Delay(100);
            state = await Call<PairingState>(quitter, HttpMethod.Post, $"/v1/h2h/pairings/{pairing}/progress", new ProgressRequest(0, 0, 0, false));
        }
        while (state.Opponent.Shots == 0 && !state.Opponent.Finished && clock.Elapsed < TimeSpan.FromMinutes(3));
        Assert.True(state.Opponent.Shots > 0 || state.Opponent.Finished, "the game never reported a shot");
        // Two phrases on the way out, one after the other.
        int[] phrases = [2, ChatPhrases.All.Count - 1];
        foreach (int phrase in phrases)
            await Call<ChatLine>(quitter, HttpMethod.Post, $"/v1/h2h/pairings/{pairing}/chat", new ChatRequest(phrase));
        await Call<PairingState>(quitter, HttpMethod.Post, $"/v1/h2h/pairings/{pairing}/leave", null);

        var line = await game;
        Assert.Equal((Outcome.Won, line.FinalScore, (int?)null, "Quitter", "live, opponent left"), (line.Outcome, line.Mine, line.Theirs, line.Opponent, line.Kind));
        // The game heard each phrase once, in the order sent.
        Assert.Equal(phrases.Select(p => ChatPhrases.Text(p)!), Heard("stayer"));
    }

    /// <summary>
    /// Ada is played by the test over HTTP and the game runs in this process, so the test can press
    /// Cancel between the pairing and the start of the match.
    /// </summary>
    [Fact]
    public async Task Cancel_while_the_reel_stops_on_the_opponent_leaves_the_queue_and_the_pairing_and_no_match_begins()
    {
        var (ada, queue) = await QueuedAsync("Ada");

        await InGameAsync("canceller", async host =>
        {
            GameObject.Find("HeadToHead")!.GetComponent<Button>()!.Press();
            var control = GameObject.FindObjectOfType<ControlAvatars>()!;
            var clock = Stopwatch.StartNew();
            // Frames advance game time, but the league answers in real time, so each round sleeps
            // a little to let replies arrive.
            while (!control.foundPlayer && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                host.Frame();
                Thread.Sleep(10);
                // Renews Ada's search about twice a second. The 12 ms window is just wider than
                // the 10 ms sleep: at 1003 ms the remainder is 3 and the call is made, at 1013 ms
                // it is 13 and it is not. A slow round may step over a window and catch a later
                // one.
                if (clock.ElapsedMilliseconds % 500 < 12) await Call<QueueInfo>(ada, HttpMethod.Put, "/v1/h2h/queue", queue);
            }
            Assert.True(control.foundPlayer, "the league never paired the game with Ada");
            Assert.Equal("Ada", GameManager.Instance.nameOpponent);
            // Index 5 is the avatar QueuedAsync put in Ada's request, so this shows it travelled
            // through the league to the game.
            Assert.Same(Avatars.All[5], GameManager.Instance.avatarOpponent);
            host.Frames(2);
            Assert.False(control.startedGame); // the reel is still slowing down
            // Ada's unchanged request now returns the pairing already made, and its id lets her
            // watch the game from the other side.
            long pairing = (await Call<QueueInfo>(ada, HttpMethod.Put, "/v1/h2h/queue", queue)).PairingId!.Value;

            GameObject.Find("CancelGameButton")!.GetComponent<Button>()!.Press();
            PairingState seen;
            // The leave reaches the league some time after the button press, so frames keep
            // running while Ada polls. The limit is on the clock started with the search, not
            // counted from the press.
            do
            {
                host.Frame();
                Thread.Sleep(20);
                seen = await Call<PairingState>(ada, HttpMethod.Post, $"/v1/h2h/pairings/{pairing}/progress", new ProgressRequest(0, 0, 0, false));
            }
            while (!seen.Opponent.Left && clock.Elapsed < TimeSpan.FromSeconds(40));
            Assert.True(seen.Opponent.Left, "the league never heard the game leave");
            Assert.Null(HeadToHead.Current);
            // At 60 frames a second this is the whole reveal time plus one more second, long
            // enough for a match to have begun if the cancel had not stopped it. A reveal of 2
            // seconds would make 180 frames.
            host.Frames((int)(HeadToHeadMatching.RevealSeconds * 60) + 60);
            Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name); // no match began
            // Holds both when the canvas is gone and when it exists but is hidden.
            Assert.False(GameObject.Find(MatchingScreen.CanvasName) is { activeInHierarchy: true });
        });
    }

    [Fact]
    public async Task A_live_opponents_score_and_potted_balls_show_in_the_match_as_it_reports_them()
    {
        var (ada, queue) = await QueuedAsync("Ada");
        await InGameAsync("watcher", async host =>
        {
            GameObject.Find("HeadToHead")!.GetComponent<Button>()!.Press();
            long pairing = 0;
            var clock = Stopwatch.StartNew();
            // Spaces Ada's calls, while the other watch limits the waiting loops.
            var beat = Stopwatch.StartNew();
            // Ada stays in the queue, then reports (her heartbeat) while the reel stops and the match begins.
            async Task Beat(ProgressRequest progress)
            {
                // Called on every round of the loops but sends at most one request per 400 ms. A
                // pairing of 0 means none yet, so it renews the search; from then on it reports
                // progress instead.
                if (beat.ElapsedMilliseconds < 400) return;
                beat.Restart();
                if (pairing == 0) pairing = (await Call<QueueInfo>(ada, HttpMethod.Put, "/v1/h2h/queue", queue)).PairingId ?? 0;
                else await Call<PairingState>(ada, HttpMethod.Post, $"/v1/h2h/pairings/{pairing}/progress", progress);
            }
            // The pattern also keeps waiting while Current is null, before the search has been set
            // up.
            while (HeadToHead.Current is not { Phase: HeadToHeadPhase.Playing } && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                host.Frame();
                Thread.Sleep(5);
                await Beat(new ProgressRequest(0, 0, 0, false));
            }
            Assert.True(HeadToHead.Current is { Phase: HeadToHeadPhase.Playing }, "the match never began");
            host.Frames(3);
            var rows = GameObject.FindObjectOfType<PotedBallsGUIController>()!;
            Assert.NotNull(rows.balls);
            // Her row: balls 1 to 7; no stripes in the rack, no group message.
            Assert.All(Enumerable.Range(0, 7), slot => Assert.True(rows.balls![slot]!.activeSelf));
            Assert.All(Enumerable.Range(8, 7), slot => Assert.False(rows.balls![slot]!.activeSelf));
            Assert.False(rows.ballsTypeMessage!.activeSelf);
            float X(int slot) => rows.balls![slot]!.transform.localPosition.X;
            // Ball 2 stays on the table, so its position before the removals shows afterwards how
            // far the row closed up.
            float ballTwoAt = X(1);

            // Her first shot (the break) pots balls 1 and 3.
            var shot = new ProgressRequest(120, 1, 900, false, Potted: (1 << 1) | (1 << 3));
            var score = GameObject.Find("OpponentScore")!.transform.Find("Score")!.GetComponent<Text>()!;
            // Holds the game time at which each icon was first seen leaving; 0 means it has not
            // started. Later sightings do not overwrite it, so the values can be compared as start
            // times.
            var began = new float[7];
            while ((score.text != "120" || began[2] == 0) && clock.Elapsed < TimeSpan.FromSeconds(90))
            {
                host.Frame();
                Thread.Sleep(5);
                for (int slot = 0; slot < 7; slot++)
                    if (began[slot] == 0 && rows.balls![slot]!.GetComponent<Animator>()!.IsInState(PotedBallsGUIController.RemoveState)) began[slot] = Time.time;
                await Beat(shot);
            }
            Assert.Equal("120", score.text);
            // One second of game time, for the last icon to finish shrinking and the row to finish
            // moving before scales and positions are read.
            host.Frames(60);
            // One icon leaves at a time, lowest number first; the others stay and close up after each.
            Assert.True(began[0] > 0 && began[2] - began[0] >= HeadToHeadHud.RemovalSpacing - 0.02f, $"removals began at {began[0]} s and {began[2]} s");
            Assert.Equal([0, 0, 0, 0, 0], new[] { 1, 3, 4, 5, 6 }.Select(slot => began[slot]));
            Assert.Equal((0f, 0f), (rows.balls![0]!.transform.localScale.X, rows.balls![2]!.transform.localScale.X));
            // Only ball 1 had a lower number, so ball 2 moves by a single place of 0.5 although
            // two icons left.
            Assert.Equal(ballTwoAt + 0.5f, X(1), 3);

            // Her phrase shows in the opponent's bubble over the match.
            await Call<ChatLine>(ada, HttpMethod.Post, $"/v1/h2h/pairings/{pairing}/chat", new ChatRequest(ChatPhrases.IndexOf("Nice shot")));
            var hud = GameObject.FindObjectOfType<HeadToHeadHud>()!;
            // Goes on sending the same report, because Ada must stay present while the phrase
            // finds its way to the game.
            while (hud.oppoBubble is not { activeSelf: true } && clock.Elapsed < TimeSpan.FromSeconds(100))
            {
                host.Frame();
                Thread.Sleep(5);
                await Beat(shot);
            }
            Assert.Equal("Nice shot", hud.oppoBubble!.transform.GetChild(0).GetComponent<Text>()!.text);
        });
    }

    [Fact]
    public async Task A_lone_search_with_no_run_to_offer_as_a_ghost_says_so_and_keeps_searching_until_cancelled()
    {
        // A league of its own with nobody in it, whose time for a ghost is short.
        await using var empty = await StartLeagueAsync("empty.db", ghostAfter: TimeSpan.FromSeconds(1));
        await InGameAsync("lonely", async host =>
        {
            GameObject.Find("HeadToHead")!.GetComponent<Button>()!.Press();
            // Fetched through the component because the message is still hidden at this point and
            // has to be watched from before it appears.
            var alone = GameObject.FindObjectOfType<HeadToHeadMatching>()!.aloneMessage!;
            host.Frame();
            Assert.False(alone.activeInHierarchy);
            var clock = Stopwatch.StartNew();
            while (!alone.activeInHierarchy && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                host.Frame();
                Thread.Sleep(10);
            }
            Assert.True(alone.activeInHierarchy, "the screen never said there is nobody to play");
            // The message is only information: the search must still be running behind it, so
            // someone arriving later could still be met.
            Assert.Equal(HeadToHeadPhase.Searching, HeadToHead.Current?.Phase);
            GameObject.Find("CancelGameButton")!.GetComponent<Button>()!.Press();
            host.Frame();
            Assert.Null(HeadToHead.Current);
            // Looks at the message's own flag, so it must have been switched off itself and not
            // merely be hidden with its parent.
            Assert.False(alone.activeSelf);
        }, empty.BaseAddress);
    }

    /// <summary>A seed whose scripted match on a tier-0 round pots from its second shot on, over nine shots.</summary>
    const int PottingSeed = 7;

    [Fact]
    public async Task A_ghosts_score_and_potted_balls_come_at_the_match_steps_its_recorded_shots_came_to_rest()
    {
        await using var ghosts = await StartLeagueAsync("ghosts.db", ghostAfter: TimeSpan.FromSeconds(1));
        var rounder = await NewPlayerAsync("Rounder", ghosts.BaseAddress);
        var round = (await Call<RoundInfo[]>(rounder, HttpMethod.Get, "/v1/rounds", null)).Single(r => r.Tier == 0);
        // The round's seed is the league's random pick; the run must pot, so the round is set to a seed known to.
        await using (var file = new SqliteConnection($"Data Source={Path.Combine(folder, "ghosts.db")};Pooling=False"))
        {
            await file.OpenAsync();
            await using var set = file.CreateCommand();
            set.CommandText = "UPDATE rounds SET seed = @seed WHERE id = @id";
            set.Parameters.AddWithValue("@seed", PottingSeed);
            set.Parameters.AddWithValue("@id", round.RoundId);
            Assert.Equal(1, await set.ExecuteNonQueryAsync());
        }
        var entry = await Call<EntryInfo>(rounder, HttpMethod.Post, $"/v1/rounds/{round.RoundId}/entries", null);
        Assert.Equal(PottingSeed, entry.Seed);
        var played = Matches.Play(entry, rounder.Id);
        Assert.True(played.Score > 0, $"seed {PottingSeed} scored nothing");
        var sent = await Call<SubmissionInfo>(rounder, HttpMethod.Post, "/v1/submissions",
            new SubmissionRequest(entry.EntryId, played.Score, Convert.ToBase64String(played.Bytes), Guid.NewGuid().ToString("N")));
        var clock = Stopwatch.StartNew();
        while ((await Call<SubmissionInfo>(rounder, HttpMethod.Get, $"/v1/submissions/{sent.SubmissionId}", null)).Status == SubmissionStatus.Pending
            && clock.Elapsed < TimeSpan.FromMinutes(1))
            await Task.Delay(100);
        // The run's shots at the steps they came to rest, with scores of the test's own: the first a miss, the second
        // 150 points potting ball 3, then 10 more a shot and ball 5 too; the scripted player's own pots play no part.
        // The verdict and the timeline are written one after the other: the timeline is waited for too.
        ShotScore[]? kept;
        while ((kept = await TimelineAsync(sent.SubmissionId)) is null && clock.Elapsed < TimeSpan.FromMinutes(1)) await Task.Delay(50);
        Assert.NotNull(kept);
        Assert.True(kept.Length >= 3, $"the run has {kept.Length} shots");
        ShotScore[] made = [.. kept.Select((t, i) => new ShotScore(t.Step, i == 0 ? 0 : 140 + 10 * i, i switch { 0 => 0, 1 => 1 << 3, _ => (1 << 3) | (1 << 5) }))];
        await TimelineAsync(sent.SubmissionId, made);

        await InGameAsync("haunted", async host =>
        {
            GameObject.Find("HeadToHead")!.GetComponent<Button>()!.Press();
            while (HeadToHead.Current is not { Phase: HeadToHeadPhase.Playing } && clock.Elapsed < TimeSpan.FromMinutes(2))
            {
                host.Frame();
                Thread.Sleep(5);
            }
            var game = HeadToHead.Current;
            Assert.True(game is { Phase: HeadToHeadPhase.Playing, IsGhost: true }, "no ghost match began");
            var timeline = game!.Pairing!.GhostTimeline!;
            Assert.Equal(made, timeline);
            var (scoring, potting, firstBall) = (made[1], made[1], 3);
            PotedBallsGUIController? rows = null;
            while (rows?.balls is null && clock.Elapsed < TimeSpan.FromMinutes(2))
            {
                host.Frame();
                rows = GameObject.FindObjectOfType<PotedBallsGUIController>();
            }
            Assert.True(MatchSteps.Step < Math.Min(scoring.Step, potting.Step), "the match screen came up after the ghost's first scoring shot");
            var score = GameObject.Find("OpponentScore")!.transform.Find("Score")!.GetComponent<Text>()!;
            var icon = rows!.balls![firstBall - 1]!.GetComponent<Animator>()!;
            // Frame by frame up to just past both shots: the box shows the ghost's score as it stood at that step, and the
            // ball leaves its row only once the shot that potted it has come to rest.
            long until = Math.Max(scoring.Step, potting.Step) + 5;
            while (MatchSteps.Step <= until && clock.Elapsed < TimeSpan.FromMinutes(3))
            {
                host.Frame();
                long at = MatchSteps.Step;
                int expected = timeline.LastOrDefault(t => t.Step <= at)?.Score ?? 0;
                Assert.Equal(expected.ToString(), score.text);
                if (at < potting.Step) Assert.False(icon.IsInState(PotedBallsGUIController.RemoveState), $"ball {firstBall} left at step {at}, before {potting.Step}");
            }
            host.Frame();
            Assert.True(icon.IsInState(PotedBallsGUIController.RemoveState), $"ball {firstBall} never left the row");
        }, ghosts.BaseAddress);
    }

    /// <summary>The score after each shot the ghosts league kept for a run (null: none yet); with <paramref name="replace"/>, that kept in its place.</summary>
    async Task<ShotScore[]?> TimelineAsync(long submission, ShotScore[]? replace = null)
    {
        await using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "ghosts.db")};Pooling=False");
        await c.OpenAsync();
        await using var q = c.CreateCommand();
        q.Parameters.AddWithValue("@id", submission);
        if (replace is not null)
        {
            q.CommandText = "UPDATE submission_timelines SET timeline = @t WHERE submission_id = @id";
            q.Parameters.AddWithValue("@t", System.Text.Json.JsonSerializer.Serialize(replace, LeagueApp.Json));
            Assert.Equal(1, await q.ExecuteNonQueryAsync());
            return replace;
        }
        q.CommandText = "SELECT timeline FROM submission_timelines WHERE submission_id = @id";
        return await q.ExecuteScalarAsync() is string text ? System.Text.Json.JsonSerializer.Deserialize<ShotScore[]>(text, LeagueApp.Json) : null;
    }

    /// <summary>The game in this process, on its real menu, its league the one on loopback (this test's, unless told).</summary>
    /// <param name="pointer">The pointer a scripted player of the test's plays through, if any.</param>
    async Task InGameAsync(string name, Func<HeadlessHost, Task> play, Uri? leagueAt = null, ScriptedInput? pointer = null)
    {
        Runtime.Reset();
        Application.persistentDataPath = Directory.CreateDirectory(Path.Combine(folder, name)).FullName;
        Application.isHeadless = true;
        PlayerPrefs.Use(new MemoryPrefsStore());
        Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        using var client = new LeagueClient(leagueAt ?? League.BaseAddress, LeagueAccount.LoadOrCreate(PlayerPrefs.Store));
        TournamentService.League = client;
        try
        {
            GameScenes.RegisterAll();
            GameScenes.PrepareEntry(MenuScene.Name);
            var host = pointer is null ? new HeadlessHost(1f / 60f) : new HeadlessHost(pointer, 1f / 60f);
            host.Load(MenuScene.Name);
            host.Frames(5);
            await play(host);
        }
        finally
        {
            TournamentService.League = null;
            Runtime.Reset();
        }
    }

    /// <summary>
    /// A player of the test's own, queued on the game's stake tier with avatar 5: the first rule tier and the free
    /// table's stake, where a new player's coins (none) send the search.
    /// </summary>
    async Task<(TestPlayer Player, QueueRequest Queue)> QueuedAsync(string name)
    {
        var player = await NewPlayerAsync(name);
        var queue = new QueueRequest(0, 0, 5, Guid.NewGuid().ToString("N"));
        Assert.Equal(QueueState.Waiting, (await Call<QueueInfo>(player, HttpMethod.Put, "/v1/h2h/queue", queue)).State);
        return (player, queue);
    }

    /// <summary>A player registered (with the game's own kind of account) and named on this test's league, or on <paramref name="on"/>.</summary>
    async Task<TestPlayer> NewPlayerAsync(string name, Uri? on = null)
    {
        var account = LeagueAccount.Create();
        var client = new HttpClient { BaseAddress = on ?? League.BaseAddress };
        (await client.PostAsJsonAsync("/v1/players", account.Registration, LeagueApp.Json)).EnsureSuccessStatusCode();
        // Set only after registration, since the league does not know the account before that;
        // from here on all calls of this client carry the token.
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", account.Token);
        (await client.PutAsJsonAsync("/v1/players/me/name", new NameRequest(name), LeagueApp.Json)).EnsureSuccessStatusCode();
        return new TestPlayer(account.PlayerId, account.Secret, client);
    }

    static async Task<T> Call<T>(TestPlayer p, HttpMethod method, string path, object? body)
    {
        // The body is declared as object, so its runtime type is passed on to have its own
        // properties written. A null body sends no content at all.
        using var request = new HttpRequestMessage(method, path) { Content = body is null ? null : JsonContent.Create(body, body.GetType(), options: LeagueApp.Json) };
        using var r = await p.Http.SendAsync(request);
        Assert.True(r.IsSuccessStatusCode, $"{method} {path}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<T>(LeagueApp.Json))!;
    }
}

/// <summary>Runs the game's executable (built beside the tests) and collects what it printed.</summary>
public static class GameRunner
{
    public sealed record Ran(int ExitCode, string Stdout, string Stderr);

    public static Ran Run(IEnumerable<string> args, TimeSpan timeout)
    {
        // Starts Pool.dll from the tests' output folder with the dotnet host. Arguments go in one
        // by one, so paths with spaces need no quoting.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pool.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the tests' environment, so these two variables are fixed here to keep
        // a developer's own setting from changing the result.
        psi.Environment["BAIZE_BLITZ_NETWORK"] = "online";
        psi.Environment.Remove("BAIZE_LEAGUE");
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, before waiting: a child that fills a pipe nobody
        // reads would block and never exit.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Kills the processes the game started as well. That closes the pipes, which lets the
            // read of the output below finish so it can go into the message.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit: " + string.Join(' ', args) + "\n" + so.Result);
        }
        p.WaitForExit();
        return new Ran(p.ExitCode, so.Result, se.Result);
    }
}
