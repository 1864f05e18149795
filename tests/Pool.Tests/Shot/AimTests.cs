using System.Numerics;
using Pool.Engine;
using Pool.Game.Shot;
using Pool.Game.Table;

namespace Pool.Tests.Shot;

public sealed class AimTests : ShotTest
{
    public AimTests()
    {
        PastCountIn();
    }

    [Theory]
    [InlineData(0.001f, 0.075f)]
    [InlineData(0.005f, 0.075f)]
    [InlineData(0.1f, 1.5f)]
    [InlineData(0.2f, 3f)]
    [InlineData(0.4f, 6f)]
    [InlineData(2f, 6f)]
    public void The_drag_factor_grows_with_the_travel_between_steps_within_its_bounds(float travel, float factor)
        => Assert.Equal(factor, CueController.DragFactor(travel), 4);

    /// <summary>Holds the pointer beside the ball, then moves it the same amount every frame; returns the turns of the steps.</summary>
    List<float> DragSteadily(Vector2 offset, Vector2 pixelsPerFrame, int frames = 24)
    {
        Host.PressAt(ScreenOf(CueBall + offset));
        Host.Frames(4);
        var turns = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            float before = StickAngle;
            Host.DragTo(Host.Pointer.PointerPosition + pixelsPerFrame);
            float d = MathUtil.Wrap360(StickAngle - before + 180f) - 180f;
            if (d != 0f) turns.Add(d);
        }
        Host.Release();
        return turns;
    }

    [Theory]
    [InlineData(0.1f)]   // a slow drag: the least factor
    [InlineData(6f)]     // the middle of the range
    [InlineData(20f)]    // a fast drag: the greatest factor
    public void Each_step_turns_by_the_axis_times_the_drag_factor(float pixels)
    {
        var turns = DragSteadily(new Vector2(1.5f, 0f), new Vector2(0, -pixels));
        Assert.True(turns.Count >= 8);
        // A step reads the axis of its own frame and measures the travel since the last step, two frames.
        float expected = Input.AxisUnitsPerPixel * pixels * CueController.DragFactor(2 * pixels * UnitsPerPixel);
        foreach (var t in turns.Skip(2)) Assert.Equal(expected, t, 3);
    }

    [Theory]
    [InlineData(0f, -1.5f, 8f, 0f, 1)]   // rightward below the ball: counter-clockwise
    [InlineData(0f, 1.5f, 8f, 0f, -1)]   // rightward above it: clockwise
    [InlineData(1.5f, 0f, 0f, -8f, 1)]   // upward right of the ball: counter-clockwise
    [InlineData(-1.5f, 0f, 0f, -8f, -1)] // upward left of it: clockwise
    [InlineData(1.5f, 0f, 8f, -8f, 1)]   // a tie reads the vertical move
    public void The_cue_turns_the_way_the_pointer_travels_around_the_ball(float ox, float oy, float dx, float dy, int sign)
    {
        var turns = DragSteadily(new Vector2(ox, oy), new Vector2(dx, dy), 10);
        Assert.NotEmpty(turns);
        Assert.All(turns, t => Assert.Equal(sign, MathF.Sign(t)));
    }

    [Fact]
    public void The_cue_holds_still_while_the_power_bar_is_pulled()
    {
        float before = StickAngle;
        Pull(0.5f, release: false);
        Host.DragTo(Host.Pointer.PointerPosition + new Vector2(40, 40), 6);
        Assert.Equal(before, StickAngle, 4);
        Host.Release();
    }

    [Theory]
    [InlineData(0.12f, -1)]  // ball a little above the aim: the cue ball glances off downwards
    [InlineData(-0.12f, 1)]  // a little below: upwards
    public void The_deflection_line_leaves_on_the_side_the_cue_ball_travels_to(float offset, int side)
    {
        ClearTableExcept("WhiteBall", "Ball3");
        PlaceCueBall(new Vector2(-2f, -0.69f));
        Place("Ball3", new Vector2(1f, -0.69f + offset));
        Host.Frames(2);
        AimAlong(Vector2.UnitX);
        var ghost = Flat(Cue.endPosition);
        var lr2 = GameObject.Find("Line2")!.GetComponent<LineRenderer>()!;
        var lr3 = GameObject.Find("Line3")!.GetComponent<LineRenderer>()!;
        Assert.True(Cue.ballCollideFirst);
        Assert.True(lr2.enabled && lr3.enabled);
        Assert.Equal(ghost, Flat(lr2.GetPosition(0)));
        var deflection = Flat(lr2.GetPosition(1)) - ghost;
        var path = Flat(lr3.GetPosition(1)) - Flat(lr3.GetPosition(0));
        Assert.Equal(side, MathF.Sign(deflection.Y));
        Assert.True(deflection.X > 0, "the cue ball carries on forwards");
        // Both lines are three centre distances long, at right angles to each other.
        float centres = 2 * TableGeometry.BallRadius;
        Assert.Equal(3 * centres, deflection.Length(), 2);
        Assert.Equal(3 * centres, path.Length(), 2);
        Assert.Equal(0f, Vector2.Dot(deflection, path), 3);
        Assert.Equal(CueController.GuideZ, lr2.GetPosition(1).Z);
    }

    [Fact]
    public void Aimed_at_a_band_only_the_aim_line_and_the_ghost_ball_show()
    {
        ClearTableExcept("WhiteBall");
        PlaceCueBall(new Vector2(1.5f, 0f)); // clear of the side pocket
        Host.Frames(2);
        AimAlong(new Vector2(0f, 1f));
        Assert.False(Cue.ballCollideFirst);
        Assert.False(GameObject.Find("Line2")!.GetComponent<LineRenderer>()!.enabled);
        Assert.False(GameObject.Find("Line3")!.GetComponent<LineRenderer>()!.enabled);
        var aim = GameObject.Find("Line")!.GetComponent<LineRenderer>()!;
        var ghost = GameObject.Find("Circle")!.transform.position;
        Assert.Equal(TableGeometry.Top - TableGeometry.BallRadius, ghost.Y, 2);
        Assert.Equal(Cue.endPosition, aim.GetPosition(1));
        Assert.True(GameObject.Find("Circle")!.GetComponent<LineRenderer>()!.enabled);
    }

    [Theory]
    [InlineData(400, "800")]
    [InlineData(750, "1.5k")]
    [InlineData(1000, "2k")]
    [InlineData(15000000, "30M")]
    public void The_prize_reads_in_thousands_and_millions(int payout, string text)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { Assert.Equal(text, CueController.PrizeText(payout)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }
}
