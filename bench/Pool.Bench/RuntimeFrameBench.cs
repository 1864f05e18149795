using System.Collections;
using BenchmarkDotNet.Attributes;
using Pool.Engine;

namespace Pool.Bench;

/// <summary>
/// One frame of the runtime with 200 behaviours and 100 timed routines running. <see cref="PlainLoop"/> is the
/// floor: the same behaviours' Update, FixedUpdate and LateUpdate called straight from an array at the runtime's
/// fixed-step cadence, and the same routines stepped from a plain array of (routine, resume time), with no
/// engine around them. <see cref="Setup"/> first runs both side by side and stops if they did not do the same work.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: FramesPerIteration)]
public class RuntimeFrameBench
{
    const int Objects = 100;
    const float FrameTime = 1f / 60f;
    const int FramesPerIteration = 108_000;

    sealed class Spinner : Behaviour
    {
        public float angle;
        protected internal override void Update() => angle += 90f * Time.deltaTime;
        protected internal override void FixedUpdate() => angle *= 0.999f;
    }

    sealed class Waiter : Behaviour
    {
        public int laps;
        public IEnumerator Loop()
        {
            while (true)
            {
                laps++;
                yield return laps % 2 == 0 ? null : new WaitForSeconds(0.05f);
            }
        }
    }

    HeadlessHost host = null!;
    readonly List<Spinner> spinners = new();
    readonly List<Waiter> waiters = new();
    Plain plain = new();

    /// <summary>
    /// The hand-written loop: behaviours in an array, called in the order the runtime calls them (fixed steps,
    /// Update, routines, LateUpdate), and routines in an array with the time each may go on at. A routine
    /// that yielded null goes on next frame; one that yielded a wait goes on once its game time has passed.
    /// </summary>
    sealed class Plain
    {
        public Behaviour[] behaviours = [];
        public (IEnumerator routine, float resumeAt)[] routines = [];
        public float time, accumulator;
        public readonly List<Spinner> spinners = new();
        public readonly List<Waiter> waiters = new();

        public void Build()
        {
            var all = new List<Behaviour>();
            for (int i = 0; i < Objects; i++)
            {
                var s = new Spinner();
                var w = new Waiter();
                spinners.Add(s);
                waiters.Add(w);
                all.Add(s);
                all.Add(w);
            }
            behaviours = all.ToArray();
        }

        public void StartRoutines()
        {
            routines = new (IEnumerator, float)[waiters.Count];
            for (int i = 0; i < waiters.Count; i++)
            {
                routines[i].routine = waiters[i].Loop();
                Step(ref routines[i]);
            }
        }

        public void Frame(float dt)
        {
            float delta = dt * Time.timeScale;
            Time.frameDelta = delta;
            time += delta;
            accumulator += delta;
            float step = Time.fixedDeltaTime;
            var all = behaviours;
            for (int n = 0; accumulator >= step - 1e-6f && n < Runtime.MaxFixedStepsPerFrame; n++)
            {
                accumulator -= step;
                Time.inFixedTimeStep = true;
                for (int i = 0; i < all.Length; i++) all[i].FixedUpdate();
                Time.inFixedTimeStep = false;
            }
            for (int i = 0; i < all.Length; i++) all[i].Update();
            var rs = routines;
            for (int i = 0; i < rs.Length; i++)
                if (rs[i].resumeAt <= time) Step(ref rs[i]);
            for (int i = 0; i < all.Length; i++) all[i].LateUpdate();
        }

        void Step(ref (IEnumerator routine, float resumeAt) r)
        {
            if (!r.routine.MoveNext()) { r.resumeAt = float.PositiveInfinity; return; }
            r.resumeAt = r.routine.Current is WaitForSeconds w ? time + w.seconds : time;
        }
    }

    void BuildRuntime()
    {
        Runtime.Reset();
        spinners.Clear();
        waiters.Clear();
        host = new HeadlessHost(FrameTime);
        SceneManager.Register("Bench", _ =>
        {
            for (int i = 0; i < Objects; i++)
            {
                var go = new GameObject("Spinner" + i);
                spinners.Add(go.AddComponent<Spinner>());
                waiters.Add(go.AddComponent<Waiter>());
            }
        });
        host.Load("Bench");
        foreach (var w in waiters) w.StartCoroutine(w.Loop());
    }

    [GlobalSetup]
    public void Setup() => CheckSameWork();

    // Game time only grows, and the routines' waits land on other frames as a float clock coarsens, so every
    // iteration starts both from a fresh start and runs them over the same half hour of game time.
    [IterationSetup(Target = nameof(PlainLoop))]
    public void FreshPlain()
    {
        plain = new Plain();
        plain.Build();
        plain.Frame(FrameTime);
        plain.StartRoutines();
        for (int i = 0; i < 10; i++) plain.Frame(FrameTime);
    }

    [IterationSetup(Targets = [nameof(RuntimeFrame), nameof(HostFrame)])]
    public void FreshRuntime()
    {
        BuildRuntime();
        host.Frames(10);
    }

    /// <summary>
    /// Runs the runtime and the plain loop from the same start for many frames and compares what the bodies
    /// did: every spinner's angle (each Update and each fixed step leaves its mark) and every routine's laps.
    /// </summary>
    void CheckSameWork()
    {
        BuildRuntime();
        var check = new Plain();
        check.Build();
        check.Frame(FrameTime); // the runtime's load frame
        check.StartRoutines();
        for (int i = 0; i < 600; i++)
        {
            Runtime.Frame(FrameTime);
            check.Frame(FrameTime);
        }
        for (int i = 0; i < Objects; i++)
        {
            if (BitConverter.SingleToInt32Bits(spinners[i].angle) != BitConverter.SingleToInt32Bits(check.spinners[i].angle))
                throw new InvalidOperationException($"the plain loop's spinner {i} is at {check.spinners[i].angle}, the runtime's at {spinners[i].angle}");
            if (waiters[i].laps != check.waiters[i].laps)
                throw new InvalidOperationException($"the plain loop's routine {i} ran {check.waiters[i].laps} laps, the runtime's {waiters[i].laps}");
        }
        if (waiters[0].laps < 200) throw new InvalidOperationException($"routines ran only {waiters[0].laps} laps in 600 frames");
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop() => plain.Frame(FrameTime);

    /// <summary>The runtime's frame alone, as the window's loop and the headless host call it.</summary>
    [Benchmark]
    public void RuntimeFrame() => Runtime.Frame(FrameTime);

    /// <summary>The headless host's frame: the runtime's frame after reading the scripted input.</summary>
    [Benchmark]
    public void HostFrame() => host.Frame();

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();
}
