using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Table;

namespace Pool.Bench;

/// <summary>
/// A full-power break on the match table, simulated without a window until every ball rests (median: the CPU time of
/// one break). Each iteration breaks the rack of another match's seed, a hundred in turn, as the game's breaks differ.
/// <see cref="LibraryForABreak"/> is the floor: the physics library alone stepping nine balls on a table as the game
/// steps it (<see cref="LibraryFloor"/>), for as long as a break takes to come to rest.
/// </summary>
[SimpleJob(warmupCount: 40, iterationCount: 30, invocationCount: 1)] // enough breaks before measuring for every hot path to be fully compiled
public class BreakBench
{
    /// <summary>Fixed steps of 0.02 s a break on the match table takes to come to rest, on the hundred racks' average (6.1 s).</summary>
    const int BreakSteps = 305;

    HeadlessHost host = null!;
    LibraryFloor floor = null!;
    Rigidbody[] bodies = null!;
    int iteration;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Application.persistentDataPath = Directory.CreateTempSubdirectory("baize-bench-").FullName;
        PlayerPrefs.Use(new MemoryPrefsStore());
        host = new HeadlessHost(0.02f);
        GameScenes.RegisterAll();
        host.Load(GameScene.Name);
        bodies = GameObject.FindObjectsOfType<Rigidbody>();
        floor = new LibraryFloor();
    }

    /// <summary>Where each body starts on the rack of <paramref name="seed"/>: the cue ball on its spot, the object balls by number.</summary>
    Vector3 StartOf(Rigidbody body, int seed)
    {
        string tag = body.gameObject.tag;
        if (tag == "WhiteBall") return new Vector3(TableGeometry.BreakSpot, TableGeometry.BallZ);
        int i = TableGeometry.RackOrder.ToList().IndexOf(LockZPosition.NumberOf(tag));
        return new Vector3(TableGeometry.Rack(seed)[i], TableGeometry.BallZ);
    }

    [IterationSetup]
    public void Rack()
    {
        int seed = iteration++ % 100;
        for (int i = 0; i < bodies.Length; i++)
        {
            var ball = bodies[i].GetComponent<LockZPosition>()!;
            ball.CancelDrop();
            ball.poted = false;
            ball.ballActive = true;
            ball.gameObject.SetActive(true);
            bodies[i].constraints = RigidbodyConstraints.FreezePositionZ;
            bodies[i].position = StartOf(bodies[i], seed);
            bodies[i].velocity = Vector3.Zero;
            bodies[i].angularVelocity = Vector3.Zero;
            bodies[i].Sleep();
        }
        host.Frame();
    }

    [Benchmark]
    public int BreakUntilRest()
    {
        var cue = GameObject.FindWithTag("WhiteBall")!.GetComponent<Rigidbody>()!;
        // The Z part is zero, so the stroke stays in the plane of the table.
        var dir = Vector3.Normalize(new Vector3(TableGeometry.RackPositions[0] - TableGeometry.BreakSpot, 0));
        cue.WakeUp();
        cue.AddForceAtPosition(dir * TableFeel.Current.FullStrokeImpulse, cue.position, ForceMode.Impulse);
        int frames = 0;
        // A ball no longer active counts as at rest, since a potted one need not fall asleep. The
        // 3000-frame limit turns an endless roll into an error.
        do { host.Frame(); frames++; }
        while (frames < 3000 && !bodies.All(b => !b.GetComponent<LockZPosition>()!.ballActive || b.IsSleeping()));
        if (frames >= 3000) throw new InvalidOperationException("the break never came to rest");
        return frames;
    }

    [Benchmark(Baseline = true)]
    public int LibraryForABreak()
    {
        floor.Kick();
        for (int i = 0; i < BreakSteps; i++) floor.Step(0.02f);
        return BreakSteps;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        floor.Dispose();
        Runtime.Reset();
    }
}
