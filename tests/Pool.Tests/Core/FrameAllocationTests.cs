using System.Collections;
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Core;

public sealed class FrameAllocationTests : EngineTest
{
    sealed class Busy : Behaviour
    {
        public int updates, fixedUpdates, lateUpdates, drags, ticks, laps;
        readonly WaitForSeconds pause = new(0.05f);
        readonly WaitForEndOfFrame endOfFrame = new();

        protected internal override void Update() => updates++;
        protected internal override void FixedUpdate() => fixedUpdates++;
        protected internal override void LateUpdate() => lateUpdates++;
        protected internal override void OnPointerDrag() => drags++;
        public void Tick() => ticks++;

        // Its waits are made once and yielded again and again, so the routines themselves allocate nothing.
        public IEnumerator Loop()
        {
            while (true)
            {
                laps++;
                yield return (laps % 3) switch { 0 => null, 1 => pause, _ => endOfFrame };
            }
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing_of_its_own()
    {
        var busy = new List<Busy>();
        LoadScene("S", _ =>
        {
            for (int i = 0; i < 20; i++) busy.Add(new GameObject("busy" + i).AddComponent<Busy>());
        });
        foreach (var b in busy) b.StartCoroutine(b.Loop());
        busy[0].InvokeRepeating(nameof(Busy.Tick), 0.1f, 0.1f);
        Runtime.AddPicker(0, _ => busy[0].gameObject);
        Host.PressAt(new Vector2(10, 10)); // held from here on: every frame drags
        Host.Frames(60);
        var before = busy.Select(b => (b.updates, b.fixedUpdates, b.lateUpdates, b.laps)).ToList();
        int drags = busy[0].drags, ticks = busy[0].ticks;

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Host.Frames(120);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0, allocated);
        for (int i = 0; i < busy.Count; i++)
        {
            Assert.Equal(before[i].updates + 120, busy[i].updates);
            Assert.Equal(before[i].lateUpdates + 120, busy[i].lateUpdates);
            Assert.InRange(busy[i].fixedUpdates - before[i].fixedUpdates, 99, 101);
            Assert.True(busy[i].laps - before[i].laps >= 60);
        }
        Assert.Equal(drags + 120, busy[0].drags);
        Assert.InRange(busy[0].ticks - ticks, 19, 21);
    }
}
