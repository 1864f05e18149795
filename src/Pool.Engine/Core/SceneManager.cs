namespace Pool.Engine;

/// <summary>
/// What stands between a scene load's request and its run: the window's fade through black. While a load is
/// pending it is asked each time the load could run; the load waits until it says the screen is ready.
/// </summary>
public interface ISceneTransition
{
    /// <summary>A load of a scene over the active one is waiting: true lets it run now, false holds it (the screen is still fading out).</summary>
    bool ReadyToLoad();

    /// <summary>The scene a held load asked for has been built (the screen can fade in).</summary>
    void Loaded();
}

/// <summary>
/// The build list of scenes and scene loading. A load replaces the current scene at the end of the frame,
/// or, when a <see cref="transition"/> is set (the window's fade), once the transition lets it.
/// </summary>
public static class SceneManager
{
    sealed record Entry(string Name, Action<Scene> Build);

    static readonly List<Entry> buildList = new();
    static Scene? active;
    static Scene? building;
    static readonly Scene persistent = new("DontDestroyOnLoad", -1) { isLoaded = true };
    static (string name, int index)? pending;
    static readonly Queue<Action> later = new();
    static int builtAtFrame;
    // A load whose build goes on over more than one frame: its scene, the transition holding it, and what is left.
    static (Scene scene, ISceneTransition? held)? unfinished;
    static readonly Queue<Action> nextFrames = new();

    /// <summary>Stands between a load's request and its run (the window's fade, set for each window run); null in headless runs: loads run at once.</summary>
    public static ISceneTransition? transition { get; set; }

    /// <summary>How many loads have run since the runtime started: a change tells that a scene was replaced.</summary>
    public static int loadCount { get; private set; }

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

    /// <summary>A load is asked for, or its scene is still being built.</summary>
    public static bool HasPendingLoad => pending is not null || unfinished is not null;

    /// <summary>The scene being loaded is still being built, over frames of its own: nothing of it runs yet.</summary>
    public static bool IsBuilding => unfinished is not null;

    /// <summary>
    /// Asked while a scene is being loaded: builds <paramref name="rest"/> of it on the next frame, before any of
    /// it wakes or runs, so that a scene that costs more than a frame to build is built over two or more under the
    /// fade's black, none of them long. The objects are made in the same order as a build in one go would make
    /// them, and woken together when the last part is done; the scene's first frame is the one after. Asked at any
    /// other time, or for a load nothing holds (a headless run's, the first scene's), <paramref name="rest"/> is built at once.
    /// </summary>
    public static void BuildOnNextFrame(Action rest)
    {
        if (unfinished is { held: not null } u && building == u.scene) nextFrames.Enqueue(rest);
        else rest();
    }

    /// <summary>
    /// Queues a part of the scene being built (or of the active one) to be built after the scene's first frame has
    /// been drawn, one part a frame: what a scene hides at first need not hold up the frame that shows it. A load
    /// drops the parts its scene did not get to. Something that needs a part sooner builds it with <see cref="BuildPart"/>.
    /// </summary>
    public static void BuildLater(Action part) => later.Enqueue(part);

    /// <summary>Parts of the active scene still waiting to be built.</summary>
    public static bool HasLaterParts => later.Count > 0;

    /// <summary>Builds a part of the active scene now, its objects woken together as a scene's are.</summary>
    public static void BuildPart(Action part) => Build(building ?? active ?? persistent, _ => part());

    /// <summary>The next waiting part, once the active scene has had a frame of its own.</summary>
    internal static void BuildNextLaterPart()
    {
        if (later.Count == 0 || pending is not null || Time.frameCount <= builtAtFrame) return;
        BuildPart(later.Dequeue());
    }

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
        if (unfinished is not null) { BuildNextFrame(); return; }
        if (pending is not { } p) return;
        // The very first scene has nothing to fade from; every later one waits for the transition.
        var held = active is not null ? transition : null;
        if (held is not null && !held.ReadyToLoad()) return;
        pending = null;
        if (active is not null)
        {
            foreach (var r in active.roots.ToArray()) Runtime.DestroyNow(r);
            active.isLoaded = false;
        }
        var scene = new Scene(p.name, p.index);
        active = scene;
        later.Clear();
        nextFrames.Clear();
        unfinished = (scene, held);
        Runtime.BeginDeferredWake();
        BuildFirst(scene, buildList[p.index].Build);
    }

    // Apart from the frame's path: what the step captures is made only when a scene is built.
    static void BuildFirst(Scene scene, Action<Scene> build) => BuildStep(scene, () => build(scene));

    /// <summary>The part of the unfinished scene asked for on the previous frame (and its objects woken, when it is the last).</summary>
    static void BuildNextFrame()
    {
        var (scene, _) = unfinished!.Value;
        BuildStep(scene, nextFrames.Dequeue());
    }

    static void BuildStep(Scene scene, Action step)
    {
        var outer = building;
        building = scene;
        try { step(); }
        catch
        {
            // A scene that fails to build is woken as far as it got, and is not counted as loaded.
            nextFrames.Clear();
            unfinished = null;
            Runtime.EndDeferredWake();
            throw;
        }
        finally { building = outer; }
        if (nextFrames.Count == 0) Finish();
    }

    static void Finish()
    {
        var (scene, held) = unfinished!.Value;
        unfinished = null;
        Runtime.EndDeferredWake();
        builtAtFrame = Time.frameCount;
        scene.isLoaded = true;
        loadCount++;
        Debug.Log($"Scene {scene.name} loaded");
        held?.Loaded();
        sceneLoaded?.Invoke(scene);
    }

    static void Build(Scene scene, Action<Scene> build)
    {
        var outer = building;
        building = scene;
        Runtime.BeginDeferredWake();
        try { build(scene); }
        finally
        {
            building = outer;
            Runtime.EndDeferredWake();
        }
    }

    internal static void Reset()
    {
        buildList.Clear();
        active = null;
        building = null;
        pending = null;
        later.Clear();
        unfinished = null;
        nextFrames.Clear();
        builtAtFrame = 0;
        loadCount = 0;
        transition = null;
        persistent.roots.Clear();
        sceneLoaded = null;
    }
}
