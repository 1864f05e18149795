using Pool.Engine;
using Pool.Game.Match;

namespace Pool.Tests.Match;

/// <summary>
/// The edges of a match's end: the table is cleared by its eighth ball, not its seventh; the result panel shows all
/// eight balls' scores under the heading of how the match ended; and once the count-in is over it never comes back
/// to start the clock under a rolling shot.
/// </summary>
public sealed class MatchEndEdgeTests : MatchTest
{
    public MatchEndEdgeTests()
    {
        PastCountIn();
        ClearTableExcept();
        Host.Frame();
    }

    [Fact]
    public void Seven_balls_down_is_no_cleared_table_and_the_match_goes_on()
    {
        Miss();
        for (int i = 1; i <= 6; i++) Ball("Ball" + i).SetActive(false); // gone in earlier shots
        GM.totalBallsPocketed = 6;
        Shot(() => RollInto("Ball7", 2));
        Assert.Equal(7, GM.totalBallsPocketed);
        Assert.False(Controller.ScoreDone);
        Assert.Equal(0, Controller.MissedShots);
    }

    [Theory]
    [InlineData(true, MatchEnd.TableCleared, "Table cleared!")]
    [InlineData(false, MatchEnd.TimeUp, "Time's up")]
    public void The_result_panel_shows_every_balls_score_under_how_the_match_ended(bool won, MatchEnd end, string heading)
    {
        for (int i = 1; i <= 8; i++) GM.score_dict["Ball" + i] = (10 * i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Controller.GameOver(won);
        Host.RunFor(5f);
        Assert.Equal(end, Controller.EndReason);
        Assert.Equal(heading, Controller.EndReasonText!.text);
        Assert.Equal(["10", "20", "30", "40", "50", "60", "70", "80"], Controller.GameOverBallsCountTexts.Take(8).Select(t => t.text));
    }

    [Fact]
    public void Once_the_count_in_is_over_a_shot_that_runs_for_long_holds_the_clock_and_no_card_comes_back()
    {
        Assert.False(Controller.CountingIn);
        string card = Controller.StartingTimer!.text;
        GM.stopTimer = true; // a shot rolls on for longer than the count-in took
        float before = Controller.time;
        Host.RunFor(4 * GameControllerScript.CountInCard);
        Assert.Equal((before, card, false, true), (Controller.time, Controller.StartingTimer.text, Controller.StartingTimerObject!.activeSelf, GM.stopTimer));
    }
}
