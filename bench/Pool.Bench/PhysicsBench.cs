using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Bench;

/// <summary>
/// One fixed physics step (0.02 s in all its substeps): nine balls rolling inside four cushions, with the
/// table's own feel. <see cref="LibraryAlone"/> is the floor: the physics library stepping the same scene in the
/// same parts with the table's materials, with nothing of ours around it (<see cref="LibraryFloor"/>).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class PhysicsBench
{
    const float R = TableGeometry.BallRadius, Z = TableGeometry.BallZ;
    const float Speed = 6f;
    readonly List<Rigidbody> balls = new();
    int steps, rawSteps;
    LibraryFloor raw = null!;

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
        Kick();

        raw = new LibraryFloor();
    }

    static Vector3 Start(int i) => LibraryFloor.Start(i);

    static Vector3 Heading(int i, float speed) => LibraryFloor.Heading(i, speed);

    static void Cushion(Vector3 at, Vector3 size, PhysicMaterial m)
    {
        var go = new GameObject("cushion") { tag = "bumper" };
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => { b.size = size; b.sharedMaterial = m; });
    }

    /// <summary>
    /// Only velocities are reset; the balls go on from wherever they are.
    /// </summary>
    void Kick()
    {
        for (int i = 0; i < balls.Count; i++) balls[i].velocity = Heading(i, Speed);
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
        raw.Step(0.02f);
        if (++rawSteps % 500 == 0) raw.Kick(Speed);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        raw.Dispose();
        Runtime.Reset();
    }
}
