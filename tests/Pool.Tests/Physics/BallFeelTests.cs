using System.Numerics;
using Pool.Engine;
using static Pool.Tests.Physics.PoolTable;

namespace Pool.Tests.Physics;

/// <summary>How balls move on the cloth and off each other and the cushions, driven frame by frame.</summary>
public sealed class BallFeelTests : EngineTest
{
    /// <summary>
    /// Set by Table while the scene is built, so a test must call it before touching either ball.
    /// </summary>
    Rigidbody cue = null!, target = null!;

    void Table(Vector2 cueAt, Vector2 targetAt, bool cloth = true)
    {
        LoadScene("table", _ =>
        {
            Cushions();
            cue = Ball("cue", cueAt.X, cueAt.Y, cloth);
            target = Ball("object", targetAt.X, targetAt.Y, cloth);
        });
    }

    /// <summary>Runs frames until the object ball moves, then one more fixed step.</summary>
    void RunToContact()
    {
        // The limit of 120 frames turns a missed ball into a failure instead of an endless run.
        Assert.True(Host.RunUntil(() => target.Speed() > 0f, 120), "the balls never met");
        Host.Frames(2);
    }

    [Fact]
    public void A_sliding_full_ball_hit_stops_the_cue_ball_dead()
    {
        Table(new(-1f, 0f), new(0f, 0f));
        // Starts 0.02 short of touching, so the cloth has hardly any time to turn the slide into a
        // roll; a rolling ball would follow on after the hit.
        cue.position = new Vector3(-2 * Radius - 0.02f, 0, BallZ);
        cue.velocity = new Vector3(10f, 0, 0);
        cue.angularVelocity = Vector3.Zero;
        RunToContact();
        // The limit is 5 % of the starting speed, or 0.5 units/s.
        Assert.True(cue.Speed() < 0.05f * 10f, $"cue ball went on at {cue.Speed()}");
        Assert.InRange(target.velocity.X, 9f, 10f);
        Assert.InRange(MathF.Abs(target.velocity.Y), 0f, 0.01f);
    }

    // cut, then pooltool's figures (its main line) for a ball sliding in at 1.5 m/s (its frictional_inelastic collision with
    // Alciatore's ball-ball friction, worked out in closed form): the object ball's throw off the line of centres and
    // the angle the two balls part at
    [Theory]
    [InlineData(20f, 3.05f, 82.37f)]
    [InlineData(35f, 2.85f, 84.95f)]
    [InlineData(50f, 2.22f, 86.54f)]
    [InlineData(65f, 1.87f, 87.45f)]
    public void A_cut_sends_the_object_ball_along_the_line_of_centres_and_the_sliding_cue_ball_off_square(float cut, float thrown, float parting)
    {
        float phi = cut * MathF.PI / 180f;
        float offset = 2 * Radius * MathF.Sin(phi);
        float touchX = -2 * Radius * MathF.Cos(phi);
        Table(new(-2f, offset), new(0f, 0f));
        cue.position = new Vector3(touchX - 0.03f, offset, BallZ);
        cue.velocity = new Vector3(10f, 0, 0);
        RunToContact();
        var lineOfCentres = new Vector3(-touchX, -offset, 0);
        // the balls' grip throws the object ball a little off the line of centres, away from the cue ball's side
        Assert.InRange(MathF.Abs(AngleBetween(lineOfCentres, target.velocity)), thrown - 1f, thrown + 1f);
        // what the ball keeps of its speed along the line of centres, and what the grip takes of it across, turn it a little from square
        float e = BallCloth.bounciness;
        float square = 90f - MathF.Atan((1 - e) / 2 / MathF.Tan(phi)) * 180f / MathF.PI;
        float part = MathF.Abs(AngleBetween(target.velocity, cue.velocity));
        Assert.InRange(part, parting - 2f, parting + 2f);
        Assert.True(part < square, $"parted at {part:0.00}°, not inside the frictionless {square:0.00}°");
    }

    [Theory]
    [InlineData(-0.6f, 1)] // struck above the centre (towards the viewer): follow
    [InlineData(0.6f, -1)] // below the centre: draw
    public void Striking_above_or_below_the_centre_makes_the_cue_ball_follow_or_draw(float heightInRadii, int way)
    {
        Table(new(-1.2f, 0f), new(0f, 0f));
        var impulse = new Vector3(0.3f * FullPower, 0, 0); // a firm 10 units/s: the object ball is not back off the far cushion yet
        cue.AddForceAtPosition(impulse, cue.position + new Vector3(0, 0, heightInRadii * Radius), ForceMode.Impulse);
        RunToContact();
        Host.RunFor(0.3f); // before the object ball comes back off the far cushion
        // Multiplying by the way lets one check serve both cases: above 0.3 for follow, below -0.3
        // for draw.
        Assert.True(way * cue.velocity.X > 0.3f, $"cue ball moves at {cue.velocity.X}");
        Assert.True(target.velocity.X > 1f);
    }

    [Fact]
    public void Side_bends_the_rebound_off_a_cushion_one_way_or_the_other()
    {
        float Rebound(float side)
        {
            // The function runs three times in one test, so each run starts from a clean runtime
            // and a new table.
            Runtime.Reset();
            Table(new(-1f, -1f), new(-3f, 1.5f));
            var dir = Vector3.Normalize(new Vector3(1, 1, 0));
            // Points to the left of the shot, so a positive side strikes the ball left of its
            // centre and a negative one right of it.
            var perp = new Vector3(-dir.Y, dir.X, 0);
            cue.AddForceAtPosition(dir * FullPower * 0.15f, cue.position + perp * side * Radius, ForceMode.Impulse);
            // The ball sets off upwards, so a negative Y means that it has come back off the top
            // cushion.
            Assert.True(Host.RunUntil(() => cue.velocity.Y < 0f, 200), "no rebound");
            return AngleDeg(cue.velocity);
        }
        // The ball leaves downwards and to the right, where a lower angle is a steeper one: -50 is
        // steeper than -45.
        float plain = Rebound(0f), left = Rebound(0.5f), right = Rebound(-0.5f);
        // spin against the way along the cushion (check side) steepens the rebound, the other way (running side) widens it
        Assert.True(left < plain - 3f, $"check side {left}, plain {plain}");
        Assert.True(right > plain + 3f, $"running side {right}, plain {plain}");
    }

    [Fact]
    public void A_rolling_ball_slows_smoothly_and_stops()
    {
        Table(new(-3f, 0f), new(3f, 1.5f));
        cue.AddForce(new Vector3(2f, 0.33f, 0) * BallMass, ForceMode.Impulse); // 2 units/s: it stops short of the cushions
        // Starts at infinity so that the first frame has nothing to exceed.
        float last = float.PositiveInfinity;
        int frames = 0;
        while (frames++ < 60 * 10)
        {
            Host.Frame();
            float s = cue.Speed();
            Assert.True(s <= last + 1e-6f, $"speed rose from {last} to {s}");
            last = s;
            if (s == 0f) break;
        }
        // If the ball is still moving after 600 frames the loop ends by itself, and this check
        // fails.
        Assert.Equal(0f, last);
        // Spin about the vertical axis is left out, as a ball that has stopped may still be
        // turning on the spot.
        Assert.Equal(Vector3.Zero, cue.angularVelocity with { Z = 0 });
    }

    [Fact]
    public void Full_power_shots_at_any_angle_bounce_off_the_cushions_and_never_pass_through()
    {
        Table(new(0f, 0f), new(-3.5f, -1.6f));
        // Steps of 7 degrees from 0 to 357 give 52 shots, most of them at slanting angles to the
        // cushions.
        for (int deg = 0; deg < 360; deg += 7)
        {
            float a = deg * MathF.PI / 180f;
            cue.position = new Vector3(0, 0, BallZ);
            cue.velocity = Vector3.Zero;
            // Position, speed and spin are all cleared, so no shot carries over anything from the
            // one before.
            cue.angularVelocity = Vector3.Zero;
            cue.AddForce(new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * FullPower, ForceMode.Impulse);
            for (int f = 0; f < 60; f++)
            {
                Host.Frame();
                var p = cue.position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), "position is not a number");
                // The centre can come no nearer to the cushion than one radius; 0.05 is allowed
                // for sinking in slightly at impact.
                Assert.InRange(MathF.Abs(p.X), 0f, HalfWidth - Radius + 0.05f);
                Assert.InRange(MathF.Abs(p.Y), 0f, HalfHeight - Radius + 0.05f);
                Assert.Equal(BallZ, p.Z);
            }
        }
    }

    [Fact]
    public void The_fastest_shot_moves_the_ball_at_break_speed()
    {
        // a real break: 9–13 m/s on screen, 29–42 units/s of game time
        Table(new(0f, 0f), new(3f, 1.5f));
        cue.AddForce(new Vector3(FullPower, 0, 0), ForceMode.Impulse);
        // Read without running a frame, since the impulse changes the velocity at once and the
        // cloth has not slowed the ball yet.
        Assert.InRange(cue.velocity.X, 29f, 42f);
    }

    [Fact]
    public void Ball_to_ball_restitution_comes_out_as_set()
    {
        Table(new(-1f, 0f), new(0f, 0f), cloth: false);
        cue.velocity = new Vector3(8f, 0, 0);
        RunToContact();
        // Restitution is the speed of parting over the speed of approach: with the cue ball at 0.2
        // and the object ball at 7.8, 7.6 / 8 gives 0.95.
        float e = (target.velocity.X - cue.velocity.X) / 8f;
        Assert.InRange(e, 0.93f, 0.97f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(60f)]
    public void Cushion_restitution_comes_out_as_set(float incidence)
    {
        Table(new(3f, 0f), new(-3f, 1.5f), cloth: false);
        float a = incidence * MathF.PI / 180f;
        cue.velocity = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 9f;
        Assert.True(Host.RunUntil(() => cue.velocity.X < 0f, 120));
        Host.Frames(2);
        float e = -cue.velocity.X / (9f * MathF.Cos(a));
        Assert.InRange(e, Rail.bounciness - 0.03f, Rail.bounciness + 0.01f);
    }
}
