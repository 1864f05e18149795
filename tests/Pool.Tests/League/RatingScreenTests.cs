using Microsoft.Extensions.DependencyInjection;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Scenes;
using Pool.Game.Tournament;
using Pool.League;
using Pool.League.Data;

namespace Pool.Tests.League;

/// <summary>
/// The head-to-head rating on the league screen and the ratings screen behind it, in the headless host against the
/// real league server on loopback, whose database holds the player's rating, a board and a decided game.
/// </summary>
public sealed class RatingScreenTests : EngineTest
{
    [Fact]
    public async Task The_league_screen_shows_the_rating_and_its_screen_the_board_and_the_games_with_their_change()
    {
        var leagueData = Directory.CreateTempSubdirectory("baize-rating-league-").FullName;
        await using var league = await LeagueServer.StartAsync(new LeagueOptions { Urls = ["http://127.0.0.1:0"], DataFolder = leagueData, Workers = 1, VerifierCommand = ["true"] });
        var previous = PlayerPrefs.Use(new MemoryPrefsStore());
        using var client = new LeagueClient(league.BaseAddress, LeagueAccount.LoadOrCreate(PlayerPrefs.Store));
        var server = new TournamentServer(DataFolder, client, LeagueSetup.RetryDelay);
        try
        {
            await client.RegisterAsync();
            await client.SetNameAsync("Ada");
            string me = client.Account.PlayerId, them = Guid.NewGuid().ToString("N");
            await SeedAsync(league.App.Services.GetRequiredService<LeagueDb>(), me, them);

            TournamentService.Use(server);
            GameScenes.RegisterAll();
            var host = new HeadlessHost(new ScriptedInput());
            host.Load(MenuScene.Name);
            LeagueSteps.LaunchAndWait(host, new Controller());
            LeagueSteps.WaitFor(host, () => GameObject.FindObjectOfType<RatingStrip>()?.Shown is not null, "the rating on the league screen");
            Assert.Equal("Head-to-head rating 1623 ± 80 · 3 games · #2 on the board", Text("Rating"));

            var lobby = GameObject.Find(EntryScreen.CanvasName)!;
            LeagueSteps.Press(host, RatingStrip.ButtonName);
            host.Frame();
            Assert.False(lobby.activeInHierarchy);
            RatingView? view = null;
            LeagueSteps.WaitFor(host, () => (view = GameObject.FindObjectOfType<RatingView>()) is { Loaded: true, Games.Count: 1 }, "the ratings screen");
            host.Frame();
            Assert.Equal(("1623 ± 80", "3", "#2 of 2"), (Value("MyRating"), Value("MyGames"), Value("MyPlace")));
            Assert.Equal(["1", "Bea", "1900", "± 60"], Line("Rating0"));
            Assert.Equal(["2", "Ada", "1623", "± 80"], Line("Rating1"));
            Assert.Null(GameObject.Find("RatingMe")); // among the top: lit there, not again below (Find sees only what is shown)
            var game = Line("Game0");
            Assert.Equal(["Bea", "640 – 420", "Won", "+23"], game.Skip(1));
            Assert.False(GameObject.Find("Game0")!.transform.Find("Watch")!.gameObject.activeSelf); // no recording kept
            Assert.Null(GameObject.Find("Game1"));
            Assert.False(GameObject.Find("GamesOlder")!.GetComponent<Button>()!.interactable);

            LeagueSteps.Press(host, "RatingsBack");
            host.Frame();
            Assert.True(lobby.activeInHierarchy);
            Assert.Null(GameObject.Find(RatingScreen.CanvasName));
        }
        finally
        {
            server.Dispose();
            PlayerPrefs.Use(previous);
            try { Directory.Delete(leagueData, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The player at 1623 ± 80 after a game won 640 to 420 against Bea (1900 ± 60, first on the board), which took it from 1600.</summary>
    static async Task SeedAsync(LeagueDb db, string me, string them)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync("INSERT INTO players (id, secret_hash, name, created) VALUES (@id, 'x', 'Bea', 0)", null, default, ("@id", them));
        long today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000;
        foreach (var (p, r, d, g) in new[] { (me, 1623.2, 80.0, 3L), (them, 1900.0, 60.0, 9L) })
            await c.ExecAsync(
                """
                INSERT INTO ratings (player_id, start_rating, start_deviation, start_volatility, period, rating, deviation, volatility, games, updated)
                VALUES (@p, @r, @d, 0.06, @t, @r, @d, 0.06, @g, 0)
                """, null, default, ("@p", p), ("@r", r), ("@d", d), ("@t", today), ("@g", g));
        long round = (await c.LongAsync("INSERT INTO rounds (tier, day, seed, table_look, opens, closes) VALUES (0, 'h2h-test', 1, 0, 0, 1) RETURNING id", null, default))!.Value;
        long pairing = (await c.LongAsync("INSERT INTO h2h_pairings (round_id, kind, stake, created) VALUES (@r, 'live', 0, 0) RETURNING id", null, default, ("@r", round)))!.Value;
        foreach (var (p, outcome, mine, theirs) in new[] { (me, "won", 640L, 420L), (them, "lost", 420L, 640L) })
        {
            long entry = (await c.LongAsync("INSERT INTO entries (round_id, player_id, created, dup) VALUES (@r, @p, 0, 0) RETURNING id", null, default, ("@r", round), ("@p", p)))!.Value;
            await c.ExecAsync("INSERT INTO h2h_seats (pairing_id, player_id, entry_id, avatar, seen) VALUES (@x, @p, @e, 1, 0)", null, default, ("@x", pairing), ("@p", p), ("@e", entry));
            await c.ExecAsync(
                "INSERT INTO h2h_results (pairing_id, player_id, outcome, my_score, opponent_score, my_status, opponent_status, decided) VALUES (@x, @p, @o, @m, @t, 'verified', 'verified', @at)",
                null, default, ("@x", pairing), ("@p", p), ("@o", outcome), ("@m", mine), ("@t", theirs), ("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await c.ExecAsync(
            """
            INSERT INTO rating_games (pairing_id, player_id, period, opponent_id, opponent_rating, opponent_deviation, score, rating_before, deviation_before,
                rating_after, deviation_after, volatility_after, decided)
            VALUES (@x, @p, @t, @o, 1900, 60, 1, 1600.4, 90, 1623.2, 80, 0.06, 0)
            """, null, default, ("@x", pairing), ("@p", me), ("@t", today), ("@o", them));
    }

    static string Text(string name) => GameObject.Find(name)?.GetComponent<Text>()?.text ?? "";

    static string Value(string tile) => GameObject.Find(tile)!.GetComponentsInChildren<Text>().Single(t => t.name == "Value").text;

    static string[] Line(string row) => GameObject.Find(row)!.GetComponentsInChildren<Text>().Where(t => t.name != "Label").Select(t => t.text).ToArray();
}
