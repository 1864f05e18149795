using System.Collections;
using System.Reflection;

namespace Pool.Engine;

/// <summary>
/// A component with a lifecycle: Awake (when created), OnEnable, Start (before its first frame),
/// Update, FixedUpdate, LateUpdate, the contact, trigger and pointer handlers, OnDisable, OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal int registryIndex = -1;

    /// <summary>Enabled flag of the component itself.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (owner is null || !owner.activeInHierarchy || !awoken) return;
            if (value) Runtime.EnableBehaviour(this);
            else Runtime.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && owner is { activeInHierarchy: true } && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Pointer pressed on this object (UI element or world object under the pointer).</summary>
    protected internal virtual void OnPointerDown() { }
    /// <summary>Pointer held and moved (or held still) after a press on this object; called every frame while held.</summary>
    protected internal virtual void OnPointerDrag() { }
    /// <summary>Pointer released after a press on this object, wherever it is released.</summary>
    protected internal virtual void OnPointerUp() { }

    /// <summary>A contact with another collider began (after the physics step in which it was made).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A contact with another collider ended.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>Another collider began to overlap a trigger on this object, or this object entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>An overlap with a trigger ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- timed routines ----

    /// <summary>Starts a timed routine. It runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scheduler.Start(this, routine);

    /// <summary>Starts a routine given by the name of a parameterless method returning IEnumerator.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var m = MethodCache.Find(GetType(), methodName);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) { Debug.LogWarning($"Coroutine '{methodName}' not found on {GetType().Name}"); return null; }
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopCoroutine(Coroutine? routine) { if (routine is not null) Scheduler.Stop(routine); }
    public void StopCoroutine(string methodName) => Scheduler.StopByName(this, methodName);
    public void StopAllCoroutines() => Scheduler.StopAll(this);

    // ---- delayed calls by name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Scheduler.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Scheduler.Invoke(this, methodName, delay, rate);

    public void CancelInvoke(string methodName) => Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Scheduler.IsInvoking(this, methodName);
    public bool IsInvoking() => Scheduler.IsInvoking(this, null);

    internal override void ResetAfterClone()
    {
        awoken = false;
        started = false;
        enabledCalled = false;
        registryIndex = -1;
    }
}

/// <summary>Looks up parameterless methods by name (public or not, declared anywhere in the hierarchy), cached per type.</summary>
internal static class MethodCache
{
    static readonly Dictionary<(Type, string), MethodInfo?> cache = new();

    public static MethodInfo? Find(Type type, string name)
    {
        if (cache.TryGetValue((type, name), out var m)) return m;
        for (var t = type; t is not null && m is null; t = t.BaseType)
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        cache[(type, name)] = m;
        return m;
    }
}
