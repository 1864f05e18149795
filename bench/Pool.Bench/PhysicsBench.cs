using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pool.Engine;

namespace Pool.Bench;

/// <summary>One fixed physics step (0.02 s in all its substeps): nine balls rolling inside four cushions.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class PhysicsBench
{
    const float R = 0.185f, Z = -0.24f;
    readonly List<Rigidbody> balls = new();
    int steps;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        _ = new HeadlessHost();
        SceneManager.Register("PhysicsBench", _ =>
        {
            var rail = new PhysicMaterial("cushion") { dynamicFriction = 0.4f, bounciness = 0.82f, bounceCombine = PhysicMaterialCombine.Minimum };
            var ball = new PhysicMaterial("ball") { dynamicFriction = 0.01f, bounciness = 0.95f };
            Cushion(new Vector3(0, 2.5f, Z), new Vector3(10, 1, 1), rail);
            Cushion(new Vector3(0, -2.5f, Z), new Vector3(10, 1, 1), rail);
            Cushion(new Vector3(-4.5f, 0, Z), new Vector3(1, 6, 1), rail);
            Cushion(new Vector3(4.5f, 0, Z), new Vector3(1, 6, 1), rail);
            for (int i = 0; i < 9; i++)
            {
                var go = new GameObject("ball" + i) { layer = 8 };
                go.transform.position = new Vector3(-3f + (i % 3) * 1.5f, -1f + (i / 3) * 1f, Z);
                balls.Add(go.AddComponent<Rigidbody>(r => { r.mass = 0.15f; r.constraints = RigidbodyConstraints.FreezePositionZ; }));
                go.AddComponent<SphereCollider>(s => { s.radius = R; s.sharedMaterial = ball; });
                var cloth = go.AddComponent<ClothRolling>();
                cloth.rollingFriction = 0f; // keep them rolling for the whole run
            }
        });
        SceneManager.LoadScene("PhysicsBench");
        Runtime.Frame(1f / 60f);
        Kick();
    }

    static void Cushion(Vector3 at, Vector3 size, PhysicMaterial m)
    {
        var go = new GameObject("cushion") { tag = "bumper" };
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => { b.size = size; b.sharedMaterial = m; });
    }

    void Kick()
    {
        for (int i = 0; i < balls.Count; i++)
        {
            float a = i * 0.7f + 0.3f;
            balls[i].velocity = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 6f;
        }
    }

    [Benchmark]
    public void FixedStep()
    {
        Physics.Simulate(0.02f);
        if (++steps % 500 == 0) Kick(); // cushions and contacts take a little speed each time
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();
}
