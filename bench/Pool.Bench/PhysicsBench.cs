/*
 * Compares a physics step through the game's engine with a bare Jitter step. Setup builds the same
 * cushions and balls twice, once as a scene of game objects and once directly in a Jitter world,
 * and starts both with the same velocities. FixedStep and LibraryAlone each advance their own
 * world, which carries on from call to call, and kick it again at intervals so the balls keep
 * moving.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Bench;

/// <summary>
/// One fixed physics step (0.02 s in all its substeps): nine balls rolling inside four cushions, with the
/// table's own feel. <see cref="LibraryAlone"/> is the floor: the physics library stepping the same scene once,
/// with nothing of ours around it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class PhysicsBench
{
    const float R = TableGeometry.BallRadius, Z = TableGeometry.BallZ;
    const float Speed = 6f;
    readonly List<Rigidbody> balls = new();
    /// <summary>
    /// Counted separately, so each world gets its kicks by its own number of steps.
    /// </summary>
    int steps, rawSteps;
    World raw = null!;
    readonly List<Jitter2.Dynamics.RigidBody> rawBalls = new();

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        _ = new HeadlessHost();
        var feel = TableFeel.Current;
        SceneManager.Register("PhysicsBench", _ =>
        {
            feel.ApplyStep();
            var rail = feel.NewCushionMaterial();
            var ball = feel.NewBallMaterial();
            // Positions are centres and sizes are full extents, so the inner faces lie at y = ±2
            // and x = ±4: an 8 by 4 field.
            Cushion(new Vector3(0, 2.5f, Z), new Vector3(10, 1, 1), rail);
            Cushion(new Vector3(0, -2.5f, Z), new Vector3(10, 1, 1), rail);
            Cushion(new Vector3(-4.5f, 0, Z), new Vector3(1, 6, 1), rail);
            Cushion(new Vector3(4.5f, 0, Z), new Vector3(1, 6, 1), rail);
            for (int i = 0; i < 9; i++)
            {
                var go = new GameObject("ball" + i) { layer = 8 };
                go.transform.position = Start(i);
                balls.Add(go.AddComponent<Rigidbody>(r => { r.mass = feel.BallMass; r.constraints = RigidbodyConstraints.FreezePositionZ; }));
                go.AddComponent<SphereCollider>(s => { s.radius = R; s.sharedMaterial = ball; });
                var cloth = go.AddComponent<ClothRolling>(feel.ApplyTo);
                cloth.rollingFriction = 0f; // keep them rolling for the whole run
            }
        });
        SceneManager.LoadScene("PhysicsBench");
        Runtime.Frame(1f / 60f);
        // Kick walks the list filled by the scene callback, so the scene must have been built by
        // now.
        Kick();

        // With one substep here against all of them in FixedStep, the ratio includes the cost of
        // substepping as well as that of the engine layer.
        raw = new World { Gravity = JVector.Zero, SubstepCount = 1 };
        raw.SolverIterations = (feel.SolverIterations, 2);
        // These boxes repeat the cushions of the scene; change both together or the comparison no
        // longer holds.
        RawBox(new JVector(0, 2.5f, Z), new JVector(10, 1, 1));
        RawBox(new JVector(0, -2.5f, Z), new JVector(10, 1, 1));
        RawBox(new JVector(-4.5f, 0, Z), new JVector(1, 6, 1));
        RawBox(new JVector(4.5f, 0, Z), new JVector(1, 6, 1));
        for (int i = 0; i < 9; i++)
        {
            var b = raw.CreateRigidBody();
            b.AddShape(new SphereShape(R));
            b.Position = new JVector(Start(i).X, Start(i).Y, Z);
            b.AffectedByGravity = false;
            b.Damping = (0f, 0f);
            rawBalls.Add(b);
        }
        RawKick();
    }

    /// <summary>
    /// A grid of three by three, 1.5 apart in x and 1 in y: ball 5 is column 2, row 1, and starts
    /// at (0, 0).
    /// </summary>
    static Vector3 Start(int i) => new(-3f + (i % 3) * 1.5f, -1f + (i / 3) * 1f, Z);

    /// <summary>
    /// A fixed angle in radians per ball, so both worlds and every kick get the same directions:
    /// ball 1 heads off at 1.0 rad.
    /// </summary>
    static Vector3 Heading(int i, float speed)
    {
        float a = i * 0.7f + 0.3f;
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * speed;
    }

    static void Cushion(Vector3 at, Vector3 size, PhysicMaterial m)
    {
        var go = new GameObject("cushion") { tag = "bumper" };
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => { b.size = size; b.sharedMaterial = m; });
    }

    void RawBox(JVector at, JVector size)
    {
        var b = raw.CreateRigidBody();
        b.AddShape(new BoxShape(size));
        b.Position = at;
        b.MotionType = Jitter2.Dynamics.MotionType.Static;
    }

    /// <summary>
    /// Only velocities are reset; the balls go on from wherever they are.
    /// </summary>
    void Kick()
    {
        for (int i = 0; i < balls.Count; i++) balls[i].velocity = Heading(i, Speed);
    }

    void RawKick()
    {
        for (int i = 0; i < rawBalls.Count; i++)
        {
            var v = Heading(i, Speed);
            rawBalls[i].Velocity = new JVector(v.X, v.Y, 0);
        }
    }

    [Benchmark]
    public void FixedStep()
    {
        Physics.Simulate(0.02f);
        // 500 steps of 0.02 s are 10 simulated seconds between kicks.
        if (++steps % 500 == 0) Kick(); // cushions and contacts take a little speed each time
    }

    [Benchmark(Baseline = true)]
    public void LibraryAlone()
    {
        // The false keeps the library on the calling thread instead of its worker threads.
        raw.Step(0.02f, false);
        if (++rawSteps % 500 == 0) RawKick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        raw.Dispose();
        Runtime.Reset();
    }
}
