using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.Table;

namespace Pool.Tests.Shot;

/// <summary>The two ways of aiming with the pointer on the match table: dragging to turn the cue, and pointing at the target.</summary>
public sealed class AimModeTests : ShotTest
{
    public AimModeTests()
    {
        PastCountIn();
        Ready();
        ClearTableExcept("WhiteBall");
        PlaceCueBall(TableGeometry.CentreSpot);
    }

    /// <summary>The point <paramref name="distance"/> from the cue ball on a bearing, in degrees anticlockwise from the table's long axis.</summary>
    Vector2 OnBearing(float degrees, float distance) => CueBall + distance * Flat(CueController.DirectionOf(degrees));

    float Aim => Cue.AimAngle();

    static float Between(float from, float to) => MathUtil.Wrap360(to - from + 180f) - 180f;

    /// <summary>Presses on a bearing and sweeps the pointer round the ball by <paramref name="sweep"/> degrees, in small steps.</summary>
    void Arc(float from, float sweep, float distance, bool release = true)
    {
        Host.PressAt(ScreenOf(OnBearing(from, distance)));
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / 3f));
        for (int i = 1; i <= steps; i++) Host.DragTo(ScreenOf(OnBearing(from + sweep * i / steps, distance)));
        Host.Frames(2);
        if (release) Host.Release();
    }

    [Theory]
    [InlineData(30f, 102f, 1.5f)]   // the arc a tester swept: the aim ends where the pointer is
    [InlineData(200f, -102f, 1f)]
    [InlineData(-60f, 0f, 1.2f)]    // a press alone points the aim
    [InlineData(95f, 180f, 0.6f)]   // half way round, close to the ball
    public void Pointing_at_the_target_the_aim_ends_on_the_pointers_bearing(float from, float sweep, float distance)
    {
        AimSetting.Mode = AimMode.PointAtTarget;
        Host.PressAt(ScreenOf(OnBearing(from, distance)));
        Assert.True(MathF.Abs(Between(from, Aim)) < 0.01f, $"the press at {from}° left the aim at {Aim:0.00}°");
        Host.Release();
        Arc(from, sweep, distance);
        Assert.True(MathF.Abs(Between(from + sweep, Aim)) < 0.01f, $"the aim is at {Aim:0.00}°, the pointer at {from + sweep}°");
        Assert.True(MathF.Abs(Between(MathF.Atan2(AimDir.Y, AimDir.X) * MathUtil.Rad2Deg, Aim)) < 0.01f);
        // The guides follow the aim: the ghost ball lies on it.
        var ghost = Flat(Cue.endPosition) - CueBall;
        Assert.True(MathF.Abs(Between(from + sweep, MathF.Atan2(ghost.Y, ghost.X) * MathUtil.Rad2Deg)) < 0.05f);
    }

    [Theory]
    [InlineData(AimMode.DragToTurn)]
    [InlineData(AimMode.PointAtTarget)]
    public void Each_mode_turns_the_cue_its_own_way_on_a_steady_drag_beside_the_ball(AimMode mode)
    {
        AimSetting.Mode = mode;
        const float pixels = 6f;
        Host.PressAt(ScreenOf(CueBall + new Vector2(1.5f, 0f)));
        Host.Frames(4);
        var dragTurns = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            float before = Aim;
            Host.DragTo(Host.Pointer.PointerPosition + new Vector2(0, -pixels));
            var at = WorldOf(Host.Pointer.PointerPosition) - CueBall;
            float bearing = MathF.Atan2(at.Y, at.X) * MathUtil.Rad2Deg;
            if (mode == AimMode.PointAtTarget) Assert.True(MathF.Abs(Between(bearing, Aim)) < 0.01f, $"frame {i}: aim {Aim:0.00}°, pointer {bearing:0.00}°");
            else if (Between(before, Aim) is var d && d != 0f) dragTurns.Add(d);
        }
        Host.Release();
        if (mode == AimMode.PointAtTarget) return;
        // Dragging: every step turns by the pointer's travel times the drag factor, wherever the pointer is.
        float expected = Input.AxisUnitsPerPixel * pixels * CueController.DragFactor(2 * pixels * UnitsPerPixel);
        Assert.True(dragTurns.Count >= 8);
        foreach (var t in dragTurns.Skip(2)) Assert.Equal(expected, t, 3);
    }

    [Theory]
    [InlineData(true)]   // under the pointer held still where it pointed
    [InlineData(false)]  // after letting go
    public void Pointing_the_arrow_keys_and_the_wheel_still_fine_tune_the_aim(bool held)
    {
        AimSetting.Mode = AimMode.PointAtTarget;
        Host.PressAt(ScreenOf(OnBearing(40f, 1.5f)));
        if (!held) Host.Release();
        Host.Frames(3);
        Host.TapKey(KeyCode.Left);
        Host.Pointer.Scroll(2f);
        Host.Frames(3);
        Assert.Equal(40f + FineAim.KeyStep + 2 * FineAim.WheelStep, Aim, 3);
        Host.Release();
        Assert.Equal(40f + FineAim.KeyStep + 2 * FineAim.WheelStep, Aim, 3);
    }

    [Fact]
    public void A_press_held_still_while_the_balls_roll_points_the_aim_once_they_rest()
    {
        AimSetting.Mode = AimMode.PointAtTarget;
        Host.PressAt(ScreenOf(OnBearing(0f, 1f)));
        Host.Release();
        Pull(0.3f);
        Assert.True(Host.RunUntil(() => Cue.ballsInMovement, 30), "the shot was not struck");
        var at = ScreenOf(new Vector2(-3f, 1.2f));
        Host.PressAt(at);
        Assert.True(Host.RunUntil(() => Cue.AimAllowed && Cue.targetLine!.activeSelf, 6000), "the controls did not come back");
        Host.Frames(2);
        var to = WorldOf(at) - CueBall;
        float bearing = MathF.Atan2(to.Y, to.X) * MathUtil.Rad2Deg;
        Assert.True(MathF.Abs(Between(bearing, Aim)) < 0.01f, $"the aim is at {Aim:0.00}°, the pointer at {bearing:0.00}°");
        Host.Release();
    }

    public enum Press { PowerBar, SpinButton, PauseButton, CueBall }

    [Theory]
    [InlineData(Press.PowerBar)]
    [InlineData(Press.SpinButton)]
    [InlineData(Press.PauseButton)]
    [InlineData(Press.CueBall)]
    public void Pointing_never_aims_from_a_control_nor_over_the_cue_ball(Press on)
    {
        AimSetting.Mode = AimMode.PointAtTarget;
        float before = Aim;
        var start = on switch
        {
            Press.PowerBar => ScreenOf(Flat(Power.cue!.transform.position)),
            Press.SpinButton => ScreenOf(ShotRig.SpinButtonAt),
            Press.PauseButton => CentreOfUi("Pause"),
            _ => ScreenOf(CueBall + new Vector2(0.3f, 0.4f) * TableGeometry.BallRadius),
        };
        Host.PressAt(start);
        // Moved about without leaving the place pressed: down the power bar, over the ball.
        var away = on == Press.CueBall ? ScreenOf(CueBall - new Vector2(0.5f, 0.2f) * TableGeometry.BallRadius) : start + new Vector2(3, 40);
        Host.DragTo(away, 6);
        Assert.Equal(before, Aim, 3);
        if (on == Press.CueBall)
        {
            // Out past the ball's rim the same press points again.
            Host.DragTo(ScreenOf(OnBearing(140f, 1f)), 4);
            Assert.True(MathF.Abs(Between(140f, Aim)) < 0.01f, $"the aim stayed at {Aim:0.00}°");
        }
        Host.Release();
    }

    static Vector2 CentreOfUi(string name)
    {
        var r = GameObject.Find(name)!.GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
