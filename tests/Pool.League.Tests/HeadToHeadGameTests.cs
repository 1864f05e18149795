using Microsoft.Extensions.Logging;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.League;
using Pool.Game.Scenes;
using Pool.Game.Screens;
using Pool.Game.State;
using Pool.Game.Tournament;

namespace Pool.League.Tests;

/// <summary>
/// Real games (the game's executable, headless, its scripted player at the cue) playing head to head against one
/// league server listening on loopback, its verification done by real worker processes.
/// </summary>
[Collection(EngineRuntime.Name)]
public sealed partial class HeadToHeadGameTests : IAsyncLifetime
{
    readonly string folder = Directory.CreateTempSubdirectory("baize-h2h-").FullName;
    RunningLeague? league;
    HttpClient? http;

    RunningLeague League => league ?? throw new InvalidOperationException("no league");

    public async Task InitializeAsync()
    {
        league = await LeagueServer.StartAsync(new LeagueOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Database = Path.Combine(folder, "league.db"),
            VerifierCommand = LeagueApp.Worker,
            Workers = 2,
            PollInterval = TimeSpan.FromMilliseconds(500),
            ConfigureBuilder = b => b.Logging.ClearProviders(),
        });
        http = new HttpClient { BaseAddress = League.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        http?.Dispose();
        if (league is not null) await league.DisposeAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    public sealed record H2hLine(string Outcome, int? Mine, int? Theirs, string Opponent, string Kind, int FinalScore);

    [GeneratedRegex(@"^h2h: (won|lost|draw) (\d+|none) to (\d+|none) against (.+) \((.+)\)$", RegexOptions.Multiline)]
    private static partial Regex H2hPattern();

    [GeneratedRegex(@"^final score: (\d+)$", RegexOptions.Multiline)]
    private static partial Regex FinalPattern();

    /// <summary>Runs one game through a head-to-head game of its own data folder; what it printed, read.</summary>
    /// <param name="league">False: the game plays in the league it hosts itself.</param>
    Task<H2hLine> PlayAsync(string name, int seed, bool league = true) => Task.Run(() =>
    {
        string[] where = league ? ["--league", League.BaseAddress.ToString()] : [];
        var run = GameRunner.Run(["--headless", "--autoplay", "--h2h", "--seed", seed.ToString(), .. where, "--data-dir", Path.Combine(folder, name)], TimeSpan.FromMinutes(4));
        Assert.True(run.ExitCode == 0, $"{name} exited {run.ExitCode}:\n{run.Stdout}\n{run.Stderr}");
        var m = H2hPattern().Match(run.Stdout);
        var f = FinalPattern().Match(run.Stdout);
        Assert.True(m.Success && f.Success, $"{name} printed:\n{run.Stdout}");
        int? Score(string s) => s == "none" ? null : int.Parse(s);
        return new H2hLine(m.Groups[1].Value, Score(m.Groups[2].Value), Score(m.Groups[3].Value), m.Groups[4].Value, m.Groups[5].Value, int.Parse(f.Groups[1].Value));
    });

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

        var ghost = await PlayAsync("third", 13);
        Assert.Equal("ghost", ghost.Kind);
        Assert.Contains(ghost.Theirs, new[] { a.Mine, b.Mine });
        Assert.Equal(ghost.FinalScore, ghost.Mine);
        Assert.Equal(ghost.Outcome, ghost.Mine > ghost.Theirs ? Outcome.Won : Outcome.Lost);
    }

    [Fact]
    public async Task Offline_on_the_league_inside_the_game_a_lone_search_plays_a_ghost_of_the_players_own_earlier_run()
    {
        string data = Path.Combine(folder, "offline");
        var round = await Task.Run(() => GameRunner.Run(["--headless", "--autoplay", "--round", "0", "--seed", "31", "--data-dir", data], TimeSpan.FromMinutes(4)));
        Assert.True(round.ExitCode == 0, $"the round: {round.ExitCode}\n{round.Stdout}\n{round.Stderr}");
        int earlier = int.Parse(FinalPattern().Match(round.Stdout).Groups[1].Value);

        var ghost = await PlayAsync("offline", 32, league: false);
        Assert.Equal(("ghost", earlier, ghost.FinalScore), (ghost.Kind, ghost.Theirs, ghost.Mine));
    }

    [Fact]
    public async Task An_opponent_who_leaves_mid_match_is_noticed_and_the_players_own_match_still_counts()
    {
        var quitter = await NewPlayerAsync("Quitter");
        string key = Guid.NewGuid().ToString("N");
        Assert.Equal(QueueState.Waiting, (await Call<QueueInfo>(quitter, HttpMethod.Put, "/v1/h2h/queue", new QueueRequest(0, 15_000_000, 5, key))).State);
        // The opponent keeps its search alive, is paired with the game, reports until the game has played a shot, then leaves.
        var game = PlayAsync("stayer", 21);
        long pairing = 0;
        var clock = Stopwatch.StartNew();
        while (pairing == 0 && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            var q = await Call<QueueInfo>(quitter, HttpMethod.Put, "/v1/h2h/queue", new QueueRequest(0, 15_000_000, 5, key));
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
        // Two phrases on the way out, a second apart as the league takes them.
        int[] phrases = [2, ChatPhrases.All.Count - 1];
        foreach (int phrase in phrases)
        {
            await Call<ChatLine>(quitter, HttpMethod.Post, $"/v1/h2h/pairings/{pairing}/chat", new ChatRequest(phrase));
            await Task.Delay(1100);
        }
        await Call<PairingState>(quitter, HttpMethod.Post, $"/v1/h2h/pairings/{pairing}/leave", null);

        var line = await game;
        Assert.Equal((Outcome.Won, line.FinalScore, (int?)null, "Quitter", "live, opponent left"), (line.Outcome, line.Mine, line.Theirs, line.Opponent, line.Kind));
        // The game heard each phrase once, in the order sent.
        var heard = File.ReadLines(Path.Combine(folder, "stayer", "game.log")).Where(l => l.Contains("Head to head: the opponent says", StringComparison.Ordinal)).ToArray();
        Assert.Equal(phrases.Select(p => ChatPhrases.Text(p)!), heard.Select(l => l[(l.IndexOf('"') + 1)..l.LastIndexOf('"')]));
    }

    [Fact]
    public async Task Cancel_while_the_reel_stops_on_the_opponent_leaves_the_queue_and_the_pairing_and_no_match_begins()
    {
        var ada = await NewPlayerAsync("Ada");
        string key = Guid.NewGuid().ToString("N");
        var queue = new QueueRequest(0, 15_000_000, 5, key);
        await Call<QueueInfo>(ada, HttpMethod.Put, "/v1/h2h/queue", queue);

        // The game in this process, on its real menu, its league the one on loopback.
        Runtime.Reset();
        Application.persistentDataPath = Directory.CreateDirectory(Path.Combine(folder, "canceller")).FullName;
        Application.isHeadless = true;
        PlayerPrefs.Use(new MemoryPrefsStore());
        Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        using var client = new LeagueClient(League.BaseAddress, LeagueAccount.LoadOrCreate(PlayerPrefs.Store));
        TournamentService.League = client;
        try
        {
            GameScenes.RegisterAll();
            GameScenes.PrepareEntry(MenuScene.Name);
            var host = new HeadlessHost(1f / 60f);
            host.Load(MenuScene.Name);
            host.Frames(5);
            GameObject.Find("HeadToHead")!.GetComponent<Button>()!.Press();
            var control = GameObject.FindObjectOfType<ControlAvatars>()!;
            var clock = Stopwatch.StartNew();
            while (!control.foundPlayer && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                host.Frame();
                Thread.Sleep(10);
                if (clock.ElapsedMilliseconds % 500 < 12) await Call<QueueInfo>(ada, HttpMethod.Put, "/v1/h2h/queue", queue);
            }
            Assert.True(control.foundPlayer, "the league never paired the game with Ada");
            Assert.Equal("Ada", GameManager.Instance.nameOpponent);
            Assert.Same(Avatars.All[5], GameManager.Instance.avatarOpponent);
            host.Frames(2);
            Assert.False(control.startedGame); // the reel is still slowing down
            long pairing = (await Call<QueueInfo>(ada, HttpMethod.Put, "/v1/h2h/queue", queue)).PairingId!.Value;

            GameObject.Find("CancelGameButton")!.GetComponent<Button>()!.Press();
            PairingState seen;
            do
            {
                host.Frame();
                Thread.Sleep(20);
                seen = await Call<PairingState>(ada, HttpMethod.Post, $"/v1/h2h/pairings/{pairing}/progress", new ProgressRequest(0, 0, 0, false));
            }
            while (!seen.Opponent.Left && clock.Elapsed < TimeSpan.FromSeconds(40));
            Assert.True(seen.Opponent.Left, "the league never heard the game leave");
            Assert.Null(HeadToHead.Current);
            host.Frames((int)(HeadToHeadMatching.RevealSeconds * 60) + 60);
            Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name); // no match began
            Assert.False(GameObject.Find(MatchingScreen.CanvasName) is { activeInHierarchy: true });
        }
        finally
        {
            TournamentService.League = null;
            Runtime.Reset();
        }
    }

    async Task<TestPlayer> NewPlayerAsync(string name)
    {
        string id = Guid.NewGuid().ToString("N");
        string secret = Pool.League.Api.Credentials.ToText(RandomNumberGenerator.GetBytes(32));
        (await http!.PostAsJsonAsync("/v1/players", new RegisterRequest(id, secret), LeagueApp.Json)).EnsureSuccessStatusCode();
        var client = new HttpClient { BaseAddress = League.BaseAddress };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", $"{id}.{secret}");
        (await client.PutAsJsonAsync("/v1/players/me/name", new NameRequest(name), LeagueApp.Json)).EnsureSuccessStatusCode();
        return new TestPlayer(id, secret, client);
    }

    static async Task<T> Call<T>(TestPlayer p, HttpMethod method, string path, object? body)
    {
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
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pool.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["BAIZE_BLITZ_NETWORK"] = "online";
        psi.Environment.Remove("BAIZE_LEAGUE");
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit: " + string.Join(' ', args) + "\n" + so.Result);
        }
        p.WaitForExit();
        return new Ran(p.ExitCode, so.Result, se.Result);
    }
}
