using Pool.Engine;
using Pool.Game.Scenes;

namespace Pool.Tests.Match;

/// <summary>The flying label of a pot says the points that pot earned; in a lesson a pot earns none and nothing flies.</summary>
public sealed class PocketValueTests : MatchTest
{
    [Theory]
    [InlineData("Pot1", "10")]
    [InlineData("Pot6", "250")]
    public void After_the_break_a_pots_flying_label_says_its_pockets_value(string pocket, string shown)
    {
        Score.FirstShot = false;
        Score.CheckPotedPoints(pocket, "Ball1");
        var fly = GameObject.Find("FlyingScore(Clone)");
        Assert.NotNull(fly);
        Assert.Equal((shown, shown), (fly!.GetComponentInChildren<WorldText>(true)!.text, GM.score_dict["Ball1"]));
    }
}

public sealed class LessonPotTests : MatchTest
{
    public LessonPotTests() : base(BasicTutorialScene.Name) { }

    [Fact]
    public void A_pot_in_the_first_lesson_earns_no_points_and_nothing_flies()
    {
        int before = Score.scoreCount;
        Score.CheckPotedPoints("Pot6", "Ball1");
        Assert.Equal(before, Score.scoreCount);
        Assert.False(GM.score_dict.ContainsKey("Ball1"));
        Assert.Null(GameObject.Find("FlyingScore(Clone)"));
    }
}
