using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Tests.Shot;

/// <summary>The guides while the table is counted in: where they stand, and that nothing turns the cue yet.</summary>
public sealed class CountInGuideTests : ShotTest
{
    /// <summary>The ghost-ball spot worked out by hand: where the cue ball, rolled along the aim, first touches an object ball.</summary>
    Vector2? GhostSpotOnTheRack()
    {
        var from = CueBall;
        var aim = AimDir;
        float d = 2 * TableGeometry.BallRadius;
        float? nearest = null;
        foreach (var b in AllBalls().Where(b => b.tag != "WhiteBall" && b.activeInHierarchy))
        {
            var to = Flat(b.transform.position) - from;
            float along = Vector2.Dot(to, aim), off = to.LengthSquared() - along * along;
            if (along <= 0 || off > d * d) continue;
            float t = along - MathF.Sqrt(d * d - off);
            if (nearest is null || t < nearest) nearest = t;
        }
        return nearest is { } n ? from + aim * n : null;
    }

    [Fact]
    public void From_the_first_frame_the_ghost_ball_shows_only_where_the_aim_meets_the_rack()
    {
        var ring = GameObject.Find("Circle")!.GetComponent<LineRenderer>()!;
        Assert.True(ring.isVisible, "the ghost ball is placed on the scene's first frame");
        int frames = 0;
        while (!GM.GiveTouchControls)
        {
            Assert.True(frames++ < 400, "the count-in did not end");
            if (ring.isVisible)
            {
                var spot = GhostSpotOnTheRack();
                Assert.NotNull(spot);
                Assert.True(Vector2.Distance(spot.Value, Flat(ring.transform.position)) < 1e-3f,
                    $"frame {frames}: the ghost ball is drawn at {Flat(ring.transform.position)}, the aim meets the rack at {spot}");
            }
            Host.Frame();
        }
    }

    [Fact]
    public void The_keys_and_the_wheel_do_not_turn_the_cue_during_the_count_in()
    {
        float before = StickAngle;
        int frames = 0;
        // One ask a frame, each made while the controls are still withheld.
        while (!GM.GiveTouchControls)
        {
            Assert.True(frames < 400, "the count-in did not end");
            switch (frames++ % 3)
            {
                case 0: Host.Pointer.KeyDown(KeyCode.Left); break;
                case 1: Host.Pointer.KeyDown(KeyCode.LeftShift); Host.Pointer.KeyDown(KeyCode.Right); break;
                default: Host.Pointer.Scroll(2f); break;
            }
            Host.Frame();
            foreach (var k in new[] { KeyCode.Left, KeyCode.Right, KeyCode.LeftShift }) Host.Pointer.KeyUp(k);
            Assert.Equal(before, StickAngle);
        }
    }
}
