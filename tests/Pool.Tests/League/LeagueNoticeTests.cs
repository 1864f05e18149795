using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.Scenes;
using Pool.Game.Tournament;
using Pool.Tests.Tournament;

namespace Pool.Tests.League;

/// <summary>A league round's match on the real match screen while the league on loopback goes away and comes back.</summary>
public sealed class LeagueNoticeTests : TournamentTest
{
    /// <summary>The match scene as the game builds it, beside the stand-in the service's tests load.</summary>
    const string RealMatch = "RealMatchScreen";

    /// <summary>The league's match begun, then played on the real match scene, as the game plays it.</summary>
    LeagueNotice PlayOnTheMatchScreen()
    {
        StartMatch();
        SceneManager.Register(RealMatch, GameScene.Build);
        Host.Load(RealMatch);
        Host.Frames(2);
        return GameObject.FindObjectOfType<LeagueNotice>()!;
    }

    /// <summary>Frames for a few looks at the league.</summary>
    int FewLooks => (int)MathF.Ceiling(3 * LeagueNotice.LookEvery / Host.FrameTime);

    [Fact]
    public void A_league_match_says_calmly_when_the_league_is_out_of_reach_and_stops_once_it_is_back()
    {
        var notice = PlayOnTheMatchScreen();
        Host.Frames(FewLooks);
        Assert.Null(notice.Showing); // the league answers: nothing to say

        League.Stop();
        WaitFor(() => notice.Showing is not null, "the notice that the league is out of reach");
        Assert.Contains("kept on this computer", notice.Showing);
        Assert.True(Server.LeagueOutOfReach);

        // The match ends meanwhile: the notice stays over the result panel until the score is handed over.
        var controller = GameObject.FindObjectOfType<GameControllerScript>()!;
        controller.GameOver(false);
        Host.RunUntil(() => controller.SubmitButton!.activeSelf, 600);
        Assert.NotNull(notice.Showing);

        League.Start();
        WaitFor(() => notice.Showing is null, "the notice to go once the league answers");
        Assert.False(Server.LeagueOutOfReach);
    }

    [Fact]
    public void A_score_handed_over_while_the_league_is_out_of_reach_is_kept_here_and_the_summary_says_so()
    {
        var notice = PlayOnTheMatchScreen();
        League.Stop();
        WaitFor(() => notice.Showing is not null, "the notice that the league is out of reach");
        TournamentService.ReportFinalScore(420, SomeRecording);
        Host.Frame();
        Assert.Equal(SummaryScreen.CanvasName, Server.ScreenShown);
        // Before the first try at handing it in fails, and after: either way the player reads that it waits here.
        var line = Server.ScreenLine ?? "";
        Assert.True(line.StartsWith("The league can't be reached right now: your score is kept on this computer", StringComparison.Ordinal)
            || (line.StartsWith("League unreachable: ", StringComparison.Ordinal) && line.Contains("Your score waits here")), line);
        Assert.Equal(MatchState.Reported, Server.History()[^1].State); // kept in the ledger at once
    }
}
