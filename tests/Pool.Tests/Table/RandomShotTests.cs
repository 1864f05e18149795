using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;
using Xunit.Abstractions;

namespace Pool.Tests.Table;

/// <summary>
/// Thousands of random shots on the real table, each run until every ball rests: nothing leaves the
/// table except into a pocket, nothing becomes NaN, nothing rests inside a cushion or another ball.
/// </summary>
public sealed class RandomShotTests(ITestOutputHelper output) : TableTest
{
    static float FullImpulse => TableFeel.Current.FullStrokeImpulse;
    const float MaxShotSeconds = 40f;

    [Fact]
    public void Random_shots_keep_every_ball_on_the_table_and_apart()
    {
        int shots = int.TryParse(Environment.GetEnvironmentVariable("POOL_RANDOM_SHOTS"), out int n) ? n : 2000;
        var rng = new Random(1234);
        var boxes = GameObject.FindObjectsOfType<BoxCollider>().Where(b => b.tag == "bumper").ToArray(); // cushions and frame, not the cups below the pockets
        var balls = AllBalls().ToArray();
        Host.FrameTime = 0.04f; // two fixed steps a frame: the same physics, fewer frames
        float longest = 0, deepestCushion = 0, deepestBall = 0;
        int pocketed = 0;
        for (int shot = 0; shot < shots; shot++)
        {
            Layout(rng, balls);
            Host.Frame();
            var cue = Body("WhiteBall");
            float ang = (float)(rng.NextDouble() * Math.Tau);
            var dir = new Vector3(MathF.Cos(ang), MathF.Sin(ang), 0);
            float impulse = (float)rng.NextDouble() * FullImpulse;
            // A strike point anywhere on the ball's face as the cue sees it: sideways and up/down (z).
            var side = new Vector3(-dir.Y, dir.X, 0);
            float r = TableGeometry.BallRadius * 0.6f * MathF.Sqrt((float)rng.NextDouble());
            float t = (float)(rng.NextDouble() * Math.Tau);
            var offset = side * (r * MathF.Cos(t)) + new Vector3(0, 0, r * MathF.Sin(t)) - dir * TableGeometry.BallRadius * 0.8f;
            cue.WakeUp();
            cue.AddForceAtPosition(dir * impulse, cue.position + offset, ForceMode.Impulse);

            float start = Time.time;
            bool rested = false;
            while (Time.time - start < MaxShotSeconds)
            {
                Host.Frame();
                foreach (var b in balls)
                {
                    var rb = b.GetComponent<Rigidbody>()!;
                    Assert.True(TableChecks.Finite(rb.position) && TableChecks.Finite(rb.velocity) && TableChecks.Finite(rb.angularVelocity),
                        $"shot {shot}: {b.tag} is not finite");
                    var p = Flat(rb.position);
                    bool inPlay = b.GetComponent<LockZPosition>()!.ballActive;
                    Assert.True(inPlay ? TableChecks.OnCloth(p, 0.05f) || TableChecks.InPocket(p) : TableChecks.InPocket(p), // a hard hit sinks into the rubber for a moment
                        $"shot {shot}: {b.tag} left the table at {p}");
                }
                if (balls.All(b => !b.GetComponent<LockZPosition>()!.ballActive || b.GetComponent<Rigidbody>()!.IsSleeping())) { rested = true; break; }
            }
            float took = Time.time - start;
            Assert.True(rested, $"shot {shot}: still moving after {took:0.0} s");
            longest = MathF.Max(longest, took);

            var resting = balls.Where(b => b.GetComponent<LockZPosition>()!.ballActive && !TableChecks.InPocket(Flat(b.transform.position))).ToArray();
            pocketed += balls.Length - resting.Length;
            foreach (var b in resting)
            {
                var p = Flat(b.transform.position);
                foreach (var box in boxes) deepestCushion = MathF.Max(deepestCushion, TableChecks.Penetration(p, box));
                foreach (var o in resting)
                    if (o != b) deepestBall = MathF.Max(deepestBall, 2 * TableGeometry.BallRadius - Vector2.Distance(p, Flat(o.transform.position)));
            }
            Assert.True(deepestCushion <= 0.02f * TableGeometry.BallRadius, $"shot {shot}: a ball rests {deepestCushion:0.0000} deep in a cushion");
            Assert.True(deepestBall <= 0.02f * TableGeometry.BallRadius, $"shot {shot}: two balls rest {deepestBall:0.0000} into each other");
        }
        output.WriteLine($"{shots} shots: longest {longest:0.00} s of game time to rest; deepest in a cushion {deepestCushion:0.00000}, " +
            $"between balls {deepestBall:0.00000}; {pocketed} ball-ends in pockets");
    }

    /// <summary>Nine balls at random, apart from each other, on the cloth.</summary>
    void Layout(Random rng, GameObject[] balls)
    {
        var placed = new List<Vector2>();
        float rad = TableGeometry.BallRadius;
        foreach (var b in balls)
        {
            Vector2 p;
            do
            {
                p = new Vector2(
                    TableGeometry.Left + rad + 0.01f + (float)rng.NextDouble() * (TableGeometry.PlayLength - 2 * rad - 0.02f),
                    TableGeometry.Bottom + rad + 0.01f + (float)rng.NextDouble() * (TableGeometry.PlayWidth - 2 * rad - 0.02f));
            } while (placed.Any(q => Vector2.Distance(p, q) < 2 * rad + 0.01f));
            placed.Add(p);
            Place(b.tag, p);
        }
    }
}
