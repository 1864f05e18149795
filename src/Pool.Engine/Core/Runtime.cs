using System.Buffers;
using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// The frame loop and the lifecycle of every behaviour. One thread. Each frame: input (read by the host)
/// → starts → fixed steps → pointer handlers → per-frame step → timed routines and delayed calls →
/// end-of-frame step → destroys and scene loads. The host draws afterwards.
/// </summary>
public static class Runtime
{
    // Every enabled behaviour in the order it was enabled, with holes where one was disabled since the last
    // compaction. A pass over the registry walks the slots filled when it began and no more; a behaviour
    // disabled during a pass keeps its slot (skipped, as it is no longer enabled) until the pass is over, so
    // one enabled again before the pass reaches it is called there, as it would be from a copy of the registry.
    static Behaviour?[] registry = new Behaviour?[256];
    static int registryCount;
    static int holes;
    static int passDepth;
    static readonly List<int> passHoles = new();
    static List<Behaviour> startQueue = new(), startsRunning = new();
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

    public static int BehaviourCount => registryCount - holes - passHoles.Count;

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
        if (SceneManager.IsBuilding)
        {
            // A frame of a scene still being built under the fade: nothing of it wakes or runs yet.
            FrameEnded?.Invoke();
            return;
        }
        IgnoreInputAcrossLoads();
        if (Input.ignoredThisFrame) pressed = null; // by a load just now, or by the host (the window's fade)
        RunStarts();
        RunFixedSteps();
        DispatchPointer();
        UiKeys.Dispatch();
        RunStarts();
        ForEachEnabled<UpdateCall>();
        Scheduler.Tick();
        ForEachEnabled<LateUpdateCall>();
        Scheduler.TickEndOfFrame();
        RunDestroys();
        SceneManager.BuildNextLaterPart();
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
                ForEachEnabled<FixedUpdateCall>();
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
                if (pressed is not null) SendPointer<PointerDownCall>(pressed);
            }
            else if (pressed is not null)
            {
                var p = pressed;
                pressed = null;
                if (!p.destroyed) SendPointer<PointerUpCall>(p);
            }
        }
        if (events.Count == 0 && Input.GetMouseButton(0) && pressed is not null)
        {
            if (pressed.destroyed) pressed = null;
            else SendPointer<PointerDragCall>(pressed);
        }
    }

    // One message to a behaviour: each is its own type, so a pass is compiled once per message and calls the
    // behaviour's override straight, with no delegate in between.
    interface IMessage { static abstract void Send(Behaviour b); }
    struct AwakeCall : IMessage { public static void Send(Behaviour b) => b.Awake(); }
    struct OnEnableCall : IMessage { public static void Send(Behaviour b) => b.OnEnable(); }
    struct StartCall : IMessage { public static void Send(Behaviour b) => b.Start(); }
    struct OnDisableCall : IMessage { public static void Send(Behaviour b) => b.OnDisable(); }
    struct OnDestroyCall : IMessage { public static void Send(Behaviour b) => b.OnDestroy(); }
    struct UpdateCall : IMessage { public static void Send(Behaviour b) => b.Update(); }
    struct FixedUpdateCall : IMessage { public static void Send(Behaviour b) => b.FixedUpdate(); }
    struct LateUpdateCall : IMessage { public static void Send(Behaviour b) => b.LateUpdate(); }
    struct PointerDownCall : IMessage { public static void Send(Behaviour b) => b.OnPointerDown(); }
    struct PointerDragCall : IMessage { public static void Send(Behaviour b) => b.OnPointerDrag(); }
    struct PointerUpCall : IMessage { public static void Send(Behaviour b) => b.OnPointerUp(); }

    static void SendPointer<T>(GameObject go) where T : struct, IMessage
    {
        using var list = new ListCopy<Component>(go.components);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.isActiveAndEnabled) Guard<T>(b);
    }

    /// <summary>
    /// Sends a message to every behaviour enabled when the pass begins and still enabled when its turn comes,
    /// in the order they were enabled. One that throws is logged and the pass goes on with the next.
    /// </summary>
    static void ForEachEnabled<T>() where T : struct, IMessage
    {
        int n = registryCount;
        int outerCursor = passCursor;
        passDepth++;
        try
        {
            int from = 0;
            while (from < n)
            {
                try
                {
                    SendFrom<T>(from, n);
                    break;
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    from = passCursor + 1;
                }
            }
        }
        finally
        {
            passCursor = outerCursor;
            EndPass();
        }
        Compact();
    }

    // The slot whose behaviour is being called, for going on after one that throws. Kept outside the loop
    // so the loop's own counter stays in a register.
    static int passCursor;

    static void SendFrom<T>(int from, int n) where T : struct, IMessage
    {
        // Nothing writes to the slots a pass walks until it ends (enabling appends, disabling waits), so the
        // walk may hold on to the array even if enabling grows the registry into a new one meanwhile.
        var slots = new ReadOnlySpan<Behaviour?>(registry, 0, n);
        for (int i = from; i < slots.Length; i++)
        {
            var b = slots[i];
            if (b is null || !b.enabledCalled || b.destroyed) continue;
            passCursor = i;
            T.Send(b);
        }
    }

    static void EndPass()
    {
        if (--passDepth > 0) return;
        foreach (int slot in passHoles)
        {
            registry[slot] = null;
            holes++;
        }
        passHoles.Clear();
    }

    static void Guard<T>(Behaviour b) where T : struct, IMessage
    {
        try { T.Send(b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    static void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // The queue is swapped for an empty one: behaviours enabled by a Start wait for the next round.
        var list = startQueue;
        startQueue = startsRunning;
        startsRunning = list;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.started || b.destroyed || !b.enabledCalled) { if (!b.started && !b.destroyed) startQueue.Add(b); continue; }
                b.started = true;
                Guard<StartCall>(b);
            }
        }
        finally { list.Clear(); }
    }

    static void Compact()
    {
        if (holes < 32 || holes < registryCount / 4) return;
        int k = 0;
        for (int i = 0; i < registryCount; i++)
        {
            var b = registry[i];
            if (b is null) continue;
            b.registryIndex = k;
            registry[k++] = b;
        }
        Array.Clear(registry, k, registryCount - k);
        registryCount = k;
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
        Guard<AwakeCall>(b);
        if (b.enabled && !b.destroyed && b.owner.activeInHierarchy) EnableBehaviour(b);
    }

    internal static void EnableBehaviour(Behaviour b)
    {
        if (b.enabledCalled || b.destroyed) return;
        b.enabledCalled = true;
        if (registryCount == registry.Length) Array.Resize(ref registry, registry.Length * 2);
        b.registryIndex = registryCount;
        registry[registryCount++] = b;
        if (!b.started) startQueue.Add(b);
        Guard<OnEnableCall>(b);
    }

    internal static void DisableBehaviour(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        int slot = b.registryIndex;
        if (slot >= 0 && slot < registryCount && registry[slot] == b)
        {
            if (passDepth > 0) passHoles.Add(slot);
            else
            {
                registry[slot] = null;
                holes++;
            }
        }
        b.registryIndex = -1;
        Guard<OnDisableCall>(b);
    }

    internal static void OnActiveChanged(GameObject go, bool active)
    {
        if (deferDepth > 0 && active)
        {
            foreach (var c in go.components) c.OnHierarchyActiveChanged(true);
            return; // the deferred wake pass handles behaviours
        }
        using var list = new ListCopy<Component>(go.components);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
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
        using var list = new ListCopy<EngineObject>(pendingDestroys);
        pendingDestroys.Clear();
        for (int i = 0; i < list.Count; i++) DestroyNow(list[i]);
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                using (var children = new ListCopy<Transform>(go.transform.children))
                    for (int i = 0; i < children.Count; i++) DestroyNow(children[i].gameObject);
                using (var components = new ListCopy<Component>(go.components))
                    for (int i = 0; i < components.Count; i++) DestroyComponent(components[i]);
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
            if (wasAwake) Guard<OnDestroyCall>(b);
        }
        c.OnDestroyInternal();
        c.destroyed = true;
    }

    /// <summary>Drops every scene, object, routine and registration: a fresh runtime (tests and restarts).</summary>
    public static void Reset()
    {
        Resetting?.Invoke();
        Array.Clear(registry, 0, registryCount);
        registryCount = 0;
        holes = 0;
        passHoles.Clear();
        startQueue.Clear();
        startsRunning.Clear();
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

/// <summary>
/// A copy of a list to walk while the walk may change the list (handlers add or destroy components), on an
/// array rented from the shared pool and given back when the walk is over.
/// </summary>
internal readonly ref struct ListCopy<T> where T : class
{
    readonly T[] items;
    public readonly int Count;

    public ListCopy(List<T> list)
    {
        Count = list.Count;
        items = ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(items);
    }

    public T this[int i] => items[i];

    public void Dispose()
    {
        Array.Clear(items, 0, Count);
        ArrayPool<T>.Shared.Return(items);
    }
}
