using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Match;
using Pool.Game.Replay;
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
        await using var league = await StartLeagueAsync(leagueData);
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

            // Back, and the league screen again: the board with the player on it, and the round played.
            LeagueSteps.Press(host, "Back");
            host.Frame();
            TournamentService.Launch(new Controller());
            host.Frame();
            LeagueSteps.WaitFor(host, () => GameObject.FindObjectOfType<LeagueLobby>()!.BoardsShown, "the boards");
            Assert.StartsWith($"You have played round {match.Entry!.RoundId} today: your verified score there is the one that counts.", Text("LeagueStatus"));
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

    [Fact]
    public async Task A_round_left_unplayed_is_played_on_its_entry_and_one_handed_in_is_not_started_again_here_or_elsewhere()
    {
        var leagueData = Directory.CreateTempSubdirectory("baize-real-league-").FullName;
        var elsewhere = Directory.CreateTempSubdirectory("baize-other-computer-").FullName;
        await using var league = await StartLeagueAsync(leagueData);
        var previous = PlayerPrefs.Use(new MemoryPrefsStore());
        using var client = new LeagueClient(league.BaseAddress, LeagueAccount.LoadOrCreate(PlayerPrefs.Store));
        var server = new TournamentServer(DataFolder, client, LeagueSetup.RetryDelay);
        try
        {
            TournamentService.Use(server);
            GameScenes.RegisterAll();
            var host = new HeadlessHost(new ScriptedInput());
            host.Load(MenuScene.Name);
            var gm = Pool.Game.State.GameManager.Instance;
            (gm.offlineMode, gm.roomOwner) = (true, true);

            // A name with nothing to see: the league's reason under the field.
            LeagueSteps.LaunchAndWait(host, new Controller());
            LeagueSteps.Press(host, "NameField");
            host.Type("\u3164\u2800");
            LeagueSteps.Press(host, "SaveName");
            LeagueSteps.WaitFor(host, () => Text("NameMessage").StartsWith("That name", StringComparison.Ordinal), "the name refused");
            Assert.Equal("That name cannot be used: a name needs at least one visible letter, digit or symbol", Text("NameMessage"));
            Assert.Null((await client.MeAsync()).Name);

            // Entered and left: the round is started again on the same entry and seed; the match left stays abandoned.
            var left = LeagueSteps.Enter(host);
            TournamentService.AbandonMatch();
            host.Frame();
            LeagueSteps.LaunchAndWait(host, new Controller());
            var played = LeagueSteps.Enter(host);
            Assert.Equal((left.Entry!.EntryId, left.Seed), (played.Entry!.EntryId, played.Seed));
            Assert.Equal(MatchState.Abandoned, server.Find(left.MatchId)!.State);

            // Handed in (a recording of this entry with no match in it, so the league rejects it): the round is not started again.
            var none = new MatchRecording(BuildVersion.Current, played.Seed, played.Tier, played.Entry.TableLook, [], [], 640, MatchEnd.TimeUp)
            {
                Entry = played.Entry.EntryId, Player = client.Account.PlayerId, EndStep = 1,
            };
            TournamentService.ReportFinalScore(640, RecordingFormat.Write(none));
            LeagueSteps.WaitFor(host, () => server.Submissions().Single().Decided, "the verdict");
            Assert.Equal(LeagueState.Rejected, server.Submissions().Single().State);
            LeagueSteps.Press(host, "Back");
            host.Frame();
            AssertPlayedAlready(host, played, "the league did not count that match");

            // From another computer (its own ledger, the same account): the league's entry says so.
            server.Dispose();
            server = new TournamentServer(elsewhere, client, LeagueSetup.RetryDelay);
            TournamentService.Use(server);
            AssertPlayedAlready(host, played, "the league did not count that match");
            Assert.Empty(server.Submissions());
            Assert.Empty(server.History());
        }
        finally
        {
            server.Dispose();
            PlayerPrefs.Use(previous);
            try { Directory.Delete(leagueData, recursive: true); } catch (IOException) { }
            try { Directory.Delete(elsewhere, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The league screen, its round chosen and Start pressed: no match begins, the line says why, Start stays off.</summary>
    static void AssertPlayedAlready(HeadlessHost host, MatchInfo played, string why)
    {
        TournamentService.Launch(new Controller());
        host.Frame();
        var lobby = GameObject.FindObjectOfType<LeagueLobby>()!;
        LeagueSteps.WaitFor(host, () => lobby.Loaded && lobby.Idle, "the league screen");
        lobby.StartPressed();
        LeagueSteps.WaitFor(host, () => lobby.Idle, "the league's entry");
        for (int i = 0; i < 5; i++) host.Frame();
        Assert.Null(TournamentService.Server.CurrentMatch);
        Assert.Equal(played.Entry!.RoundId, TournamentService.Server.RoundPlayedAlready);
        Assert.Equal(LeagueLobby.PlayedText(played.Entry.RoundId, SubmissionStatus.Rejected), Text("LeagueStatus"));
        Assert.Contains(why, Text("LeagueStatus"));
        Assert.False(GameObject.Find("StartMatch")!.GetComponent<Button>()!.interactable);
        LeagueSteps.Press(host, "StartMatch");
        for (int i = 0; i < 5; i++) host.Frame();
        Assert.Null(TournamentService.Server.CurrentMatch);
        LeagueSteps.Press(host, "Leave");
        host.Frame();
    }

    /// <summary>The real league on loopback, its SQLite file in <paramref name="folder"/>, its one worker the game's own.</summary>
    static Task<RunningLeague> StartLeagueAsync(string folder) => LeagueServer.StartAsync(new LeagueOptions
    {
        Urls = ["http://127.0.0.1:0"],
        DataFolder = folder,
        Workers = 1,
        VerifierCommand = ["dotnet", Path.Combine(AppContext.BaseDirectory, "Pool.dll"), "--verify-worker"],
    });

    static string Text(string name) => GameObject.Find(name)?.GetComponent<Text>()?.text ?? "";
}
