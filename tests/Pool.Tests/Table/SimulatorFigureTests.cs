using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;
using Pool.Tests.Physics;
using Xunit.Abstractions;

namespace Pool.Tests.Table;

/// <summary>
/// The match table against pooltool (E. Kiefl's research pool simulator, its main line as of this table's tuning: the ball–ball model
/// "frictional_inelastic" with Alciatore's friction curve, e = 0.95, on the same table, balls and cloth).
/// A figure marked "measured" was read off pooltool by a team-mate playing the same shot there; one marked
/// "derived" is that model's closed form worked out here for the shot as set up, so the test needs no copy of
/// the simulator. Speeds are in m/s (one unit is 0.1545 m, physics time is real time).
/// </summary>
public sealed class SimulatorFigureTests(ITestOutputHelper output) : TableTest
{
    const float Metre = 1f / 0.1545f; // units per metre
    static float R => TableGeometry.BallRadius;
    static float Width => 2 * R;
    Rigidbody Cue => Body("WhiteBall");
    Rigidbody Obj => Body("Ball1");

    void TwoBalls(Vector2 cueAt)
    {
        ClearTableExcept("WhiteBall", "Ball1");
        Place("Ball1", TableGeometry.CentreSpot);
        Place("WhiteBall", cueAt);
        Host.Frame();
    }

    /// <summary>The cue ball slides on without the cloth until it meets the 1 ball, so it arrives with exactly the pace and spin it was given.</summary>
    void OffCloth()
    {
        var c = Ball("WhiteBall").GetComponent<ClothRolling>()!;
        c.slidingFriction = c.rollingFriction = c.spinFriction = 0f;
    }

    void OnCloth() => TableFeel.Current.ApplyTo(Ball("WhiteBall").GetComponent<ClothRolling>()!);

    bool RunUntil(Func<bool> done, float gameSeconds = 10f)
    {
        float start = Time.time;
        return Host.RunUntil(() => done() || Time.time - start > gameSeconds, 100_000) && Time.time - start <= gameSeconds;
    }

    static float Slip(Rigidbody rb)
    {
        var v = rb.velocity; var w = rb.angularVelocity;
        return new Vector2(v.X + w.Y * R, v.Y - w.X * R).Length();
    }

    static float Deg(Vector2 a, Vector2 b)
    {
        float c = Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b));
        return MathF.Acos(Math.Clamp(c, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// The simulator's half-ball hit (30° cut) of a cue ball arriving at <paramref name="v"/> m/s, sliding with no spin
    /// (stun) or rolling: its throw (the object ball's direction off the line of centres) and, for stun, the angle
    /// the two balls part at. Its friction impulse is μ·e·vₙ against the slip of the contact points, μ = a + b·e^(−c·slip)
    /// at the slip before the hit, never more than stops that slip (a seventh of it for two solid spheres).
    /// </summary>
    static (float throwDeg, float partDeg) Simulator(float v, bool rolling)
    {
        const float e = 0.95f;
        float vn = v * MathF.Cos(MathF.PI / 6), vt = v * 0.5f;
        float slip = rolling ? v : vt; // a rolling ball's contact point also slips down at vₙ
        float mu = 9.951e-3f + 0.108f * MathF.Exp(-1.088f * slip);
        float along = MathF.Min(mu * e * vn, slip / 7f) * vt / slip; // the part of the friction impulse across the line
        float objN = 0.5f * (1 + e) * vn, cueN = 0.5f * (1 - e) * vn;
        float throwDeg = MathF.Atan2(along, objN) * MathUtil.Rad2Deg;
        float part = (MathF.Atan2(vt - along, cueN) * MathUtil.Rad2Deg) - throwDeg;
        return (throwDeg, part);
    }

    /// <summary>A half-ball hit at <paramref name="v"/> m/s: the object ball's throw and the angle the balls part at, just after.</summary>
    (float throwDeg, float partDeg) HalfBall(float v, bool rolling)
    {
        var line = new Vector2(MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6));
        var touch = TableGeometry.CentreSpot - Width * line;
        TwoBalls(touch - new Vector2(0.05f, 0));
        OffCloth();
        float speed = v * Metre;
        Cue.velocity = new Vector3(speed, 0, 0);
        Cue.angularVelocity = rolling ? new Vector3(0, -speed / R, 0) : Vector3.Zero;
        Cue.WakeUp();
        Assert.True(RunUntil(() => Obj.Speed() > 0f, 5f), "the balls never met");
        OnCloth();
        Host.Frames(2);
        return (Deg(line, Flat(Obj.velocity)), Deg(Flat(Cue.velocity), Flat(Obj.velocity)));
    }

    public static TheoryData<float, bool, float> ThrowCases => new()
    {
        // speed m/s, rolling, throw: measured 0.3–3 m/s stun and 0.3–1 m/s rolling, the rest derived
        { 0.3f, false, 4.8f }, { 1f, false, 4.1f }, { 3f, false, 1.7f }, { 10f, false, Simulator(10f, false).throwDeg },
        { 0.3f, true, 2.5f }, { 1f, true, 1.3f }, { 3f, true, Simulator(3f, true).throwDeg }, { 10f, true, Simulator(10f, true).throwDeg },
    };

    [Theory]
    [MemberData(nameof(ThrowCases))]
    public void A_half_ball_hit_throws_the_object_ball_as_real_balls_grip(float v, bool rolling, float simulator)
    {
        var (thrown, _) = HalfBall(v, rolling);
        output.WriteLine($"{v} m/s {(rolling ? "rolling" : "stun")}: throw {thrown:0.00}° (simulator {simulator:0.00}°, its closed form {Simulator(v, rolling).throwDeg:0.00}°)");
        Assert.InRange(thrown, simulator - 1f, simulator + 1f);
    }

    public static TheoryData<float, float> PartingCases => new()
    {
        // measured: 82.3° at 0.3 m/s; the rest derived
        { 0.15f, Simulator(0.15f, false).partDeg }, { 0.3f, 82.3f }, { 1f, Simulator(1f, false).partDeg },
        { 3f, Simulator(3f, false).partDeg }, { 10f, Simulator(10f, false).partDeg },
    };

    [Theory]
    [MemberData(nameof(PartingCases))]
    public void A_stun_half_ball_hit_parts_the_balls_at_the_angle_friction_leaves(float v, float simulator)
    {
        var (_, part) = HalfBall(v, rolling: false);
        output.WriteLine($"{v} m/s stun: the balls part at {part:0.00}° (simulator {simulator:0.00}°)");
        Assert.True(part <= 90f, $"parted at {part:0.00}°, wider than any real collision");
        Assert.InRange(part, simulator - 2f, simulator + 2f);
    }

    /// <summary>
    /// The simulator's full hit of a cue ball arriving at <paramref name="v"/> m/s with top spin R·ω = <paramref name="roll"/>·v
    /// (1 rolling, −1 as much back spin): the speed it rolls at once the cloth has taken its slip, (5v + 2Rω)/7.
    /// </summary>
    static float SimulatorFullHit(float v, float roll)
    {
        const float e = 0.95f;
        float slip = MathF.Abs(roll) * v;
        float mu = 9.951e-3f + 0.108f * MathF.Exp(-1.088f * slip);
        float spin = roll * v - MathF.CopySign(MathF.Min(2.5f * mu * e * v, 2.5f * slip / 7f), roll);
        return (5f * 0.5f * (1 - e) * v + 2f * spin) / 7f;
    }

    public static TheoryData<string, float, float> FullHitCases => new()
    {
        { "stun-run", 0.5f, SimulatorFullHit(1f, 0.5f) },
        { "follow", 1f, SimulatorFullHit(1f, 1f) },
        { "draw", -1f, SimulatorFullHit(1f, -1f) },
    };

    [Theory]
    [MemberData(nameof(FullHitCases))]
    public void A_slow_full_hit_keeps_the_spin_the_other_ball_leaves_it(string shot, float roll, float simulator)
    {
        TwoBalls(TableGeometry.CentreSpot - new Vector2(Width + 0.05f, 0));
        OffCloth();
        float speed = 1f * Metre;
        Cue.velocity = new Vector3(speed, 0, 0);
        Cue.angularVelocity = new Vector3(0, -roll * speed / R, 0);
        Cue.WakeUp();
        Assert.True(RunUntil(() => Obj.Speed() > 0f, 5f), "the balls never met");
        OnCloth();
        Assert.True(RunUntil(() => Slip(Cue) < 0.002f || Cue.IsSleeping(), 5f));
        float rolls = Cue.velocity.X / Metre;
        output.WriteLine($"{shot}: rolls on at {rolls:0.000} m/s (simulator {simulator:0.000})");
        Assert.InRange(rolls, simulator - 0.1f * MathF.Abs(simulator), simulator + 0.1f * MathF.Abs(simulator));
    }

    [Fact]
    public void A_full_power_draw_comes_back_as_hard_as_the_simulators()
    {
        // measured: a full-power stroke (5.4 m/s) with the most draw, two ball widths from the object ball:
        // 192 rad/s of back spin off the tip, and back at 1.48 m/s once it rolls
        TwoBalls(TableGeometry.CentreSpot - new Vector2(3 * Width, 0));
        float maxDraw = Pool.Game.Shot.SpinController.MarkerReach / Pool.Game.Shot.SpinController.OffsetDivisor / R;
        Cue.WakeUp();
        Cue.AddForceAtPosition(Vector3.UnitX * TableFeel.Current.FullStrokeImpulse, Cue.position + Vector3.UnitZ * maxDraw * R, ForceMode.Impulse);
        Host.Frame();
        float spin = Cue.angularVelocity.Length();
        Assert.True(RunUntil(() => Obj.Speed() > 0f, 5f), "the balls never met");
        // the cue ball slides back for most of a second: the 1 ball, back off the far cushion by then, is taken away
        Host.Frames(2);
        Place("Ball1", TableGeometry.CentreSpot + new Vector2(0, 1f));
        Obj.Sleep();
        Assert.True(RunUntil(() => Cue.velocity.X < 0f && Slip(Cue) < 0.01f || Cue.IsSleeping(), 5f));
        float back = -Cue.velocity.X / Metre;
        output.WriteLine($"spin off the tip {spin:0} rad/s (simulator 192), back at {back:0.000} m/s (simulator 1.48)");
        Assert.True(back >= 0.9f * 1.48f, $"came back at {back:0.000} m/s");
    }
}
