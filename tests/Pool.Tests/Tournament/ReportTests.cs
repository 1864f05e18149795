using Pool.Engine;
using Pool.Game.Tournament;

namespace Pool.Tests.Tournament;

public sealed class ReportTests : TournamentTest
{
    [Fact]
    public void Report_records_the_score_and_time_and_the_summary_goes_back_through_the_launch()
    {
        PlayMatch(500);
        var controller = new RecordingDelegate();
        var info = StartMatch(controller);
        var at = new DateTime(2031, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Server.Clock = () => at;

        TournamentService.ReportFinalScore(640);
        TournamentService.ReportFinalScore(10); // the same match reporting again
        Host.Frame();

        var row = Server.History().Single(r => r.Id == info.MatchId);
        Assert.Equal((640, at, MatchState.Reported), (row.Score, row.Reported, row.State));
        Assert.Equal(2, Server.History().Count);
        Assert.Null(Server.CurrentMatch);

        Assert.Equal(Controller.MatchScene, ActiveScene); // the summary is over the match scene
        Assert.Equal(("640", "640"), (Tile("Score"), Tile("Best")));
        Assert.Equal("640", GameObject.Find("Result0")!.GetComponentsInChildren<Text>().Single(t => t.name == "Score").text);

        // Back returns to the league screen, over the match just played; its Leave takes the player home.
        Click("Back");
        Host.Frame();
        Assert.Equal(EntryScreen.CanvasName, Server.ScreenShown);
        Assert.Equal(new[] { "begin" }, controller.Calls);
        Click("Leave");
        Assert.Equal(new[] { "begin", "exit" }, controller.Calls);
        Assert.Equal(Controller.MenuScene, ActiveScene);
        Assert.False(Server.IsScreenOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Practice_report_records_a_practice_score_and_goes_back_to_the_menu(bool launchedBefore)
    {
        var controller = new RecordingDelegate();
        if (launchedBefore)
        {
            TournamentService.Launch(controller);
            Host.Frame();
            Click("Leave");
            controller.Calls.Clear();
        }
        Host.Load(Controller.MatchScene);

        TournamentService.ReportFinalScore(77);
        Host.Frame();

        var row = Assert.Single(Server.History());
        Assert.Equal((MatchKind.Practice, 77, MatchState.Reported), (row.Kind, row.Score, row.State));
        Assert.NotNull(row.Reported);
        Assert.Equal(Controller.MenuScene, ActiveScene);
        Assert.Equal(launchedBefore ? new[] { "exit" } : Array.Empty<string>(), controller.Calls);
        Assert.False(Server.IsScreenOpen);
        var entry = Server.Entry();
        Assert.Equal((0, null, 1, 77), (entry.MatchesPlayed, entry.BestScore, entry.PracticeCount, entry.PracticeBest));
    }
}
