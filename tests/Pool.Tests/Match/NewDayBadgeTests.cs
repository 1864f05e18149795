using Pool.Engine;
using Pool.Game.Scenes;

namespace Pool.Tests.Match;

/// <summary>A new day starts today's best afresh: its first score is today's best (with its badge) even below yesterday's.</summary>
public sealed class NewDayBadgeTests : MatchTest
{
    public NewDayBadgeTests() => PastCountIn();

    [Fact]
    public void The_first_score_of_a_new_day_is_todays_best_though_lower_than_yesterdays()
    {
        var now = new DateTime(2026, 5, 1, 20, 0, 0);
        Pool.Game.State.GameManager.Clock = () => now;
        try
        {
            GM.SetBestScore(1000);
            GM.SetTodaysBestScore(900);
            GM.NextDayCheck(); // yesterday, under way
            now = now.AddHours(25);
            Score.scoreCount = 300;
            Controller.GameOver(false);
            Assert.True(Host.RunUntil(() => Controller.SubmitButton!.activeSelf, 600));
            Assert.Equal((BestBadge.NewTodaysBest, "300", "1000"), (Controller.Badge!.Showing, Controller.GameOverBallsCountTexts[11].text, Controller.GameOverBallsCountTexts[12].text));
        }
        finally { Pool.Game.State.GameManager.Clock = () => DateTime.Now; }
    }
}
