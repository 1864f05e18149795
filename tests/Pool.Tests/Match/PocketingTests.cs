using Pool.Engine;
using Pool.Game.Sound;
using Pool.Game.State;

namespace Pool.Tests.Match;

public sealed class PocketingTests : MatchTest
{
    readonly List<AudioClip> played = new();

    public PocketingTests()
    {
        PastCountIn();
        ClearTableExcept();
        Host.Frame();
        Miss(); // the break is over
        Controller.isFirstHit = true; // the second shot of the match has been struck
        AudioSystem.Played += (_, c) => played.Add(c);
    }

    [Fact]
    public void Two_balls_in_one_shot_count_one_trick_shot_and_show_one_message()
    {
        Shot(() => { RollInto("Ball1", 0); RollInto("Ball2", 2); });
        Assert.Equal(1, GM.trickShot);
        Assert.Single(GameObject.FindObjectsOfType<Canvas>(), c => c.name == "TrickShotMessage(Clone)");
        Assert.Equal(2, GM.totalBallsPocketed);
    }

    [Fact]
    public void The_eight_ball_while_others_remain_buzzes_scores_nothing_and_loses_the_match()
    {
        int before = Score.scoreCount;
        Shot(() => RollInto("Ball8", 1));
        Assert.Contains(SoundBank.Buzzer, played);
        Assert.DoesNotContain(SoundBank.PocketDrop, played);
        Assert.Equal(before, Score.scoreCount);
        Assert.False(GM.score_dict.ContainsKey("Ball8"));
        Assert.True(GM.iLost);
        Host.RunFor(1.6f); // 3 s of game time
        Assert.False(Ball("Ball8").activeSelf);
    }

    [Fact]
    public void The_eight_ball_last_drops_with_the_pocket_sound_and_scores()
    {
        for (int i = 1; i <= 7; i++) Ball("Ball" + i).SetActive(false);
        Host.Frames(8);
        Shot(() => RollInto("Ball8", 1));
        Assert.Contains(SoundBank.PocketDrop, played);
        Assert.True(GM.score_dict.ContainsKey("Ball8"));
    }

    [Fact]
    public void A_pocketed_cue_ball_is_a_foul_and_a_miss_and_leaves_play()
    {
        int before = Score.scoreCount;
        GM.stopTimer = true;
        RollInto("WhiteBall", 3);
        Host.RunFor(0.4f);
        Assert.True(GM.wasFault);
        Assert.Equal(StaticStrings.potedCueBall, GM.faultMessage);
        Assert.True(GM.shotMissed);
        Assert.Contains(SoundBank.Buzzer, played);
        Host.RunFor(0.4f); // 1 s of game time after the drop
        Assert.False(Ball("WhiteBall").activeSelf);
        Assert.Equal(before, Score.scoreCount);
    }

    [Fact]
    public void A_ball_knocked_in_by_another_earns_the_combination_bonus()
    {
        // Ball 6 rolls into ball 3, which stands in front of the top-left pocket.
        var pocket = Pool.Game.Table.TableGeometry.Pockets[0];
        var inward = System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(1, -1));
        Shot(() =>
        {
            Place("Ball3", pocket + inward * 0.7f);
            Place("Ball6", pocket + inward * 1.4f, -inward * 4f);
        });
        Assert.True(Lock("Ball3").touchedByOtherBall);
        Assert.Equal(1, GM.trickShot);
        Assert.Equal(10 + 200, Score.scoreCount); // the "Pot1" pocket and the bonus
    }

    [Fact]
    public void A_ball_struck_by_a_cue_ball_that_touched_a_band_first_earns_the_bank_bonus()
    {
        Lock("WhiteBall").whiteBallCollidedWithWall = true;
        Lock("Ball5").whiteBallHit = Ball("WhiteBall");
        Shot(() => RollInto("Ball5", 1));
        Assert.Equal(1, GM.trickShot);
        Assert.Equal(200 + 50, Score.scoreCount); // the bonus and "Pot2"
    }

    [Fact]
    public void A_ball_knocked_straight_in_earns_no_bonus_and_the_eight_ball_never_does()
    {
        Shot(() => RollInto("Ball5", 1));
        Assert.Equal(0, GM.trickShot);
        for (int i = 1; i <= 7; i++) Ball("Ball" + i).SetActive(false);
        Host.Frames(8);
        Lock("Ball8").touchedByOtherBall = true;
        Shot(() => RollInto("Ball8", 4));
        Assert.Equal(0, GM.trickShot);
    }
}
