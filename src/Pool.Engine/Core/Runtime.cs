using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// The frame loop and the lifecycle of every behaviour. One thread. Each frame: input (read by the host)
/// → starts → fixed steps → pointer handlers → per-frame step → timed routines and delayed calls →
/// end-of-frame step → destroys and scene loads. The host draws afterwards.
/// </summary>
public static class Runtime
{
    static readonly List<Behaviour?> registry = new();
    static int holes;
    static Behaviour?[] snapshot = new Behaviour?[256];
    static readonly List<Behaviour> startQueue = new();
    static readonly List<Behaviour> deferredWake = new();
    static int deferDepth;
    static readonly List<(EngineObject obj, float due)> timedDestroys = new();
    static readonly List<EngineObject> pendingDestroys = new();
    static float fixedAccumulator;
    static readonly List<(int priority, Func<Vector2, GameObject?> pick)> pickers = new();
    static GameObject? pressed;
    static int loadsSeen;

    /// <summary>Work done once per fixed step after every FixedUpdate (the physics world step).</summary>
    public static event Action<float>? FixedStepped;

    /// <summary>Raised at the very end of every frame, after destroys and loads.</summary>
    public static event Action? FrameEnded;

    /// <summary>Raised by <see cref="Reset"/>: game-wide singletons drop their state here.</summary>
    public static event Action? Resetting;

    /// <summary>Largest number of fixed steps one frame may run.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    public static int BehaviourCount => registry.Count - holes;

    /// <summary>The object pressed with the pointer and not yet released, if any.</summary>
    public static GameObject? PressedObject => pressed;

    /// <summary>Adds a pointer picker; lower priorities are asked first (UI uses 0, the world 100).</summary>
    public static void AddPicker(int priority, Func<Vector2, GameObject?> pick)
    {
        pickers.Add((priority, pick));
        pickers.Sort(static (a, b) => a.priority.CompareTo(b.priority));
    }

    /// <summary>The topmost object the pointer is over at this screen point, asking UI first.</summary>
    public static GameObject? Pick(Vector2 screen)
    {
        foreach (var (_, pick) in pickers)
        {
            var go = pick(screen);
            if (go is not null) return go;
        }
        return null;
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public static void Frame(float realDelta)
    {
        float dt = Math.Clamp(float.IsFinite(realDelta) ? realDelta : 0f, 0f, Time.maximumDeltaTime);
        Time.frameCount++;
        Time.frameDuration = float.IsFinite(realDelta) ? Math.Max(0f, realDelta) : 0f;
        Time.unscaledDeltaTime = dt;
        Time.unscaledTime += dt;
        Time.frameDelta = dt * Time.timeScale;
        Time.time += Time.frameDelta;

        SceneManager.ProcessPendingLoad();
        IgnoreInputAcrossLoads();
        if (Input.ignoredThisFrame) pressed = null; // by a load just now, or by the host (the window's fade)
        RunStarts();
        RunFixedSteps();
        DispatchPointer();
        UiKeys.Dispatch();
        RunStarts();
        ForEachEnabled(static b => b.Update());
        Scheduler.Tick();
        ForEachEnabled(static b => b.LateUpdate());
        Scheduler.TickEndOfFrame();
        RunDestroys();
        SceneManager.ProcessPendingLoad();
        IgnoreInputAcrossLoads();
        FrameEnded?.Invoke();
    }

    static void RunFixedSteps()
    {
        fixedAccumulator += Time.frameDelta;
        float step = Time.fixedDeltaTime;
        int n = 0;
        while (fixedAccumulator >= step - 1e-6f && n < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            n++;
            Time.inFixedTimeStep = true;
            try
            {
                ForEachEnabled(static b => b.FixedUpdate());
                FixedStepped?.Invoke(step);
            }
            finally { Time.inFixedTimeStep = false; }
            Time.fixedTime += step;
        }
        if (n == MaxFixedStepsPerFrame && fixedAccumulator > step) fixedAccumulator = 0;
    }

    /// <summary>
    /// A press belongs to the scene it was made over. When a load has just replaced the scene, input this frame
    /// read before it (a load at the start of the frame) reaches nothing, and a press or key still held from the
    /// old scene stays hidden from the new one until it is released: it never turns into a click on whatever the
    /// new scene shows at that spot, and the next press is an ordinary one.
    /// </summary>
    static void IgnoreInputAcrossLoads()
    {
        if (SceneManager.loadCount == loadsSeen) return;
        loadsSeen = SceneManager.loadCount;
        Input.Ignore();
        pressed = null;
    }

    /// <summary>
    /// Sends this frame's pointer presses and releases to the handlers in the order they happened: a press and
    /// release inside one frame (a tap) runs the press handlers and then the release handlers, as a slow click does.
    /// </summary>
    static void DispatchPointer()
    {
        var events = Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i])
            {
                pressed = Pick(Input.mousePosition);
                if (pressed is not null) SendPointer(pressed, static b => b.OnPointerDown());
            }
            else if (pressed is not null)
            {
                var p = pressed;
                pressed = null;
                if (!p.destroyed) SendPointer(p, static b => b.OnPointerUp());
            }
        }
        if (events.Count == 0 && Input.GetMouseButton(0) && pressed is not null)
        {
            if (pressed.destroyed) pressed = null;
            else SendPointer(pressed, static b => b.OnPointerDrag());
        }
    }

    static void SendPointer(GameObject go, Action<Behaviour> call)
    {
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b && b.isActiveAndEnabled) Guard(b, call);
    }

    static void ForEachEnabled(Action<Behaviour> call)
    {
        int n = registry.Count;
        if (snapshot.Length < n) snapshot = new Behaviour?[Math.Max(n, snapshot.Length * 2)];
        registry.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var b = snapshot[i];
            snapshot[i] = null;
            if (b is null || !b.enabledCalled || b.destroyed) continue;
            Guard(b, call);
        }
        Compact();
    }

    static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    static void RunStarts()
    {
        if (startQueue.Count == 0) return;
        var list = startQueue.ToArray();
        startQueue.Clear();
        foreach (var b in list)
        {
            if (b.started || b.destroyed || !b.enabledCalled) { if (!b.started && !b.destroyed) startQueue.Add(b); continue; }
            b.started = true;
            Guard(b, static x => x.Start());
        }
    }

    static void Compact()
    {
        if (holes < 32 || holes < registry.Count / 4) return;
        registry.RemoveAll(static b => b is null);
        for (int i = 0; i < registry.Count; i++) registry[i]!.registryIndex = i;
        holes = 0;
    }

    // ---- lifecycle ----

    internal static void BeginDeferredWake() => deferDepth++;

    internal static void EndDeferredWake()
    {
        if (--deferDepth > 0) return;
        var list = deferredWake.ToArray();
        deferredWake.Clear();
        foreach (var b in list) Wake(b);
    }

    internal static void OnBehaviourAdded(Behaviour b)
    {
        if (b.owner!.isTemplate) return;
        if (deferDepth > 0) deferredWake.Add(b);
        else Wake(b);
    }

    static void Wake(Behaviour b)
    {
        if (b.awoken || b.destroyed || b.owner is null || !b.owner.activeInHierarchy) return;
        b.awoken = true;
        Guard(b, static x => x.Awake());
        if (b.enabled && !b.destroyed && b.owner.activeInHierarchy) EnableBehaviour(b);
    }

    internal static void EnableBehaviour(Behaviour b)
    {
        if (b.enabledCalled || b.destroyed) return;
        b.enabledCalled = true;
        b.registryIndex = registry.Count;
        registry.Add(b);
        if (!b.started) startQueue.Add(b);
        Guard(b, static x => x.OnEnable());
    }

    internal static void DisableBehaviour(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        if (b.registryIndex >= 0 && b.registryIndex < registry.Count && registry[b.registryIndex] == b)
        {
            registry[b.registryIndex] = null;
            holes++;
        }
        b.registryIndex = -1;
        Guard(b, static x => x.OnDisable());
    }

    internal static void OnActiveChanged(GameObject go, bool active)
    {
        if (deferDepth > 0 && active)
        {
            foreach (var c in go.components) c.OnHierarchyActiveChanged(true);
            return; // the deferred wake pass handles behaviours
        }
        foreach (var c in go.components.ToArray())
        {
            c.OnHierarchyActiveChanged(active);
            if (c is not Behaviour b) continue;
            if (active)
            {
                if (!b.awoken) Wake(b);
                else if (b.enabled) EnableBehaviour(b);
            }
            else DisableBehaviour(b);
        }
        if (!active) Scheduler.StopAllOn(go);
    }

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0) timedDestroys.Add((obj, Time.time + delay));
        else if (!obj.destroyPending)
        {
            obj.destroyPending = true;
            pendingDestroys.Add(obj);
        }
    }

    static void RunDestroys()
    {
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = timedDestroys[i];
            if (due > Time.time) continue;
            timedDestroys.RemoveAt(i);
            ScheduleDestroy(obj, 0);
        }
        if (pendingDestroys.Count == 0) return;
        var list = pendingDestroys.ToArray();
        pendingDestroys.Clear();
        foreach (var o in list) DestroyNow(o);
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                foreach (var child in go.transform.children.ToArray()) DestroyNow(child.gameObject);
                foreach (var c in go.components.ToArray()) DestroyComponent(c);
                go.destroyed = true;
                if (go.transform.parentT is { } p) p.children.Remove(go.transform);
                else go.scene?.roots.Remove(go);
                go.transform.parentT = null;
                if (pressed == go) pressed = null;
                break;
            case Transform:
                throw new InvalidOperationException("destroy the object, not its transform");
            case Component c:
                DestroyComponent(c);
                c.owner?.components.Remove(c);
                break;
        }
        obj.destroyPending = false;
    }

    static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            bool wasAwake = b.awoken;
            DisableBehaviour(b);
            Scheduler.StopAll(b);
            Scheduler.CancelInvoke(b, null);
            if (wasAwake) Guard(b, static x => x.OnDestroy());
        }
        c.OnDestroyInternal();
        c.destroyed = true;
    }

    /// <summary>Drops every scene, object, routine and registration: a fresh runtime (tests and restarts).</summary>
    public static void Reset()
    {
        Resetting?.Invoke();
        registry.Clear();
        holes = 0;
        startQueue.Clear();
        deferredWake.Clear();
        deferDepth = 0;
        timedDestroys.Clear();
        pendingDestroys.Clear();
        fixedAccumulator = 0;
        pickers.Clear();
        pressed = null;
        loadsSeen = 0;
        FixedStepped = null;
        FrameEnded = null;
        MaxFixedStepsPerFrame = 8;
        Scheduler.Reset();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
    }
}
