using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Tests.Table;

public sealed class GuardTests : TableTest
{
    /// <summary>Runs after the guard in each fixed step and notes where the guard left the ball.</summary>
    sealed class AfterGuard : Behaviour
    {
        public readonly List<(Vector3 position, Vector3 velocity)> seen = new();
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            seen.Add((rb.position, rb.velocity));
        }
    }

    public GuardTests()
    {
        ClearTableExcept("Ball4");
        Host.Frames(2);
    }

    /// <summary>Puts ball 4 at <paramref name="from"/>, lets the guard note it, then jumps it by <paramref name="jump"/> as one fast step would.</summary>
    (Vector3 position, Vector3 velocity) Jump(Vector2 from, Vector2 jump, Vector2 velocity)
    {
        Place("Ball4", from);
        Host.Frame();
        var probe = Ball("Ball4").AddComponent<AfterGuard>();
        var rb = Body("Ball4");
        rb.position += new Vector3(jump, 0);
        rb.velocity = new Vector3(velocity, 0);
        rb.WakeUp();
        Host.Frame();
        return probe.seen[0];
    }

    [Fact]
    public void A_jump_through_a_band_is_put_back_where_the_ball_first_touches_it()
    {
        float y = TableGeometry.CentreSpot.Y;
        var start = new Vector2(TableGeometry.Right - TableGeometry.BallRadius - 1f, y);
        var (pos, vel) = Jump(start, new Vector2(3f, 0f), new Vector2(150f, 0f)); // 3 units in a 0.02 s step
        Assert.Equal(start.X + 1f, pos.X, 3);
        Assert.Equal(y, pos.Y, 3);
        Assert.Equal(150f, vel.X, 3); // velocity untouched
    }

    [Fact]
    public void A_short_move_is_never_corrected_even_into_a_band()
    {
        var start = new Vector2(TableGeometry.Right - 0.25f, -0.7f);
        var (pos, _) = Jump(start, new Vector2(0.15f, 0f), new Vector2(1f, 0f));
        Assert.Equal(start.X + 0.15f, pos.X, 4);
    }

    [Fact]
    public void A_ball_put_down_elsewhere_is_not_dragged_back_along_the_way()
    {
        // Lifted and put down further left, as when the cue ball is re-spotted: ball 3 lies "on the way",
        // but nothing passed through it.
        var start = new Vector2(TableGeometry.Right - 1.2f, -0.7f);
        Place("Ball3", start - new Vector2(3f, 0f));
        var (pos, _) = Jump(start, new Vector2(-6f, 0f), Vector2.Zero);
        Assert.Equal(start.X - 6f, pos.X, 4);
    }

    [Fact]
    public void A_sweep_through_a_pocket_trigger_is_not_corrected()
    {
        var start = new Vector2(TableGeometry.CentreSpot.X, TableGeometry.Top - 0.5f);
        var (pos, _) = Jump(start, new Vector2(0f, 0.9f), new Vector2(0f, 45f));
        Assert.Equal(start.Y + 0.9f, pos.Y, 4);
    }
}
