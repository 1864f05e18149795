using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.Tournament;
using Pool.League;

namespace Pool.Tests.League;

/// <summary>
/// The game's real scenes in the headless host against the real league server on loopback (its SQLite file in a
/// temporary folder, its worker the game's own <c>--verify-worker</c>): the name, a scripted match through the
/// league screen, its verdict and the board.
/// </summary>
public sealed class RealLeagueTests : EngineTest
{
    [Fact]
    public async Task A_named_player_enters_plays_and_is_verified_and_ranked_on_the_boards_the_screen_shows()
    {
        var leagueData = Directory.CreateTempSubdirectory("baize-real-league-").FullName;
        await using var league = await LeagueServer.StartAsync(new LeagueOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataFolder = leagueData,
            Workers = 1,
            VerifierCommand = ["dotnet", Path.Combine(AppContext.BaseDirectory, "Pool.dll"), "--verify-worker"],
        });
        var previous = PlayerPrefs.Use(new MemoryPrefsStore());
        using var client = new LeagueClient(league.BaseAddress, LeagueAccount.LoadOrCreate(PlayerPrefs.Store));
        var server = new TournamentServer(DataFolder, client, LeagueSetup.RetryDelay);
        try
        {
            TournamentService.Use(server);
            GameScenes.RegisterAll();
            var pointer = new ScriptedInput();
            var host = new HeadlessHost(pointer);
            host.Load(MenuScene.Name);
            var gm = Pool.Game.State.GameManager.Instance;
            (gm.offlineMode, gm.roomOwner) = (true, true);

            // The league screen: the name typed (what is not printable, and what goes past 20, never reaches the field).
            LeagueSteps.LaunchAndWait(host, new Controller());
            LeagueSteps.Press(host, "NameField");
            host.Type(new string('x', 20) + "\u200B"); // a format character: the field drops it
            host.Type(" ");
            LeagueSteps.Press(host, "SaveName");
            LeagueSteps.WaitFor(host, () => Text("NameMessage").StartsWith("Saved", StringComparison.Ordinal), "the name saved");
            Assert.Equal(new string('x', 20), (await client.MeAsync()).Name);

            // Start: the league's entry, the scripted player's match, the verdict.
            var match = LeagueSteps.Enter(host);
            Assert.Equal(0, match.Tier);
            var player = new AutoPlayer(pointer, 3);
            int? reported = null;
            TournamentService.ScoreReported += s => reported = s;
            for (int frame = 0; frame < 60_000 && reported is null; frame++) { player.Tick(); host.Frame(); }
            Assert.NotNull(reported);
            LeagueOutcome? outcome = null;
            LeagueSteps.WaitFor(host, () => (outcome = GameObject.FindObjectOfType<LeagueVerdictView>()?.Outcome) is not null, "the league's verdict");

            Assert.Equal((LeagueState.Verified, reported), (outcome!.Submission.State, outcome.Submission.VerifiedScore));
            Assert.Equal((1, 1), (outcome.Rank!.Rank, outcome.Players));
            Assert.StartsWith($"Verified: {LeagueOverlay.Score(reported)}. Your rank: 1 of 1 in round ", Text("LeagueVerdict"));

            // Back, and the league screen again: the board with the player on it.
            LeagueSteps.Press(host, "Back");
            host.Frame();
            LeagueSteps.LaunchAndWait(host, new Controller());
            LeagueSteps.WaitFor(host, () => GameObject.FindObjectOfType<LeagueLobby>()!.BoardsShown, "the boards");
            var top = GameObject.Find("Board0")!.GetComponentsInChildren<Text>().ToDictionary(t => t.name, t => t.text);
            Assert.Equal(("1", new string('x', 20), LeagueOverlay.Score(reported)), (top["Rank"], top["Name"], top["Score"]));
            Assert.Equal("1 of 1", GameObject.Find("Rank")!.GetComponentsInChildren<Text>().Single(t => t.name == "Value").text);
        }
        finally
        {
            server.Dispose();
            PlayerPrefs.Use(previous);
            try { Directory.Delete(leagueData, recursive: true); } catch (IOException) { }
        }
    }

    static string Text(string name) => GameObject.Find(name)?.GetComponent<Text>()?.text ?? "";
}
