using System.Collections;

namespace Pool.Engine;

/// <summary>What a waiting routine waits for, as the scheduler checks it each frame.</summary>
internal enum WaitKind : byte
{
    /// <summary>The next frame (a routine that yielded null or any other plain value).</summary>
    NextFrame,
    /// <summary>Game time reaching <see cref="Coroutine.resumeAt"/>.</summary>
    GameTime,
    /// <summary>Real time reaching <see cref="Coroutine.resumeAt"/>.</summary>
    RealTime,
    /// <summary>The end-of-frame step.</summary>
    EndOfFrame,
    /// <summary>Whatever the instruction's <see cref="YieldInstruction.Ready"/> says, asked each frame.</summary>
    Condition,
}

/// <summary>Base of the things a timed routine can wait for.</summary>
public abstract class YieldInstruction
{
    internal virtual bool Ready(Coroutine c) => true;

    /// <summary>Sets up the wait of <paramref name="c"/> as it yields this.</summary>
    internal virtual void Begin(Coroutine c) => c.kind = WaitKind.Condition;
}

/// <summary>Waits the given game time (so a time scale of 2 halves the real wait, and 0 holds it).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    internal override void Begin(Coroutine c)
    {
        c.kind = WaitKind.GameTime;
        c.resumeAt = Time.time + seconds;
    }
}

/// <summary>Waits the given real time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    internal override void Begin(Coroutine c)
    {
        c.kind = WaitKind.RealTime;
        c.resumeAt = Time.unscaledTime + seconds;
    }
}

/// <summary>Resumes in the end-of-frame step of this frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override void Begin(Coroutine c) => c.kind = WaitKind.EndOfFrame;
}

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool Ready(Coroutine c) => condition();
}

/// <summary>A running timed routine.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour owner;
    /// <summary>The routine being stepped: the one started, or the innermost one it yielded.</summary>
    internal IEnumerator top;
    /// <summary>The routines <see cref="top"/> was yielded from, innermost last; made on the first nesting.</summary>
    Stack<IEnumerator>? outer;
    internal YieldInstruction? waiting;
    internal WaitKind kind;
    internal float resumeAt;
    internal int startedFrame;
    internal bool finished;
    internal readonly string methodName;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        top = routine;
        methodName = routine.GetType().Name;
    }

    public bool IsRunning => !finished;

    internal override bool Ready(Coroutine c) => finished;

    internal void Push(IEnumerator nested)
    {
        (outer ??= new()).Push(top);
        top = nested;
    }

    /// <summary>Goes back to the routine that yielded the one just finished; false when it was the outermost.</summary>
    internal bool Pop()
    {
        if (outer is null || outer.Count == 0) return false;
        top = outer.Pop();
        return true;
    }
}

/// <summary>Runs timed routines and delayed calls once per frame, in game time.</summary>
internal static class Scheduler
{
    // Every routine not yet cleared away, in the order they were started: the order they resume in. Each pass
    // walks the whole list; a check is a kind and a time on the routine itself. A heap by resume time would skip
    // the routines still waiting, but what comes due would then have to be put back into start order, and at the
    // tens to hundreds of routines the game runs the walk costs less than keeping the heap.
    static Coroutine?[] running = new Coroutine?[64];
    static int runningCount;
    static bool anyFinished;
    static List<Coroutine> endOfFrame = new(), endOfFrameRunning = new();
    static readonly List<Invocation> invokes = new();
    static readonly List<Invocation> due = new();

    sealed class Invocation
    {
        public required Behaviour Owner;
        public required string Name;
        public float Due;
        public float Rate;
        public bool Cancelled;
    }

    public static int RunningCount => runningCount;

    public static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine) { startedFrame = Time.frameCount };
        if (owner.destroyed || owner.owner is null || !owner.owner.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the object '{owner.owner?.name}' is inactive");
            c.finished = true;
            return c;
        }
        if (runningCount == running.Length) Array.Resize(ref running, running.Length * 2);
        running[runningCount++] = c;
        Step(c);
        return c;
    }

    static void Finish(Coroutine c)
    {
        c.finished = true;
        anyFinished = true;
    }

    public static void Stop(Coroutine c)
    {
        if (!c.finished) Finish(c);
    }

    public static void StopByName(Behaviour owner, string name)
    {
        string mark = "<" + name + ">";
        for (int i = 0; i < runningCount; i++)
        {
            var c = running[i]!;
            if (c.owner == owner && c.methodName.Contains(mark)) Stop(c);
        }
    }

    public static void StopAll(Behaviour owner)
    {
        for (int i = 0; i < runningCount; i++)
            if (running[i]!.owner == owner) Stop(running[i]!);
        foreach (var c in endOfFrame) if (c.owner == owner) Stop(c);
    }

    /// <summary>Stops the routines of every behaviour on an object (it was deactivated or destroyed).</summary>
    public static void StopAllOn(GameObject go)
    {
        for (int i = 0; i < runningCount; i++)
            if (running[i]!.owner.owner == go) Stop(running[i]!);
    }

    /// <summary>Advances one routine until it yields something that is not ready.</summary>
    static void Step(Coroutine c)
    {
        while (!c.finished)
        {
            if (c.owner.destroyed) { Finish(c); return; }
            var top = c.top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                Finish(c);
                return;
            }
            if (!moved)
            {
                if (!c.Pop()) { Finish(c); return; }
                continue;
            }
            var y = top.Current;
            if (y is YieldInstruction yi)
            {
                yi.Begin(c);
                if (c.kind == WaitKind.Condition) c.waiting = yi; // the others are told by the kind and the time
                else if (c.kind == WaitKind.EndOfFrame) endOfFrame.Add(c);
                return;
            }
            if (y is not null && y is IEnumerator nested)
            {
                c.Push(nested);
                continue;
            }
            // null or any other value: one frame
            c.kind = WaitKind.NextFrame;
            c.startedFrame = Time.frameCount;
            return;
        }
    }

    /// <summary>
    /// The per-frame pass: resume every routine whose wait is over, in the order they were started, then run due
    /// delayed calls. Routines started during the pass wait for the next one.
    /// </summary>
    public static void Tick()
    {
        // Routines started during the pass are added after these and wait for the next pass; none is cleared
        // away before the pass ends, so it may hold on to the array even if a start grows the list meanwhile.
        var list = new ReadOnlySpan<Coroutine?>(running, 0, runningCount);
        int frame = Time.frameCount;
        float now = Time.time, real = Time.unscaledTime;
        foreach (var entry in list)
        {
            var c = entry!;
            if (c.finished) continue;
            switch (c.kind)
            {
                case WaitKind.NextFrame: if (c.startedFrame == frame) continue; break;
                case WaitKind.GameTime: if (now < c.resumeAt) continue; break;
                case WaitKind.RealTime: if (real < c.resumeAt) continue; break;
                case WaitKind.EndOfFrame: continue;
                default: if (!c.waiting!.Ready(c)) continue; break;
            }
            c.waiting = null;
            Step(c);
        }
        ClearFinished();
        RunInvokes();
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public static void TickEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        // Swapped for an empty list: a routine that waits for the end of the frame again waits for the next one.
        var list = endOfFrame;
        endOfFrame = endOfFrameRunning;
        endOfFrameRunning = list;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.finished) continue;
                c.waiting = null;
                Step(c);
            }
        }
        finally { list.Clear(); }
        ClearFinished();
    }

    /// <summary>Drops finished routines from the running list, keeping the order of the others.</summary>
    static void ClearFinished()
    {
        if (!anyFinished) return;
        anyFinished = false;
        int k = 0;
        for (int i = 0; i < runningCount; i++)
        {
            var c = running[i]!;
            if (!c.finished) running[k++] = c;
        }
        Array.Clear(running, k, runningCount - k);
        runningCount = k;
    }

    public static void Invoke(Behaviour owner, string name, float delay, float rate)
    {
        invokes.Add(new Invocation { Owner = owner, Name = name, Due = Time.time + Math.Max(0f, delay), Rate = rate });
    }

    public static void CancelInvoke(Behaviour owner, string? name)
    {
        foreach (var inv in invokes)
            if (inv.Owner == owner && (name is null || inv.Name == name)) inv.Cancelled = true;
        invokes.RemoveAll(static i => i.Cancelled);
    }

    public static bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var inv in invokes)
            if (!inv.Cancelled && inv.Owner == owner && (name is null || inv.Name == name)) return true;
        return false;
    }

    static void RunInvokes()
    {
        if (invokes.Count == 0) return;
        due.Clear();
        foreach (var inv in invokes) if (!inv.Cancelled && inv.Due <= Time.time) due.Add(inv);
        due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var inv in due)
        {
            if (inv.Cancelled) continue;
            if (inv.Owner.destroyed) { inv.Cancelled = true; continue; }
            if (inv.Rate > 0) inv.Due += inv.Rate; else inv.Cancelled = true;
            var m = MethodCache.Find(inv.Owner.GetType(), inv.Name);
            if (m is null) { Debug.LogWarning($"Trying to Invoke method: {inv.Owner.GetType().Name}.{inv.Name} couldn't be called."); continue; }
            try { m.Invoke(inv.Owner, null); }
            catch (System.Reflection.TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        }
        due.Clear();
        invokes.RemoveAll(static i => i.Cancelled);
    }

    public static void Reset()
    {
        Array.Clear(running, 0, runningCount);
        runningCount = 0;
        anyFinished = false;
        endOfFrame.Clear();
        endOfFrameRunning.Clear();
        invokes.Clear();
        due.Clear();
    }
}
