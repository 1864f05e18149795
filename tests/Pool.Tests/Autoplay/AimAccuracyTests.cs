using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;
using Pool.Tests.Match;
using Pool.Tests.Table;
using Xunit.Abstractions;

namespace Pool.Tests.Autoplay;

/// <summary>
/// The object ball leaves along the guide line drawn for it, over many random cut shots, but for the throw: the guide
/// is the line of centres, and the balls' grip turns the object ball off it by as much as pooltool's collision says
/// for the cue ball's pace and spin as it arrives (a degree or so when sliding in at 3 m/s, a few on a slow cut).
/// </summary>
public sealed class AimAccuracyTests(ITestOutputHelper output) : MatchTest
{
    [Fact]
    public void The_object_ball_follows_its_guide_line()
    {
        PastCountIn();
        var rng = new Random(77);
        var cc = GM.cueController!;
        var errors = new List<float>(); // off the guide, less the throw
        var thrown = new List<float>();
        float R = TableGeometry.BallRadius;
        for (int shot = 0; shot < 200; shot++)
        {
            // Keep the match going: these are practice shots, not misses.
            Controller.MissedShots = 0;
            Controller.time = 120f;
            GM.totalBallsPocketed = 0; // the 3 ball goes down again and again: never a cleared table
            ClearTableExcept("WhiteBall", "Ball3");
            // off the table altogether: a hard shot would scatter parked balls and knock in the 8, ending the match
            foreach (var parked in AllBalls().Where(x => x.tag is not ("WhiteBall" or "Ball3"))) parked.SetActive(false);
            // A cue ball somewhere in the middle of the table and an object ball 1 to 3 units away.
            var c = TableGeometry.CentreSpot + new Vector2((float)(rng.NextDouble() - 0.5) * 5f, (float)(rng.NextDouble() - 0.5) * 2.4f);
            Vector2 b;
            do
            {
                float a = (float)(rng.NextDouble() * Math.Tau);
                b = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (1f + 2f * (float)rng.NextDouble());
            } while (!TableChecks.OnCloth(b, -0.6f)); // well inside the cushions
            Place("WhiteBall", c);
            Place("Ball3", b);
            GM.GiveTouchControls = false; // no drag turns the cue while it is set by hand
            Host.Frames(3);
            // Aim at a ghost-ball spot for a cut of up to 60° either way.
            float cut = ((float)rng.NextDouble() * 2f - 1f) * 60f * MathUtil.Deg2Rad;
            var line = Vector2.Normalize(b - c);
            var offset = new Vector2(line.X * MathF.Cos(cut) - line.Y * MathF.Sin(cut), line.X * MathF.Sin(cut) + line.Y * MathF.Cos(cut));
            var ghost = b - offset * 2 * TableGeometry.BallRadius;
            var aim = Vector2.Normalize(ghost - c);
            var stick = cc.cue!.transform;
            stick.position = new Vector3(c, stick.position.Z); // the stick stands on the cue ball, as after every shot
            stick.rotation = MathUtil.FromEuler(0, 0, MathF.Atan2(aim.Y, aim.X) * MathUtil.Rad2Deg);
            cc.drawTargetLines();
            if (!cc.ballCollideFirst) continue; // the aim met something else first
            var g0 = cc.lineRenderer3!.GetPosition(0);
            var g1 = cc.lineRenderer3.GetPosition(1);
            var guide = Vector2.Normalize(new Vector2(g1.X - g0.X, g1.Y - g0.Y));

            GM.GiveTouchControls = true;
            cc.steps = 4 + shot % 42; // across the stroke, from the gentlest that reaches the ball to a break
            cc.shouldShot = true;
            cc.startShoot = true;
            var ob = Body("Ball3");
            Lock("Ball3").touchedByOtherBall = false;
            bool measured = false;
            var cueBody = Body("WhiteBall");
            Vector3 arriving = default, spinning = default;
            for (int f = 0; f < 240 && !measured; f++)
            {
                arriving = cueBody.velocity;
                spinning = cueBody.angularVelocity;
                Host.Frame();
                var v = Flat(ob.velocity);
                if (Lock("Ball3").touchedByOtherBall) { measured = true; continue; } // a parked ball got in the way: not a clean cut
                if (v.Length() > 0.05f)
                {
                    float err = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(v), guide), -1f, 1f)) * MathUtil.Rad2Deg;
                    float throwDeg = Throw(new Vector3(guide, 0), arriving, spinning, R);
                    errors.Add(MathF.Abs(err - throwDeg));
                    thrown.Add(throwDeg);
                    measured = true;
                }
            }
            if (!RunUntilRest(30f))
                Assert.Fail($"shot {shot}: still moving: " + string.Join(", ", AllBalls().Where(b => b.activeInHierarchy && !b.GetComponent<Rigidbody>()!.IsSleeping())
                    .Select(b => $"{b.tag} at {Flat(b.transform.position)} v={b.GetComponent<Rigidbody>()!.velocity} active={b.GetComponent<LockZPosition>()!.ballActive}")));

            Host.RunFor(0.5f);
        }
        output.WriteLine($"{errors.Count} cut shots, thrown {thrown.Average():0.000}° on average (at most {thrown.Max():0.000}°): "
            + $"off the guide by that and {errors.Average():0.000}° more on average, {errors.Max():0.000}° at worst");
        Assert.True(errors.Count > 100);
        Assert.True(errors.Average() < 0.5f, $"mean {errors.Average():0.000}°");
        Assert.True(errors.Max() < 2f, $"worst {errors.Max():0.000}°");
    }

    /// <summary>
    /// pooltool's throw for a cue ball arriving at <paramref name="v"/> with spin <paramref name="w"/> on a ball at rest
    /// along <paramref name="n"/> (degrees): a grip of a + b·e^(−c·slip) on the slip of the two surfaces where they
    /// touch, its impulse μ·e·vₙ and never more than stops that slip (a seventh of it for two solid spheres).
    /// </summary>
    static float Throw(Vector3 n, Vector3 v, Vector3 w, float r)
    {
        const float e = 0.95f;
        var feel = TableFeel.Current;
        float vn = Vector3.Dot(v, n);
        if (!(vn > 0f)) return 0f;
        var contact = v + Vector3.Cross(w, n * r);
        var slip = contact - n * Vector3.Dot(contact, n);
        float s = slip.Length();
        if (!(s > 1e-6f)) return 0f;
        float mu = feel.BallFriction + feel.BallSlowFriction * MathF.Exp(-feel.BallFrictionFalloff * feel.UnitMetres * s);
        var across = slip / s * MathF.Min(mu * e * vn, s / 7f);
        across.Z = 0f;
        return MathF.Atan2(across.Length(), 0.5f * (1 + e) * vn) * MathUtil.Rad2Deg;
    }
}
