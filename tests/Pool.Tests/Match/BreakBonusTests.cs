using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Tests.Match;

/// <summary>
/// The break earns its fifty a ball and no bonus: neither two balls in one shot nor a combination counts a trick
/// shot before the second shot of the match. A bonus message shows once however many bonuses a shot earns, and goes
/// after fifteen seconds of game time. A pocketed ball leaves play at once.
/// </summary>
public sealed class BreakBonusTests : MatchTest
{
    public BreakBonusTests()
    {
        PastCountIn();
        ClearTableExcept();
        Host.Frame();
    }

    static readonly System.Numerics.Vector2 Inward = System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(1, -1));

    void Combination()
    {
        // Ball 6 rolls into ball 3, which stands in front of the top-left pocket.
        var pocket = TableGeometry.Pockets[0];
        Place("Ball3", pocket + Inward * 0.7f);
        Place("Ball6", pocket + Inward * 1.4f, -Inward * 4f);
    }

    static int Messages => GameObject.FindObjectsOfType<Canvas>().Count(c => c.name == "TrickShotMessage(Clone)");

    [Theory]
    [InlineData("two balls in one shot")]
    [InlineData("a combination")]
    public void The_break_earns_fifty_a_ball_and_no_bonus(string how)
    {
        Assert.False(Controller.isFirstHit); // nothing struck yet: this is the break
        Shot(() =>
        {
            if (how == "a combination") Combination();
            else { RollInto("Ball1", 0); RollInto("Ball2", 2); }
        });
        int balls = GM.totalBallsPocketed;
        Assert.True(balls >= 1, $"{how}: nothing went in");
        Assert.Equal((0, 50 * balls, 0), (GM.trickShot, Score.scoreCount, Messages));
    }

    [Fact]
    public void A_shot_with_two_bonuses_shows_one_message_that_goes_after_fifteen_seconds()
    {
        Miss(); // the break is over
        Controller.isFirstHit = true;
        // A combination and, in the same shot, a ball potted by a cue ball that met a band first.
        Lock("WhiteBall").whiteBallCollidedWithWall = true;
        Lock("Ball5").whiteBallHit = Ball("WhiteBall");
        Shot(() => { Combination(); RollInto("Ball5", 1); });
        Assert.True(GM.trickShot >= 2, $"{GM.trickShot} trick shots");
        Assert.Equal(1, Messages);
        Assert.True(Host.RunUntil(() => Messages == 0, 2000), "the message stayed");

        // Asked for twice at once, as two bonuses of one shot ask: one message, for fifteen seconds of game time.
        Score.ShowTrickShotObj();
        Score.ShowTrickShotObj();
        Assert.Equal(1, Messages);
        Host.RunFor(7.4f); // 14.8 s of game time
        Assert.Equal(1, Messages);
        Host.RunFor(0.2f);
        Assert.Equal(0, Messages);
    }

    [Fact]
    public void A_pocketed_ball_and_a_pocketed_cue_ball_leave_play_at_once()
    {
        Miss();
        GM.stopTimer = true;
        RollInto("Ball4", 2);
        RollInto("WhiteBall", 3);
        Assert.True(Host.RunUntil(() => Lock("Ball4").poted && !Lock("WhiteBall").ballActive, 400), "the balls did not drop");
        foreach (var tag in new[] { "Ball4", "WhiteBall" })
            Assert.Equal((false, TableBuilder.DroppedLayer), (Lock(tag).ballActive, Ball(tag).layer));
    }
}
