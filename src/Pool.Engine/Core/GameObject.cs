/*
 * Holds one node of the object tree: its components, its scene and its active state. The state in
 * the hierarchy is cached and derived from the parent's cache, so a change has to run from parent
 * to child, as SetActive does through RefreshActive. Component queries walk the component list and
 * the transform's children and skip destroyed components, while the static finders go through
 * SceneManager.AllObjects.
 */
namespace Pool.Engine;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public string name;
    public string tag = "Untagged";
    public int layer;
    internal bool activeSelfFlag = true;
    /// <summary>
    /// Last computed hierarchy state. Code that changes a flag, parent or scene has to refresh it,
    /// since activeInHierarchy does not recompute it.
    /// </summary>
    internal bool activeInHierarchyCache;
    internal readonly List<Component> components = new();
    internal Scene? scene;
    internal bool isTemplate;

    public Transform transform { get; }

    /// <summary>Creates an object in the scene being built or the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, SceneManager.SceneForNewObjects, false) { }

    internal GameObject(string name, Scene? scene, bool template)
    {
        this.name = name;
        isTemplate = template;
        transform = new Transform { owner = this };
        components.Add(transform);
        this.scene = template ? null : scene;
        this.scene?.AddRoot(this);
        // An object given a scene starts as an active root. Cloner passes a null scene for
        // children, which stay inactive until it has linked them and computed their state.
        activeInHierarchyCache = !template && this.scene is not null;
    }

    /// <summary>Creates a template: an object outside every scene that is never updated, only cloned.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true);

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyCache && !destroyed;
    public bool IsTemplate => isTemplate;
    public Scene? Scene => scene;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        // Under an inactive parent only the flag changes: after SetActive(true) the old and new
        // states are both false, so nothing is raised. When the parent is activated later,
        // RefreshActive reaches this child, computes true against the cached false and raises the
        // change then.
        bool was = activeInHierarchy;
        activeSelfFlag = value;
        RefreshActive(was);
    }

    /// <summary>
    /// Looks only one level up, so the parent's cache must already be current.
    /// </summary>
    internal bool ComputeActive()
    {
        if (isTemplate || scene is null || !activeSelfFlag) return false;
        var p = transform.parentT;
        return p is null || p.gameObject.activeInHierarchyCache;
    }

    /// <summary>Recomputes the hierarchy activation of this object and its children and raises enable/disable.</summary>
    internal void RefreshActive(bool wasActive)
    {
        bool now = ComputeActive();
        activeInHierarchyCache = now;
        if (now != wasActive) Runtime.OnActiveChanged(this, now);
        // Walks a copy, so a handler that changes the child list does not disturb the loop. Each
        // child's cache still holds its state from before the change and is passed as its
        // wasActive.
        using var children = new ListCopy<Transform>(transform.children);
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.RefreshActive(children[i].gameObject.activeInHierarchyCache);
    }

    /// <summary>
    /// Sets the field on the whole subtree; no scene's root list is touched here.
    /// </summary>
    internal void MoveToScene(Scene? s)
    {
        scene = s;
        foreach (var c in transform.children) c.gameObject.MoveToScene(s);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="init"/> fills its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        if (typeof(T) == typeof(Transform)) throw new InvalidOperationException("an object has exactly one transform");
        var c = new T { owner = this };
        components.Add(c);
        // The owner and the list entry are set before init, so init can already use gameObject and
        // GetComponent. OnAttached and the runtime then see the filled fields.
        init?.Invoke(c);
        c.OnAttached();
        if (c is Behaviour b) Runtime.OnBehaviourAdded(b);
        return c;
    }

    /// <summary>
    /// Matches by type test, so T can be a base class or an interface, and the earliest match in
    /// the list wins. Neither the object's active state nor a behaviour's enabled flag is looked
    /// at.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // ComputeActive is false for a template, so templates are exempt from this check.
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: a match deep under the first child is returned before one directly on the
        // second.
        foreach (var child in transform.children)
        {
            var go = child.gameObject;
            if (!includeInactive && !go.activeSelfFlag) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Starts with this object itself, then climbs to the root; inactive objects count too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parentT)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Tests each object's own flag from the starting object down. An inactive child hides its
    /// whole subtree, even children whose own flag is set.
    /// </summary>
    static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeSelfFlag) return;
        foreach (var c in go.components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in go.transform.children) Collect(child.gameObject, list, includeInactive);
    }

    // ---- finding ----

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var go in SceneManager.AllObjects())
            if (go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in SceneManager.AllObjects())
            if (go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in SceneManager.AllObjects())
            if (go.activeInHierarchy && go.tag == tag) list.Add(go);
        return list.ToArray();
    }

    /// <summary>The first live component of the type in the loaded scenes (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SceneManager.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// An object with two matching components contributes both, and a disabled behaviour on an
    /// active object is still listed. No match gives an empty array.
    /// </summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in SceneManager.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components) if (c is T t && !c.destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    public override string ToString() => name;
}
