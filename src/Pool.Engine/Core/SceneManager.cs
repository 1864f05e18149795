namespace Pool.Engine;

/// <summary>The build list of scenes and scene loading. A load replaces the current scene at the end of the frame.</summary>
public static class SceneManager
{
    sealed record Entry(string Name, Action<Scene> Build);

    static readonly List<Entry> buildList = new();
    static Scene? active;
    static Scene? building;
    static readonly Scene persistent = new("DontDestroyOnLoad", -1) { isLoaded = true };
    static (string name, int index)? pending;

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public static event Action<Scene>? sceneLoaded;

    public static int sceneCountInBuildSettings => buildList.Count;

    /// <summary>Adds a scene to the build list at the next free position and returns that position.</summary>
    public static int Register(string name, Action<Scene> build)
    {
        if (buildList.Exists(e => e.Name == name)) throw new InvalidOperationException($"scene '{name}' is registered twice");
        buildList.Add(new Entry(name, build));
        return buildList.Count - 1;
    }

    public static int IndexOf(string name) => buildList.FindIndex(e => e.Name == name);
    public static string NameAt(int index) => buildList[index].Name;

    public static Scene GetActiveScene() => active ?? persistent;

    /// <summary>The scene new objects go to: the one being built, else the active one.</summary>
    internal static Scene? SceneForNewObjects => building ?? active ?? persistent;

    public static void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build list"); return; }
        pending = (name, i);
    }

    public static void LoadScene(int index)
    {
        if (index < 0 || index >= buildList.Count) { Debug.LogError($"Scene with build index {index} couldn't be loaded: the build list has {buildList.Count} scenes"); return; }
        pending = (buildList[index].Name, index);
    }

    public static bool HasPendingLoad => pending is not null;

    /// <summary>Objects of the active scene and of the survivors, roots first, depth first.</summary>
    internal static IEnumerable<GameObject> AllObjects()
    {
        if (active is not null)
            foreach (var r in active.roots.ToArray()) foreach (var g in Walk(r)) yield return g;
        foreach (var r in persistent.roots.ToArray()) foreach (var g in Walk(r)) yield return g;
    }

    static IEnumerable<GameObject> Walk(GameObject go)
    {
        if (go.destroyed) yield break;
        yield return go;
        foreach (var c in go.transform.children.ToArray())
            foreach (var g in Walk(c.gameObject)) yield return g;
    }

    internal static void MarkPersistent(GameObject root)
    {
        if (root.scene == persistent) return;
        root.scene?.roots.Remove(root);
        root.MoveToScene(persistent);
        persistent.AddRoot(root);
    }

    /// <summary>Performs a pending load: destroys the current scene (not the survivors) and builds the new one.</summary>
    internal static void ProcessPendingLoad()
    {
        if (pending is not { } p) return;
        pending = null;
        if (active is not null)
        {
            foreach (var r in active.roots.ToArray()) Runtime.DestroyNow(r);
            active.isLoaded = false;
        }
        var scene = new Scene(p.name, p.index);
        active = scene;
        Build(scene, buildList[p.index].Build);
        scene.isLoaded = true;
        Debug.Log($"Scene {p.name} loaded");
        sceneLoaded?.Invoke(scene);
    }

    static void Build(Scene scene, Action<Scene> build)
    {
        building = scene;
        Runtime.BeginDeferredWake();
        try { build(scene); }
        finally
        {
            building = null;
            Runtime.EndDeferredWake();
        }
    }

    internal static void Reset()
    {
        buildList.Clear();
        active = null;
        building = null;
        pending = null;
        persistent.roots.Clear();
        sceneLoaded = null;
    }
}
