using Pool.Engine;
using Pool.Game.Tournament;

namespace Pool.Tests.Tournament;

public sealed class LaunchScreenTests : TournamentTest
{
    [Theory]
    [InlineData("StartMatch", "begin", "GameScene", 1)]
    [InlineData("Leave", "exit", "Menu", 0)]
    public void Each_control_closes_the_screen_and_calls_the_delegate_given(string button, string call, string scene, int matchesRecorded)
    {
        var controller = new RecordingDelegate();
        LaunchAndWait(controller);

        // The screen is over the lobby, which stays loaded and gets none of the presses.
        Assert.True(Server.IsScreenOpen);
        Assert.Equal(Lobby, ActiveScene);
        Assert.NotNull(GameObject.Find("LobbyButton"));
        Host.Click(new(640, 8));
        Assert.Equal(0, LobbyClicks);

        Click(button);
        if (button == "StartMatch") WaitFor(() => controller.Calls.Count > 0, "the entry");
        Assert.Equal(new[] { call }, controller.Calls);
        Assert.Equal(scene, ActiveScene);
        Assert.False(Server.IsScreenOpen);
        Assert.Equal(matchesRecorded, Server.History().Count);
    }

    [Fact]
    public void Start_records_a_running_match_with_its_rules_and_seed()
    {
        Server.Clock = () => new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        var info = StartMatch();

        var row = Assert.Single(Server.History());
        Assert.Equal((info.MatchId, MatchKind.Match, MatchState.Running), (row.Id, row.Kind, row.State));
        Assert.Equal(new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc), row.Began);
        Assert.Equal("table=0", row.Rules);
        Assert.Equal(info.Seed, row.Seed);
        Assert.Null(row.Score);
        Assert.Same(info, Server.CurrentMatch);
    }

    [Fact]
    public void The_league_screen_shows_matches_played_and_the_best_score_and_the_summary_the_latest_results()
    {
        LaunchAndWait();
        Assert.Equal(("0", "–"), (Tile("Played"), Tile("Best")));
        Click("Leave");

        foreach (var score in new[] { 120, 480, 300, 90, 210, 150 }) PlayMatch(score);
        TournamentService.ReportFinalScore(999); // practice: not part of the league's numbers

        Host.Load(Lobby);
        ShowLeague(); // the last match's round is handed in: nothing to start there
        Assert.Equal(("6", "480"), (Tile("Played"), Tile("Best")));
        Assert.Contains("best 999", GameObject.Find("Practice")!.GetComponent<Text>()!.text);
        Click("Leave");

        // The latest results, newest first, are on the summary of the next match.
        StartMatch();
        TournamentService.ReportFinalScore(75, SomeRecording);
        Host.Frame();
        var shown = Enumerable.Range(0, 6).Select(i => GameObject.Find($"Result{i}")).ToArray();
        Assert.Null(shown[5]);
        Assert.Equal(new[] { "75", "150", "210", "90", "300" },
            shown[..5].Select(r => r!.GetComponentsInChildren<Text>().Single(t => t.name == "Score").text));
    }
}
