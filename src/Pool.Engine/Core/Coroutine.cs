using System.Collections;

namespace Pool.Engine;

/// <summary>Base of the things a timed routine can wait for.</summary>
public abstract class YieldInstruction
{
    internal abstract bool Ready(Coroutine c);
    internal virtual void Begin(Coroutine c) { }
}

/// <summary>Waits the given game time (so a time scale of 2 halves the real wait, and 0 holds it).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    internal override void Begin(Coroutine c) => c.resumeAt = Time.time + seconds;
    internal override bool Ready(Coroutine c) => Time.time >= c.resumeAt;
}

/// <summary>Waits the given real time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    internal override void Begin(Coroutine c) => c.resumeAt = Time.unscaledTime + seconds;
    internal override bool Ready(Coroutine c) => Time.unscaledTime >= c.resumeAt;
}

/// <summary>Resumes in the end-of-frame step of this frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool Ready(Coroutine c) => true;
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
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal float resumeAt;
    internal int startedFrame;
    internal bool finished;
    internal string? methodName;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
        methodName = routine.GetType().Name;
    }

    public bool IsRunning => !finished;

    internal override bool Ready(Coroutine c) => finished;
}

/// <summary>Runs timed routines and delayed calls once per frame, in game time.</summary>
internal static class Scheduler
{
    static readonly List<Coroutine> running = new();
    static readonly List<Coroutine> endOfFrame = new();
    static readonly List<Invocation> invokes = new();
    static Coroutine[] snapshot = new Coroutine[64];

    sealed class Invocation
    {
        public required Behaviour Owner;
        public required string Name;
        public float Due;
        public float Rate;
        public bool Cancelled;
    }

    public static int RunningCount => running.Count;

    public static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine) { startedFrame = Time.frameCount };
        if (owner.destroyed || owner.owner is null || !owner.owner.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the object '{owner.owner?.name}' is inactive");
            c.finished = true;
            return c;
        }
        running.Add(c);
        Step(c);
        return c;
    }

    public static void Stop(Coroutine c) => c.finished = true;

    public static void StopByName(Behaviour owner, string name)
    {
        foreach (var c in running)
            if (c.owner == owner && c.methodName is not null && c.methodName.Contains("<" + name + ">")) c.finished = true;
    }

    public static void StopAll(Behaviour owner)
    {
        foreach (var c in running) if (c.owner == owner) c.finished = true;
        foreach (var c in endOfFrame) if (c.owner == owner) c.finished = true;
    }

    /// <summary>Stops the routines of every behaviour on an object (it was deactivated or destroyed).</summary>
    public static void StopAllOn(GameObject go)
    {
        foreach (var c in running) if (c.owner.owner == go) c.finished = true;
    }

    /// <summary>Advances one routine until it yields something that is not ready.</summary>
    static void Step(Coroutine c)
    {
        while (!c.finished)
        {
            if (c.owner.destroyed) { c.finished = true; return; }
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                c.finished = true;
                return;
            }
            if (!moved)
            {
                c.stack.Pop();
                if (c.stack.Count == 0) { c.finished = true; return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                case YieldInstruction yi:
                    c.waiting = yi;
                    yi.Begin(c);
                    if (yi is WaitForEndOfFrame) endOfFrame.Add(c);
                    return;
                default:
                    c.waiting = null; // one frame
                    c.startedFrame = Time.frameCount;
                    return;
            }
        }
    }

    /// <summary>The per-frame pass: resume every routine whose wait is over, then run due delayed calls.</summary>
    public static void Tick()
    {
        int n = running.Count;
        if (snapshot.Length < n) snapshot = new Coroutine[Math.Max(n, snapshot.Length * 2)];
        running.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var c = snapshot[i];
            snapshot[i] = null!;
            if (c.finished) continue;
            if (c.waiting is WaitForEndOfFrame) continue;
            if (c.waiting is null)
            {
                if (c.startedFrame == Time.frameCount) continue;
            }
            else if (!((YieldInstruction)c.waiting).Ready(c)) continue;
            c.waiting = null;
            Step(c);
        }
        running.RemoveAll(static c => c.finished);
        RunInvokes();
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public static void TickEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var list = endOfFrame.ToArray();
        endOfFrame.Clear();
        foreach (var c in list)
        {
            if (c.finished) continue;
            c.waiting = null;
            Step(c);
        }
        running.RemoveAll(static c => c.finished);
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
        var due = new List<Invocation>();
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
        invokes.RemoveAll(static i => i.Cancelled);
    }

    public static void Reset()
    {
        running.Clear();
        endOfFrame.Clear();
        invokes.Clear();
    }
}
