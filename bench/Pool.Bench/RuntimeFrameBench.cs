using System.Collections;
using BenchmarkDotNet.Attributes;
using Pool.Engine;

namespace Pool.Bench;

/// <summary>One frame of the runtime with 200 behaviours and 100 timed routines running.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class RuntimeFrameBench
{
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

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        host = new HeadlessHost();
        SceneManager.Register("Bench", _ =>
        {
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("Spinner" + i);
                go.AddComponent<Spinner>();
                go.AddComponent<Waiter>();
            }
        });
        host.Load("Bench");
        foreach (var w in GameObject.FindObjectsOfType<Waiter>()) w.StartCoroutine(w.Loop());
        host.Frames(10);
    }

    [Benchmark]
    public void Frame() => host.Frame();

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();
}
