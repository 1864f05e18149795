using System.Numerics;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.Sound;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Tests.Table;

public sealed class BallContactTests : TableTest
{
    readonly List<(AudioSource? source, AudioClip clip)> played = new();

    public BallContactTests()
    {
        AudioSystem.Played += (s, c) => played.Add((s, c));
        ClearTableExcept();
        Host.Frame();
        played.Clear();
    }

    [Fact]
    public void Two_balls_meeting_click_on_both_at_the_slower_balls_speed_sum()
    {
        // Speed sums |vx| + |vy| of 4 and 2 when struck: both clicks at the slower sum at the contact over 10, about
        // 2 / 10 (the balls wake from sleep, so the contact is found a substep after they start, the cloth slowing them a little).
        Place("Ball1", new Vector2(-1f, 0f), new Vector2(3f, 1f));
        Place("Ball2", new Vector2(-0.635f, 0.06f), new Vector2(-1.5f, -0.5f));
        var seen = Ball("Ball1").AddComponent<ContactSpeeds>();
        Host.Frames(3);
        var clicks = played.Where(p => p.clip == SoundBank.BallClick).ToList();
        Assert.Equal(2, clicks.Count);
        Assert.NotNull(seen.slower);
        Assert.All(clicks, c => Assert.Equal(seen.slower!.Value / 10f, c.source!.volume));
        Assert.All(clicks, c => Assert.InRange(c.source!.volume, 0.18f, 0.201f));
        Assert.Equal(clicks[0].source!.volume, clicks[1].source!.volume);
        Assert.True(Lock("Ball1").touchedByOtherBall && Lock("Ball2").touchedByOtherBall);
    }

    [Fact]
    public void Sound_off_silences_contacts()
    {
        AudioManager.Instance!.SoundOff();
        Place("Ball1", new Vector2(-1f, 0f), new Vector2(3f, 0f));
        Place("Ball2", new Vector2(-0.6f, 0f));
        Host.Frames(3);
        Assert.Empty(played);
    }

    [Fact]
    public void A_band_thuds_at_the_balls_speed_and_counts_only_after_the_first_ball_contact()
    {
        Place("Ball3", new Vector2(TableGeometry.Right - 0.2f, -0.7f), new Vector2(4f, 0f));
        Host.Frames(10);
        var thud = Assert.Single(played, p => p.clip == SoundBank.CushionThud);
        Assert.InRange(thud.source!.volume, 0.46f, 0.5f); // (|vx| + |vy|) × 0.125
        Assert.Equal(0, GM.ballTouchedBand); // no first contact yet in this shot
        Assert.Contains("Ball3", GM.ballTouchBeforeStrike);

        GM.firstBallTouched = true;
        Place("Ball3", new Vector2(TableGeometry.Right - 0.2f, -0.7f), new Vector2(4f, 0f));
        Host.Frames(10);
        Assert.Equal(1, GM.ballTouchedBand);
        Assert.Single(GM.ballTouchBeforeStrike); // kept once
    }

    [Fact]
    public void A_cue_ball_that_grazes_a_band_before_a_ball_marks_the_wall_first()
    {
        // Cue ball off the top cushion, then into ball 5.
        // Up to the top cushion, off it down and to the right, straight into ball 5.
        Place("WhiteBall", new Vector2(-1f, TableGeometry.Top - 0.6f), new Vector2(3f, 4.5f));
        Place("Ball5", new Vector2(0.1f, TableGeometry.Top - 1.2f));
        Host.RunFor(1.5f);
        var cue = Lock("WhiteBall");
        Assert.True(cue.whiteBallCollidedWithWall);
        Assert.True(cue.whiteBallCollidedWithBall);
        Assert.Same(Ball("WhiteBall"), Lock("Ball5").whiteBallHit);
        Assert.True(GM.firstBallTouched);
        Assert.Equal(5, cue.ballNumber);
    }

    [Fact]
    public void A_cue_ball_that_strikes_a_ball_first_and_a_band_later_does_not_mark_the_wall()
    {
        Place("WhiteBall", new Vector2(-1f, -0.7f), new Vector2(3f, 0f));
        Place("Ball5", new Vector2(0f, -0.9f));
        Host.RunFor(3f);
        var cue = Lock("WhiteBall");
        Assert.True(cue.whiteBallCollidedWithBall);
        Assert.False(cue.whiteBallCollidedWithWall);
    }

    [Theory]
    [InlineData(false, true, 7, 3, null)]                              // no groups yet: never a fault
    [InlineData(true, true, 7, 3, "You failed to hit 8 ball")]         // own group cleared: only the 8 is right
    [InlineData(true, true, 7, 8, null)]
    [InlineData(true, true, 2, 8, "You failed to hit solid ball")]
    [InlineData(true, true, 2, 4, null)]
    [InlineData(true, false, 0, 6, "You failed to hit striped ball")]
    public void The_first_contact_follows_the_group_rule(bool haveTypes, bool ownSolids, int solidsDown, int first, string? fault)
    {
        GM.playersHaveTypes = haveTypes;
        GM.ownSolids = ownSolids;
        GM.solidPoted = solidsDown;
        Place("WhiteBall", new Vector2(-1f, -0.7f), new Vector2(3f, 0f));
        Place("Ball" + first, new Vector2(-0.4f, -0.7f));
        Host.Frames(20);
        Assert.True(GM.firstBallTouched);
        Assert.Equal(fault is not null, GM.wasFault);
        Assert.Equal(fault ?? "", GM.faultMessage);
    }

    [Theory]
    [InlineData(0.05f, 0.05f, false)] // squared speed a hair above 0.005: still rolling
    [InlineData(0.049f, 0.049f, true)]
    public void The_rest_test_sleeps_a_ball_strictly_below_the_threshold(float vx, float vy, bool sleeps)
    {
        Time.timeScale = 0; // no physics step: the rest test sees exactly this velocity
        var rb = Body("Ball6");
        rb.WakeUp();
        rb.velocity = new Vector3(vx, vy, 0);
        Host.Frame();
        Lock("Ball6").RestTest(); // as the fixed step before the next physics step runs it
        Assert.Equal(sleeps, rb.IsSleeping());
        if (sleeps) Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void The_rest_sound_stops_once_after_the_ball_settles()
    {
        var ball = Lock("Ball7");
        var lines = new List<string>();
        Debug.LineWritten += (_, l) => lines.Add(l);
        ball.audioSources[3].Play();
        ball.setBallMoved();
        Host.Frames(3);
        Assert.True(ball.audioDisabled);
        Assert.False(ball.audioSources[3].isPlaying);
        Assert.Single(lines, l => l == "AUDIO STOP");
        Host.Frames(3);
        Assert.Single(lines, l => l == "AUDIO STOP");
    }

    /// <summary>The slower ball's speed sum at this ball's first contact with another ball.</summary>
    sealed class ContactSpeeds : Behaviour
    {
        public float? slower;

        protected internal override void OnCollisionEnter(Collision c)
        {
            if (slower is not null || !c.gameObject.tag.Contains("Ball")) return;
            static float Sum(Vector3 v) => MathF.Abs(v.X) + MathF.Abs(v.Y) + MathF.Abs(v.Z);
            slower = MathF.Min(Sum(c.selfVelocity), Sum(c.otherVelocity));
        }
    }
}
