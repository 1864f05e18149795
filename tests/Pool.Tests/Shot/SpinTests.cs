/*
 * Drives the spin selector with simulated pointer input and checks the offset it leaves in
 * Cue.trickShotAdd, where the next strike then lands on the cue ball, and when the selector may
 * open. xUnit builds a new instance for each test case, so the constructor gets past the count-in
 * each time. Tests call Open first, then move the marker with DragMarker or their own press and
 * drag. Those that go on to shoot wait half a second after the release before they pull.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Shot;

namespace Pool.Tests.Shot;

public sealed class SpinTests : ShotTest
{
    public SpinTests()
    {
        PastCountIn();
    }

    /// <summary>
    /// The search includes inactive objects because a closed selector is inactive, and tests still
    /// look it up then to check that it has shut.
    /// </summary>
    GameObject Selector => GameObject.FindObjectOfType<SpinController>(includeInactive: true)!.gameObject;

    void Open()
    {
        Host.Click(ScreenOf(ShotRig.SpinButtonAt));
        Host.RunFor(0.2f);
        Assert.True(Cue.spinShowed);
        Assert.True(Selector.activeInHierarchy);
    }

    /// <summary>Presses the marker, drags it by <paramref name="by"/> world units and lets go.</summary>
    void DragMarker(Vector2 by)
    {
        var from = ShotRig.SelectorAt;
        Host.PressAt(ScreenOf(from));
        Host.DragTo(ScreenOf(from + by), 6);
        Host.Release();
    }

    [Theory]
    [InlineData(0f, 1.65f, 0f, -0.0825f)]   // straight up: towards -z
    [InlineData(1.65f, 0f, -0.0825f, 0f)]   // right: towards -y
    [InlineData(0.8f, 0.4f, -0.04f, -0.02f)]
    public void The_marker_sets_the_spin_offset_through_the_indicator(float x, float y, float oy, float oz)
    {
        Open();
        DragMarker(new Vector2(x, y));
        // The offset is the drag times -0.05, moved to other axes: 0.8 right and 0.4 up give y =
        // -0.04 and z = -0.02, while x stays 0.
        Assert.Equal(0f, Cue.trickShotAdd.X);
        Assert.Equal(oy, Cue.trickShotAdd.Y, 1e-4f);
        Assert.Equal(oz, Cue.trickShotAdd.Z, 1e-4f);
        Assert.False(Cue.spinShowed); // letting go closes it, the offset stays
        Host.RunFor(0.5f);
        Assert.False(Selector.activeInHierarchy);
        Assert.Equal(oy, Cue.trickShotAdd.Y, 1e-4f);
    }

    [Fact]
    public void The_marker_stays_within_its_disc()
    {
        Open();
        var spin = Selector.GetComponent<SpinController>()!;
        Host.PressAt(ScreenOf(ShotRig.SelectorAt));
        Host.DragTo(ScreenOf(ShotRig.SelectorAt + new Vector2(1.2f, 1.6f)), 6); // 2 units out, still over the selector
        var m = spin.circle1!.transform.position;
        var off = new Vector2(m.X, m.Y) - ShotRig.SelectorAt;
        Assert.Equal(SpinController.MarkerReach, off.Length(), 3);
        // Limiting the reach must keep the direction: the drag of (1.2, 1.6) is 2 long, so x is
        // still 1.2 / 2 = 0.6 of the length.
        Assert.Equal(0.6f, off.X / off.Length(), 3);
        Host.Release();
    }

    [Fact]
    public void The_selector_stays_shut_while_a_shot_runs_and_the_cue_holds_while_it_is_open()
    {
        Open();
        float before = StickAngle;
        Host.PressAt(ScreenOf(ShotRig.SelectorAt + new Vector2(0.5f, 0)));
        Host.DragTo(ScreenOf(ShotRig.SelectorAt + new Vector2(0.5f, 1.2f)), 8);
        Assert.Equal(before, StickAngle, 4);
        Host.Release();
        Host.RunFor(0.5f);

        Pull(0.4f);
        Host.Frames(2);
        Assert.True(Cue.shotMyTurnDone);
        Host.Click(ScreenOf(ShotRig.SpinButtonAt));
        Assert.False(Cue.spinShowed);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]   // up the table: side spin must work here too
    [InlineData(0f, -1f)]
    [InlineData(-0.6f, 0.8f)]
    public void Side_spin_strikes_the_ball_right_of_centre_whatever_the_aim(float ax, float ay)
    {
        ClearTableExcept("WhiteBall");
        PlaceCueBall(new Vector2(-1.5f, -0.69f));
        var aim = Vector2.Normalize(new Vector2(ax, ay));
        AimAlong(aim);
        // Read back after aiming, so the strike is measured against the direction the cue really
        // took, not the one asked for.
        aim = AimDir;
        Open();
        DragMarker(new Vector2(1.65f, 0f)); // full right-hand spin
        Host.RunFor(0.5f);
        Pull(0.5f);
        Host.Frames(1);
        Assert.True(Cue.dataSent);
        // A quarter turn clockwise from the aim: (1, 0) gives (0, -1), which is the shooter's
        // right. The dot product below is therefore positive only for a strike on that side.
        var right = new Vector2(aim.Y, -aim.X);
        var offset = Cue.LastApplicationPoint - Cue.initShotPos;
        Assert.Equal(0.0825f, Vector2.Dot(new Vector2(offset.X, offset.Y), right), 1e-4f);
        Assert.Equal(0f, offset.Z, 4);
        // Struck right of centre, the ball spins about +z.
        Assert.True(Body("WhiteBall").angularVelocity.Z > 1f, $"no side spin: {Body("WhiteBall").angularVelocity}");
    }

    [Fact]
    public void The_next_turn_starts_without_spin()
    {
        Open();
        DragMarker(new Vector2(0f, -1f));
        Assert.NotEqual(Vector3.Zero, Cue.trickShotAdd);
        Host.RunFor(0.5f);
        Pull(0.3f);
        PlayOut();
        Assert.Equal(Vector3.Zero, Cue.trickShotAdd);
        var spin = Selector.GetComponent<SpinController>()!;
        // Clearing the offset is not enough: the indicator must also be back at its start, or it
        // would show spin that the next shot lacks.
        Assert.Equal(spin.initialPosStart, spin.circle2!.transform.localPosition);
    }
}
