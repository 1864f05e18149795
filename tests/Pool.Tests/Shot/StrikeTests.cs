/*
 * Checks the path from pulling the power handle to the impulse on the cue ball, and the states in
 * which a release must not strike. Most tests call PastCountIn first, because a release during the
 * count-in does nothing. They then aim, pull and run a few frames before reading the results from
 * Cue, the rigid bodies and the log. The last test also uses LayerWatch, a small component that
 * catches the moment the cue ball is put on the ghost ball's spot.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Shot;
using Pool.Game.Table;

namespace Pool.Tests.Shot;

public sealed class StrikeTests : ShotTest
{
    [Theory]
    [InlineData(1f, 45)]
    [InlineData(1.3f, 45)]  // pulling past the end adds nothing
    [InlineData(0.5f, 22)]
    [InlineData(0.01f, 0)]  // less than a step: no shot
    public void The_pull_sets_the_strength_and_the_strike_is_one_impulse_along_the_aim(float pull, int steps)
    {
        PastCountIn();
        ClearTableExcept("WhiteBall");
        PlaceCueBall(new Vector2(-2f, -0.69f));
        AimAlong(new Vector2(1f, 0.3f));
        var aim = AimDir;
        Pull(pull);
        // A full pull is 45 steps and fractions are dropped: 0.5 gives 22.5, so 22, and 0.01 gives
        // 0.45, so 0. A pull of 1.3 is held at 45.
        Assert.Equal(steps, Cue.steps);
        Host.Frames(2);
        // With zero steps nothing is sent and the ball stays at rest, so the impulse checks below
        // do not apply.
        if (steps == 0)
        {
            Assert.False(Cue.dataSent);
            Assert.Equal(Vector3.Zero, Body("WhiteBall").velocity);
            return;
        }
        Assert.True(Cue.dataSent && Cue.ballsInMovement && GM.stopTimer);
        Assert.False(Cue.targetLine!.activeSelf);
        // Strength is linear in the steps, so the impulse length is the step count times
        // MultipleBy. The next check compares directions only, where a dot product of 1 means
        // parallel to the aim.
        Assert.Equal(steps * CueController.MultipleBy, Cue.LastImpulse.Length(), 4);
        Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(Flat(Cue.LastImpulse)), aim), 4);
        Assert.Equal(Cue.initShotPos, Cue.LastApplicationPoint); // no spin: through the centre
        Assert.Contains("steps = " + steps, Log);
    }

    [Fact]
    public void The_handle_only_goes_down_and_the_indicator_greys_with_the_pull()
    {
        PastCountIn();
        var power = Power;
        var handle = power.cue!.transform;
        var ind = power.shotColorIndicator!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(80f / 255f, ind.color.r, 4);
        var rest = Flat(handle.position);
        Host.PressAt(ScreenOf(rest));
        Host.DragTo(ScreenOf(rest + new Vector2(0, 1f)), 4);
        // Dragging one unit up leaves the handle exactly at its start, so only the downward part
        // of a drag can build strength.
        Assert.Equal(power.initialPos, handle.position);
        Host.DragTo(ScreenOf(rest - new Vector2(0, 2f)), 4);
        Assert.Equal(rest.Y - 2f, handle.position.Y, 3);
        // The grey starts at 80 and gains 45 for each unit pulled: 2 units give 170, or about
        // 0.667 after dividing by 255.
        Assert.Equal((2f * 45f + 80f) / 255f, ind.color.r, 3);
        // The table cue is drawn back along its axis, at most as far as its draw-back point.
        Assert.True(Vector3.Distance(Cue.cue!.transform.position, power.initMainCuePos) > 0.5f);
        Host.Release();
        Assert.Equal(power.initialPos, handle.position);
        Assert.Equal(power.initColor, ind.color);
    }

    [Fact]
    public void A_release_before_the_count_in_ends_strikes_nothing()
    {
        // PastCountIn is left out on purpose: the timer is still stopped, which is the state under
        // test.
        Assert.True(GM.stopTimer);
        Pull(1f);
        Host.Frames(3);
        Assert.False(Cue.dataSent);
        Assert.Equal(Power.initialPos, Power.cue!.transform.position);
    }

    [Fact]
    public void After_a_pause_and_resume_during_a_shot_the_rolling_cue_ball_cannot_be_struck()
    {
        PastCountIn();
        Pull(0.6f);
        Host.Frames(3);
        Assert.True(Cue.ballsInMovement);
        Controller.PauseGame();
        Host.Frames(2);
        Controller.UnPauseGame();
        Assert.False(GM.stopTimer); // the clock runs again after resume
        Host.RunFor(0.6f);
        // Taken just before the second pull. A rolling ball only slows down, so any gain in speed
        // beyond the small tolerance would mean a second strike.
        var before = Body("WhiteBall").velocity;
        Pull(1f);
        Host.Frames(2);
        Assert.False(Cue.shouldShot);
        Assert.True(Body("WhiteBall").velocity.Length() <= before.Length() + 1e-3f, "the rolling cue ball was struck again");
    }

    [Fact]
    public void Two_releases_open_the_scoring_of_bonuses()
    {
        PastCountIn();
        // A pull of zero still counts as a release, so the hit counter rises without a ball being
        // struck. isFirstHit stays false after the first release and turns true with the second.
        Pull(0f);
        Host.RunFor(0.3f);
        Assert.Equal(1, Controller.totalHitCount);
        Assert.False(Controller.isFirstHit);
        Pull(0f);
        Host.RunFor(0.3f);
        Assert.Equal(2, Controller.totalHitCount);
        Assert.True(Controller.isFirstHit);
    }

    [Fact]
    public void The_cue_ball_meets_the_object_ball_at_the_ghost_ball_and_sends_it_along_its_guide()
    {
        PastCountIn();
        ClearTableExcept("WhiteBall", "Ball5");
        PlaceCueBall(new Vector2(-2.5f, -1.2f));
        Place("Ball5", new Vector2(1.2f, -0.4f));
        Host.Frames(2);
        // Aiming off the middle of Ball5 makes the contact oblique, so the object ball leaves in
        // another direction than the aim and the guide is really tested.
        AimAt(new Vector2(1.2f, -0.4f) + new Vector2(-0.16f, -0.3f)); // a cut
        Assert.True(Cue.ballCollideFirst);
        // The ghost position and the guide are read before the pull, as the prediction that the
        // real shot is then held against.
        var ghost = Flat(Cue.endPosition);
        var lr3 = GameObject.Find("Line3")!.GetComponent<LineRenderer>()!;
        var guide = Vector2.Normalize(Flat(lr3.GetPosition(1)) - Flat(lr3.GetPosition(0)));
        Pull(0.5f);
        Host.Frames(1);
        // The ball is on the approach layer here, so the probe added next cannot mistake the time
        // before the strike for the correction.
        Assert.Equal(CueController.ApproachLayer, Ball("WhiteBall").layer);

        // Step until the correction: the cue ball stands on the ghost ball's spot, back on its own layer.
        var probe = new GameObject("Probe").AddComponent<LayerWatch>(w => w.ball = Ball("WhiteBall"));
        Assert.True(Host.RunUntil(() => probe.corrected is not null, 200));
        Assert.Contains("fix pos", Log);
        Assert.True(Vector2.Distance(ghost, probe.corrected!.Value) < 1e-4f, $"corrected to {probe.corrected} instead of {ghost}");
        Host.Frames(3);
        var v = Flat(Body("Ball5").velocity);
        Assert.True(v.Length() > 0.5f);
        float off = MathF.Abs(SignedAngle(guide, Vector2.Normalize(v)));
        Assert.True(off < 1.5f, $"object ball left {off:0.00}° off its guide");
    }
}

/// <summary>Notes where the cue ball stands in the fixed step that puts it back on its own layer, before physics moves it.</summary>
sealed class LayerWatch : Behaviour
{
    /// <summary>
    /// Must be set when the component is added, since FixedUpdate reads its layer without a null
    /// check.
    /// </summary>
    public GameObject? ball;
    /// <summary>
    /// Null until the layer has changed back; the test runs the host until it is filled.
    /// </summary>
    public Vector2? corrected;

    protected internal override void FixedUpdate()
    {
        // Only the first sighting is kept, so later fixed steps cannot overwrite the spot with one
        // the ball has rolled to.
        if (corrected is null && ball!.layer == CueController.CueBallLayer)
            corrected = new Vector2(ball.transform.position.X, ball.transform.position.Y);
    }
}
