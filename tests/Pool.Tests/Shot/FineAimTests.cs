using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;
using Pool.Tests.UI;

namespace Pool.Tests.Shot;

/// <summary>The arrow keys and the mouse wheel turn the aim by small fixed steps, and the guides follow in the same frame.</summary>
public sealed class FineAimTests : ShotTest
{
    public FineAimTests()
    {
        PastCountIn();
        Ready();
    }

    LineRenderer AimLine => GameObject.Find("Line")!.GetComponent<LineRenderer>()!;
    Vector2 Ghost => Flat(GameObject.Find("Circle")!.transform.position);

    /// <summary>The aim line runs from the cue ball's edge along the aim to the ghost ball, which the aim cast placed ahead.</summary>
    void AssertGuidesOnTheAim()
    {
        var ball = CueBall;
        var aim = AimDir;
        var start = Flat(AimLine.GetPosition(0));
        var end = Flat(AimLine.GetPosition(1));
        Assert.Equal(ball + aim * TableGeometry.BallRadius, start, new Vec2Tolerance(1e-4f));
        Assert.Equal(Ghost, end, new Vec2Tolerance(1e-5f));
        var along = end - ball;
        Assert.True(Vector2.Dot(along, aim) > 0.5f, "the ghost ball lies ahead of the cue ball");
        Assert.Equal(0f, aim.X * along.Y - aim.Y * along.X, 4);
    }

    [Theory]
    [InlineData(KeyCode.Left, KeyCode.None, 1, 0.1f)]
    [InlineData(KeyCode.Left, KeyCode.None, 5, 0.5f)]
    [InlineData(KeyCode.Right, KeyCode.None, 3, -0.3f)]
    [InlineData(KeyCode.Left, KeyCode.LeftShift, 2, 2f)]
    [InlineData(KeyCode.Right, KeyCode.RightShift, 1, -1f)]
    [InlineData(KeyCode.Right, KeyCode.LeftShift, 4, -4f)]
    public void Each_arrow_stroke_turns_the_aim_by_its_step_left_anticlockwise(KeyCode key, KeyCode shift, int strokes, float degrees)
    {
        var before = AimDir;
        if (shift != KeyCode.None) Host.Pointer.KeyDown(shift);
        for (int i = 0; i < strokes; i++)
        {
            var ghostBefore = Ghost;
            Host.Pointer.KeyDown(key);
            Host.Frame();
            // The guides are drawn for the new aim in the very frame the key went down.
            AssertGuidesOnTheAim();
            Assert.NotEqual(ghostBefore, Ghost);
            Host.Pointer.KeyUp(key);
            Host.Frame();
        }
        Host.Pointer.KeyUp(shift);
        Host.Frames(3);
        Assert.Equal(degrees, SignedAngle(before, AimDir), 3);
        AssertGuidesOnTheAim();
    }

    [Theory]
    [InlineData(1f, 0.25f)]   // away from the player: anticlockwise, like Left
    [InlineData(-2f, -0.5f)]  // towards the player: clockwise
    [InlineData(4f, 1f)]
    public void A_wheel_notch_turns_the_aim_a_quarter_degree(float notches, float degrees)
    {
        var before = AimDir;
        var ghostBefore = Ghost;
        Host.Pointer.Scroll(notches);
        Host.Frame();
        AssertGuidesOnTheAim();
        Assert.NotEqual(ghostBefore, Ghost);
        Host.Frames(3);
        Assert.Equal(degrees, SignedAngle(before, AimDir), 3);
    }

    [Theory]
    [InlineData(24, 1)]   // let go before the repeat starts: the press alone
    [InlineData(26, 2)]   // just past 0.4 s: the first repeat
    [InlineData(60, 13)]  // a second held: the press and twelve repeats, one every 0.05 s after the first
    public void A_held_arrow_repeats_like_a_key_in_a_text_field(int framesHeld, int strokes)
    {
        var before = AimDir;
        Host.Pointer.KeyDown(KeyCode.Left);
        Host.Frames(framesHeld);
        Host.Pointer.KeyUp(KeyCode.Left);
        Host.Frames(3);
        Assert.Equal(strokes * 0.1f, SignedAngle(before, AimDir), 3);
    }

    /// <summary>Every way the fine aim might be asked for in one go: an arrow, a shifted arrow, the wheel.</summary>
    void TryToTurn()
    {
        Host.PressKey(KeyCode.Left);
        Host.Pointer.KeyDown(KeyCode.LeftShift);
        Host.PressKey(KeyCode.Right);
        Host.Pointer.KeyUp(KeyCode.LeftShift);
        Host.Pointer.Scroll(3f);
        Host.Frame();
    }

    [Theory]
    [InlineData("rolling")]
    [InlineData("paused")]
    [InlineData("power bar held")]
    public void The_keys_and_the_wheel_leave_the_aim_alone_when_it_may_not_be_turned(string when)
    {
        switch (when)
        {
            case "rolling":
                Pull(0.4f);
                Assert.True(Host.RunUntil(() => Cue.ballsInMovement, 30), "the shot was not struck");
                break;
            case "paused":
                Host.PressKey(KeyCode.Escape);
                Assert.Equal(0f, Time.timeScale);
                break;
            case "power bar held":
                Pull(0.5f, release: false);
                break;
        }
        float before = StickAngle;
        TryToTurn();
        Assert.Equal(before, StickAngle);
        Assert.Equal(0f, Cue.LastFineTurn);
    }

    [Fact]
    public void A_fine_turn_during_a_drag_is_kept()
    {
        // Pressed beside the ball and held still, the drag turns nothing; the arrow's turn stays.
        Host.PressAt(ScreenOf(CueBall + new Vector2(1.5f, 0f)));
        Host.Frames(4);
        var before = AimDir;
        Host.PressKey(KeyCode.Left);
        Host.Frames(4);
        Host.Release();
        Assert.Equal(0.1f, SignedAngle(before, AimDir), 3);
    }
}
