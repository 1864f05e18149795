using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;
using Pool.Tests.Physics;
using Xunit.Abstractions;

namespace Pool.Tests.Table;

/// <summary>
/// The real match table measured against real pool. Each tolerance names where its figure comes from; one
/// unit is 0.1545 m (a ball is 0.37 units across) and speeds are game speeds (twice as fast on screen).
/// </summary>
public sealed class RealPoolFeelTests(ITestOutputHelper output) : TableTest
{
    static TableFeel Feel => TableFeel.Current;
    static float R => TableGeometry.BallRadius;
    static float Width => 2 * TableGeometry.BallRadius;

    Rigidbody Cue => Body("WhiteBall");
    Rigidbody Obj => Body("Ball1");

    /// <summary>Only the cue ball and the 1 ball on an open table, the 1 at the table's centre.</summary>
    void TwoBalls(Vector2 cueAt)
    {
        ClearTableExcept("WhiteBall", "Ball1");
        Place("Ball1", TableGeometry.CentreSpot);
        Place("WhiteBall", cueAt);
        Host.Frame();
    }

    /// <summary>Takes the cloth away from the named balls: they slide on as they are, so a contact is measured alone.</summary>
    void NoCloth(params string[] tags)
    {
        foreach (var t in tags)
        {
            var c = Ball(t).GetComponent<ClothRolling>()!;
            c.slidingFriction = c.rollingFriction = c.spinFriction = 0f;
        }
    }

    /// <summary>Sets a ball rolling without slip at a velocity.</summary>
    static void Roll(Rigidbody rb, Vector2 v)
    {
        rb.velocity = new Vector3(v, 0);
        rb.angularVelocity = new Vector3(v.Y / R, -v.X / R, 0);
    }

    /// <summary>Strikes the cue ball as the cue does: an impulse of <paramref name="steps"/> power steps along <paramref name="dir"/> at a tip offset (sideways, up/down in ball radii; + down is draw).</summary>
    void Stroke(Vector2 dir, int steps, float side = 0f, float down = 0f)
    {
        var d = new Vector3(Vector2.Normalize(dir), 0);
        var right = new Vector3(d.Y, -d.X, 0f);
        var at = Cue.position + right * side * R + Vector3.UnitZ * down * R;
        Cue.WakeUp();
        Cue.AddForceAtPosition(d * steps * Pool.Game.Shot.CueController.MultipleBy, at, ForceMode.Impulse);
    }

    bool RunUntil(Func<bool> done, float gameSeconds = 20f)
    {
        float start = Time.time;
        return Host.RunUntil(() => done() || Time.time - start > gameSeconds, 100_000) && Time.time - start <= gameSeconds;
    }

    static float Deg(Vector2 a, Vector2 b)
    {
        float c = Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b));
        return MathF.Acos(Math.Clamp(c, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    // ---- the stroke ----

    [Fact]
    public void The_stroke_ranges_from_a_gentle_roll_to_a_break()
    {
        // a real break leaves the tip at 9–13 m/s: 29–42 units/s of game time
        float full = Feel.FullStrokeSpeed;
        output.WriteLine($"full stroke {full:0.00} u/s = {full * 0.1545f * 2:0.0} m/s on screen");
        Assert.InRange(full, 29f, 42f);
        TwoBalls(TableGeometry.BreakSpot);
        Stroke(Vector2.UnitX, 45);
        Assert.InRange(Cue.velocity.X, full * 0.999f, full * 1.001f);
        // one to three steps roll the ball a few ball widths: a touch shot
        foreach (int steps in new[] { 1, 2, 3 })
        {
            Place("WhiteBall", TableGeometry.BreakSpot);
            Host.Frame();
            var from = Flat(Cue.position);
            Stroke(-Vector2.UnitY, steps);
            Assert.True(RunUntil(() => Cue.IsSleeping()), "the ball never stopped");
            float went = Vector2.Distance(from, Flat(Cue.position)) / Width;
            output.WriteLine($"{steps} steps: {steps * Pool.Game.Shot.CueController.MultipleBy / Feel.BallMass:0.00} u/s, rolls {went:0.0} ball widths");
            Assert.InRange(went, 0.3f * steps, 4f * steps);
        }
    }

    // ---- contacts at every speed ----

    public static TheoryData<float> Speeds => new() { 0.1f, 0.3f, 1f, 3f, 10f, 30f };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Balls_bounce_off_each_other_at_every_speed(float speed)
    {
        // phenolic balls: e = 0.92–0.98 (Marlow, The Physics of Pocket Billiards)
        TwoBalls(TableGeometry.CentreSpot - new Vector2(Width + 0.01f, 0));
        NoCloth("WhiteBall", "Ball1");
        Cue.velocity = new Vector3(speed, 0, 0);
        Assert.True(RunUntil(() => Obj.velocity.X > 0f, 5f), "the balls never met");
        Host.Frames(2);
        float e = (Obj.velocity.X - Cue.velocity.X) / speed;
        output.WriteLine($"{speed} u/s: e = {e:0.000}");
        Assert.InRange(e, 0.92f, 0.98f);
    }

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Balls_bounce_off_the_cushions_at_every_speed(float speed)
    {
        // rubber cushions: e = 0.75–0.90 (Mathavan et al., 2010)
        var start = new Vector2(TableGeometry.CentreSpot.X + 1f, TableGeometry.Top - R - 0.01f);
        ClearTableExcept("WhiteBall");
        Place("WhiteBall", start);
        Host.Frame();
        NoCloth("WhiteBall");
        Cue.velocity = new Vector3(0, speed, 0);
        Assert.True(RunUntil(() => Cue.velocity.Y < 0f, 5f), "no rebound");
        Host.Frames(2);
        float e = -Cue.velocity.Y / speed;
        output.WriteLine($"{speed} u/s: e = {e:0.000}");
        Assert.InRange(e, 0.75f, 0.90f);
    }

    // speed (units/s), then pooltool's figures (its main line) for the shot (its frictional_inelastic collision with Alciatore's
    // ball-ball friction and its cloth, worked out in closed form): the angle a stun hit parts the balls at, and how
    // far a rolling cue ball ends off its line
    public static TheoryData<float, float, float> RuleSpeeds => new()
    {
        { 0.3f, 82.27f, 36.24f }, { 1f, 82.27f, 35.80f }, { 3f, 82.27f, 34.82f }, { 10f, 84.11f, 33.25f },
    };

    [Theory]
    [MemberData(nameof(RuleSpeeds))]
    public void A_stun_shot_parts_the_balls_square_and_a_rolling_cue_ball_turns_thirty_degrees(float speed, float parting, float turning)
    {
        // a half-ball hit (cut 30°): a sliding cue ball leaves at about 90° to the object ball, less what e < 1 keeps
        // along the line of centres and what the balls' grip takes across it; a rolling one ends about 30° off its
        // line (Alciatore, "the 30° rule", Billiards Digest 2004), a few degrees more when a slow hit grips
        float cut = 30f * MathUtil.Deg2Rad;
        var lineOfCentres = new Vector2(MathF.Cos(cut), MathF.Sin(cut));
        var touch = TableGeometry.CentreSpot - Width * lineOfCentres;
        TwoBalls(touch - new Vector2(0.02f, 0));

        // the cue ball arrives sliding without spin (at a slow pace the cloth would have it rolling within a
        // hair, so it is kept off the cloth until the hit)
        NoCloth("WhiteBall");
        Cue.velocity = new Vector3(speed, 0, 0);
        Cue.angularVelocity = Vector3.Zero;
        Assert.True(RunUntil(() => Obj.Speed() > 0f, 5f), "the balls never met");
        Feel.ApplyTo(Ball("WhiteBall").GetComponent<ClothRolling>()!);
        Host.Frames(2);
        float stun = Deg(Flat(Cue.velocity), Flat(Obj.velocity));

        Place("Ball1", TableGeometry.CentreSpot);
        Place("WhiteBall", touch - new Vector2(0.02f, 0));
        Host.Frame();
        Roll(Cue, new Vector2(speed, 0));
        Assert.True(RunUntil(() => Obj.Speed() > 0f, 5f), "the balls never met");
        // the cue ball curves until the cloth has taken its slip: its direction then is where it goes
        Assert.True(RunUntil(() => Slip(Cue) < 0.01f * speed && Cue.Speed() > 0f || Cue.IsSleeping(), 5f));
        float roll = Deg(Vector2.UnitX, Flat(Cue.velocity));
        output.WriteLine($"{speed} u/s: stun {stun:0.0}°, roll {roll:0.0}°");
        Assert.InRange(stun, parting - 2f, MathF.Min(parting + 2f, 90f));
        Assert.InRange(roll, turning - 2f, turning + 2f);
        Assert.InRange(roll, 27f, 39f);
    }

    static float Slip(Rigidbody rb)
    {
        var v = rb.velocity; var w = rb.angularVelocity;
        return new Vector2(v.X + w.Y * R, v.Y - w.X * R).Length();
    }

    // ---- spin ----

    [Fact]
    public void A_stop_shot_stops_a_draw_comes_back_and_a_follow_goes_through()
    {
        // a sliding cue ball keeps (1 − e)/2 of its speed in a full hit: 2–4 %, so a stop shot keeps ≤ 5 %
        TwoBalls(TableGeometry.CentreSpot - new Vector2(6 * Width, 0));
        Stroke(Vector2.UnitX, 25, down: 0.1f);
        float before = 0f;
        Assert.True(RunUntil(() => { if (Obj.Speed() == 0f) before = Cue.Speed(); return Obj.Speed() > 0f; }, 5f));
        Host.Frames(3);
        float kept = Cue.Speed() / before;
        output.WriteLine($"stop shot keeps {kept:P1} of {before:0.0} u/s");
        Assert.True(kept <= 0.05f, $"stop shot keeps {kept:P1}");

        // full power, the most draw the spin selector gives, from 8 ball widths: back at least 2 widths
        float Comes(float down)
        {
            TwoBalls(TableGeometry.CentreSpot - new Vector2(8 * Width, 0));
            var hit = TableGeometry.CentreSpot.X - Width;
            Stroke(Vector2.UnitX, 45, down: down);
            float furthest = float.NegativeInfinity;
            RunUntil(() => { furthest = MathF.Max(furthest, Cue.position.X); return Obj.Speed() > 0f && Cue.velocity.X < 0f || Cue.IsSleeping(); }, 5f);
            RunUntil(() => Cue.velocity.X >= 0f || Cue.IsSleeping(), 5f);
            return (hit - Cue.position.X) / Width;
        }
        float maxDraw = Pool.Game.Shot.SpinController.MarkerReach / Pool.Game.Shot.SpinController.OffsetDivisor / R;
        float back = Comes(maxDraw);
        output.WriteLine($"full draw ({maxDraw:0.00} R) comes back {back:0.0} ball widths");
        Assert.True(back >= 2f, $"draw came back {back:0.0} ball widths");

        TwoBalls(TableGeometry.CentreSpot - new Vector2(4 * Width, 0));
        Stroke(Vector2.UnitX, 20, down: -maxDraw);
        Assert.True(RunUntil(() => Obj.Speed() > 0f, 5f));
        Host.RunFor(0.3f);
        output.WriteLine($"follow: cue ball at {Cue.velocity.X:0.00} u/s after the hit");
        Assert.True(Cue.velocity.X > 0.5f, "the follow shot did not go through");
    }

    // ---- the break ----

    sealed record Break(int Moved, float MeanTravel, float MaxTravel, int CushionHits, int Potted, float Seconds, bool CueGlued, float LeastTravel = 0f);

    Break PlayBreak(float aimDeg = 0f, float strikeSide = 0f, float strikeUp = 0f)
    {
        var balls = AllBalls().ToArray();
        var dir = TableGeometry.RackPositions[0] - TableGeometry.BreakSpot;
        float a = aimDeg * MathUtil.Deg2Rad;
        dir = new Vector2(dir.X * MathF.Cos(a) - dir.Y * MathF.Sin(a), dir.X * MathF.Sin(a) + dir.Y * MathF.Cos(a));
        var travel = new float[balls.Length];
        var last = balls.Select(b => Flat(b.transform.position)).ToArray();
        int cushions = 0;
        var counters = balls.Select(b => b.AddComponent<CushionCounter>()).ToArray();
        Stroke(dir, 45, strikeSide, -strikeUp);
        float start = Time.time;
        bool rested = RunUntil(() =>
        {
            for (int i = 0; i < balls.Length; i++)
            {
                var p = Flat(balls[i].transform.position);
                travel[i] += Vector2.Distance(p, last[i]);
                last[i] = p;
                var rb = balls[i].GetComponent<Rigidbody>()!;
                var inPlay = balls[i].GetComponent<LockZPosition>()!.ballActive;
                Assert.True(TableChecks.Finite(rb.position), $"{balls[i].tag} is not finite");
                Assert.True(inPlay ? TableChecks.OnCloth(p, 0.05f) || TableChecks.InPocket(p) : TableChecks.InPocket(p), $"{balls[i].tag} left the table at {p}");
            }
            return balls.All(b => !b.activeInHierarchy || !b.GetComponent<LockZPosition>()!.ballActive || b.GetComponent<Rigidbody>()!.IsSleeping());
        }, 30f);
        float took = Time.time - start;
        Assert.True(rested, "the break never came to rest");
        cushions = counters.Sum(c => c.hits);
        foreach (var c in counters) EngineObject.Destroy(c);
        int potted = balls.Count(b => b.tag != "WhiteBall" && !b.GetComponent<LockZPosition>()!.ballActive);
        var objects = Enumerable.Range(1, balls.Length - 1).ToArray();
        var cue = Flat(balls[0].transform.position);
        bool glued = balls[0].GetComponent<LockZPosition>()!.ballActive && balls.Skip(1)
            .Any(b => b.GetComponent<LockZPosition>()!.ballActive && Vector2.Distance(cue, Flat(b.transform.position)) < Width + 0.005f);
        return new Break(objects.Count(i => travel[i] > 0.05f), objects.Average(i => travel[i]) / Width, objects.Max(i => travel[i]) / Width,
            cushions, potted, took, glued, objects.Min(i => travel[i]));
    }

    sealed class CushionCounter : Behaviour
    {
        public int hits;
        protected internal override void OnCollisionEnter(Collision c) { if (c.gameObject.tag == "bumper") hits++; }
    }

    /// <summary>The cue ball on its spot and the balls racked as a match of <paramref name="seed"/> racks them, all still.</summary>
    void Rack(int seed)
    {
        Place("WhiteBall", TableGeometry.BreakSpot);
        foreach (var (number, at) in TableGeometry.RackOrder.Zip(TableGeometry.Rack(seed))) Place("Ball" + number, at);
        foreach (var ball in AllBalls()) ball.GetComponent<Rigidbody>()!.Sleep();
        Host.Frame();
    }

    [Fact]
    public void A_full_power_break_spreads_the_rack()
    {
        // a good break: every ball moves, the pack spreads over the table, and the balls settle within 5–10 s
        var b = PlayBreak();
        output.WriteLine(b.ToString());
        Assert.Equal(8, b.Moved);
        Assert.True(b.MeanTravel >= 10f, $"mean travel {b.MeanTravel:0.0} ball widths");
        Assert.True(b.CushionHits >= 10, $"{b.CushionHits} cushion contacts");
        Assert.InRange(b.Seconds, 5f, 10f);
        Assert.False(b.CueGlued, "the cue ball rests against a rack ball");
    }

    [Fact]
    public void A_full_power_break_spreads_the_rack_of_every_seed()
    {
        // The same straight break on 100 matches' racks: each one a good break, and a ball down in about half of them.
        // Struck dead full, the 1 ball passes nearly all its pace on and stops within a few millimetres, as a real one
        // does: on a perfect rack it went 10 mm, on a real one it goes from about 5 mm to a good way. Every other ball runs.
        var breaks = Enumerable.Range(0, 100).Select(seed => { Rack(seed); return (seed, b: PlayBreak()); }).ToArray();
        int potting = breaks.Count(x => x.b.Potted > 0);
        output.WriteLine($"100 racks: {breaks.Average(x => x.b.Moved):0.00} balls moved 0.05 units or more ({breaks.Count(x => x.b.Moved == 8)} breaks all eight), "
            + $"the least a ball went {breaks.Min(x => x.b.LeastTravel) * 154.5f:0.0} mm, {breaks.Average(x => x.b.MeanTravel):0.0} ball widths of mean travel, "
            + $"{breaks.Average(x => x.b.CushionHits):0.0} cushion contacts (fewest {breaks.Min(x => x.b.CushionHits)}), {breaks.Average(x => x.b.Potted):0.00} balls down, "
            + $"{potting} breaks potted a ball, {breaks.Average(x => x.b.Seconds):0.0} s to rest (slowest {breaks.Max(x => x.b.Seconds):0.0} s), {breaks.Count(x => x.b.CueGlued)} left the cue ball against a ball");
        foreach (var (seed, b) in breaks)
        {
            Assert.True(b.Moved >= 7 && b.LeastTravel >= 0.03f, $"seed {seed}: {b.Moved} balls moved, the least {b.LeastTravel:0.000} units");
            Assert.True(b.MeanTravel >= 10f, $"seed {seed}: mean travel {b.MeanTravel:0.0} ball widths");
            Assert.True(b.CushionHits >= 10, $"seed {seed}: {b.CushionHits} cushion contacts");
            Assert.True(b.Seconds is >= 5f and <= 10f, $"seed {seed}: the balls took {b.Seconds:0.0} s to rest");
        }
        // A cue ball left frozen to the 1 ball, the two riding back up the table as one lump, was a fault of the
        // contacts (the pack's own test shows it now); one rolling slowly to rest by a ball is a break like any.
        Assert.True(breaks.Count(x => x.b.CueGlued) <= 2, $"the cue ball rests against a rack ball after seeds {string.Join(", ", breaks.Where(x => x.b.CueGlued).Select(x => x.seed))}");
        Assert.True(breaks.Count(x => x.b.Moved == 8) >= 70, "the 1 ball stopped dead in too many breaks");
        Assert.InRange(potting, 30, 70);
    }

    [Fact]
    public void Breaks_with_a_wavering_cue_pot_balls_and_never_lose_one()
    {
        // a player's break wanders: the aim by up to 1°, the tip by up to a tenth of a radius. Good breakers
        // pot a ball on roughly half their breaks; we ask for a third, and that nothing ever escapes.
        // Each break is on the rack of a match of its own.
        var rng = new Random(11);
        var balls = AllBalls().ToArray();
        int potting = 0, breaks = 100;
        float slowest = 0f;
        for (int i = 0; i < breaks; i++)
        {
            Rack(i);
            float J() => (float)(rng.NextDouble() * 2 - 1);
            var b = PlayBreak(J(), 0.1f * J(), 0.1f * J());
            if (b.Potted > 0) potting++;
            slowest = MathF.Max(slowest, b.Seconds);
            AssertApart(balls);
        }
        output.WriteLine($"{potting} of {breaks} breaks potted a ball; the slowest took {slowest:0.0} s");
        Assert.True(potting >= 30, $"only {potting} of {breaks} breaks potted a ball");
    }

    /// <summary>No ball at rest sits inside a cushion or another ball.</summary>
    static void AssertApart(GameObject[] balls)
    {
        var boxes = GameObject.FindObjectsOfType<BoxCollider>().Where(b => b.tag == "bumper").ToArray();
        var resting = balls.Where(b => b.GetComponent<LockZPosition>()!.ballActive).Select(b => Flat(b.transform.position)).ToArray();
        foreach (var p in resting)
        {
            foreach (var box in boxes)
                Assert.True(TableChecks.Penetration(p, box) <= 0.02f * R, $"a ball rests {TableChecks.Penetration(p, box):0.0000} deep in a cushion at {p}");
            foreach (var q in resting)
                if (q != p) Assert.True(Vector2.Distance(p, q) >= Width - 0.02f * R, $"two balls rest inside each other at {p}");
        }
    }
}
