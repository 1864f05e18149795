using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Core;

public sealed class RuntimeTests : EngineTest
{
    readonly List<string> journal = new();

    Probe Spawn(string label, Action<Probe>? init = null)
    {
        var go = new GameObject(label);
        return go.AddComponent<Probe>(p => { p.journal = journal; p.label = label; init?.Invoke(p); });
    }

    [Fact]
    public void Scene_data_is_filled_in_before_wake_and_start_comes_before_the_first_update()
    {
        GameObject? seen = null;
        LoadScene("S", _ =>
        {
            var target = new GameObject("Target");
            var go = new GameObject("Holder");
            var p = go.AddComponent<Probe>(x => { x.journal = journal; x.label = "a"; });
            p.target = target; // set after AddComponent, as scene builders do
            seen = p.target;
            journal.Add("built");
        });
        Assert.Equal(new[] { "built", "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, journal);
        Assert.NotNull(seen);
    }

    [Fact]
    public void A_frame_runs_update_then_routines_then_late_update_then_end_of_frame_then_destroys()
    {
        LoadScene("S", _ => { });
        var p = Spawn("a");
        Host.Frame();
        journal.Clear();
        p.StartCoroutine(p.EndOfFrame());
        journal.Clear();
        var routineOwner = Spawn("b");
        Host.Frame();
        journal.Clear();
        routineOwner.StartCoroutine(routineOwner.EveryFrame()); // first step runs at once
        p.StartCoroutine(p.EndOfFrame());
        EngineObject.Destroy(p.gameObject);
        journal.Clear();
        Host.Frame();
        Assert.Equal(new[] { "a.Update", "b.Update", "b.Routine", "a.LateUpdate", "b.LateUpdate", "a.EndOfFrame", "a.OnDisable", "a.OnDestroy" }, journal);
        Assert.True(p.gameObject.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Time_scale_shortens_waits_routines_and_delayed_calls_in_real_time(float scale)
    {
        LoadScene("S", _ => { });
        Time.timeScale = scale;
        var p = Spawn("a");
        Host.Frame();
        int startFrame = Time.frameCount;
        p.StartCoroutine(p.WaitThenNote(1f));
        p.Invoke(nameof(Probe.Ping), 1f);
        Host.Frames(130);
        int Frame(string prefix) => int.Parse(journal.Single(j => j.StartsWith("a." + prefix)).Split('@')[1]);
        int frames = (int)MathF.Ceiling(60f / scale);
        Assert.InRange(Frame("Waited") - startFrame, frames - 1, frames + 1);
        Assert.InRange(Frame("Ping") - startFrame, frames - 1, frames + 1);
    }

    [Fact]
    public void Time_scale_zero_holds_game_time_waits_but_not_real_time()
    {
        LoadScene("S", _ => { });
        var p = Spawn("a");
        Host.Frame();
        Time.timeScale = 0;
        p.StartCoroutine(p.WaitThenNote(0.1f));
        float realAtStart = Time.unscaledTime;
        Host.Frames(60);
        Assert.DoesNotContain(journal, j => j.StartsWith("a.Waited"));
        Assert.Equal(1f, Time.unscaledTime - realAtStart, 3);
        Assert.Equal(0f, Time.deltaTime);
        Time.timeScale = 1;
        Host.Frames(8);
        Assert.Contains(journal, j => j.StartsWith("a.Waited"));
    }

    [Fact]
    public void Cancelled_delayed_calls_never_run_and_cancelling_one_name_keeps_others()
    {
        LoadScene("S", _ => { });
        var p = Spawn("a");
        p.Invoke(nameof(Probe.Ping), 0.5f);
        p.Invoke(nameof(Probe.Start), 0.5f);
        Assert.True(p.IsInvoking(nameof(Probe.Ping)));
        p.CancelInvoke(nameof(Probe.Ping));
        Assert.False(p.IsInvoking(nameof(Probe.Ping)));
        Assert.True(p.IsInvoking());
        Host.Frames(60);
        Assert.DoesNotContain(journal, j => j.StartsWith("a.Ping"));
        Assert.Equal(2, journal.Count(j => j == "a.Start")); // once by the runtime, once by the delayed call

        p.Invoke(nameof(Probe.Ping), 0.2f);
        p.CancelInvoke();
        Host.Frames(30);
        Assert.DoesNotContain(journal, j => j.StartsWith("a.Ping"));
    }

    [Fact]
    public void Fixed_steps_follow_game_time()
    {
        LoadScene("S", _ => { });
        int steps = 0;
        Runtime.FixedStepped += _ => steps++;
        Time.timeScale = 2;
        Host.RunFor(1f);
        Assert.InRange(steps, 99, 101); // 2 s of game time in 0.02 s steps
        Time.timeScale = 0;
        steps = 0;
        Host.Frames(30);
        Assert.Equal(0, steps);
    }

    [Fact]
    public void Deactivating_an_object_disables_its_behaviours_and_stops_its_routines()
    {
        LoadScene("S", _ => { });
        var parent = new GameObject("parent");
        var p = Spawn("a");
        p.transform.SetParent(parent.transform);
        Host.Frame();
        p.StartCoroutine(p.EveryFrame());
        journal.Clear();
        parent.SetActive(false);
        Assert.False(p.gameObject.activeInHierarchy);
        Assert.True(p.gameObject.activeSelf);
        Host.Frames(3);
        Assert.Equal(new[] { "a.OnDisable" }, journal);
        parent.SetActive(true);
        Host.Frame();
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate" }, journal);
    }

    [Fact]
    public void An_object_created_inactive_wakes_when_first_activated()
    {
        LoadScene("S", _ => { });
        var go = new GameObject("late");
        go.SetActive(false);
        go.AddComponent<Probe>(p => { p.journal = journal; p.label = "x"; });
        Host.Frame();
        Assert.Empty(journal);
        go.SetActive(true);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, journal);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_game_time()
    {
        LoadScene("S", _ => { });
        Time.timeScale = 2;
        var p = Spawn("a");
        EngineObject.Destroy(p.gameObject, 1f);
        Host.RunFor(0.45f);
        Assert.False(p.gameObject.IsDestroyed);
        Host.RunFor(0.1f);
        Assert.True(p.gameObject.IsDestroyed);
    }

    [Fact]
    public void Clones_are_named_after_the_template_and_rewire_references_inside_the_copy()
    {
        LoadScene("S", _ => { });
        var outside = new GameObject("Outside");
        var template = GameObject.CreateTemplate("Score");
        var child = new GameObject("Label");
        child.transform.SetParent(template.transform);
        var probe = template.AddComponent<Probe>(p => { p.journal = journal; p.label = "t"; });
        probe.target = child;
        probe.Poked += () => { };
        var probe2 = template.AddComponent<Probe>(p => { p.journal = journal; p.label = "o"; });
        probe2.target = outside;
        Host.Frame();
        Assert.Empty(journal); // templates never wake

        var clone = EngineObject.Instantiate(template);
        Assert.Equal("Score(Clone)", clone.name);
        var copies = clone.GetComponents<Probe>();
        Assert.Same(clone.transform.Find("Label")!.gameObject, copies[0].target);
        Assert.Same(outside, copies[1].target);
        Assert.Contains("t.Awake", copies[0].journal); // lists are copied, never shared with the template
        Assert.NotSame(journal, copies[0].journal);
        Assert.False(copies[0].HasHandlers); // event handlers are not copied
        Assert.True(probe.HasHandlers);
        Assert.Same(clone, GameObject.Find("Score(Clone)"));
        Assert.Null(GameObject.Find("Score"));
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_survivors()
    {
        SceneManager.Register("A", _ => { new GameObject("InA"); var k = new GameObject("Keeper"); EngineObject.DontDestroyOnLoad(k); });
        SceneManager.Register("B", _ => new GameObject("InB"));
        Host.Load("A");
        var keeper = GameObject.Find("Keeper")!;
        var inA = GameObject.Find("InA")!;
        SceneManager.LoadScene(1);
        Assert.Same(inA, GameObject.Find("InA")); // not yet
        Host.Frame();
        Assert.True(inA.IsDestroyed);
        Assert.Null(GameObject.Find("InA"));
        Assert.NotNull(GameObject.Find("InB"));
        Assert.Same(keeper, GameObject.Find("Keeper"));
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        SceneManager.LoadScene("A");
        Host.Frame();
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Later_parts_are_built_one_a_frame_after_the_first_or_at_once_when_asked_for()
    {
        LaterPart<GameObject>? asked = null;
        SceneManager.Register("A", _ =>
        {
            new GameObject("Front");
            new LaterPart<GameObject>(() => new GameObject("Later1"));
            asked = new LaterPart<GameObject>(() => new GameObject("Later2"));
            new LaterPart<GameObject>(() =>
            {
                var go = new GameObject("Later3");
                go.AddComponent<Probe>(p => { p.journal = journal; p.label = "later"; });
                return go;
            });
        });
        SceneManager.Register("B", _ => new GameObject("InB"));
        SceneManager.LoadScene("A");
        Host.Frame();
        Assert.NotNull(GameObject.Find("Front"));
        Assert.Null(GameObject.Find("Later1")); // the first frame shows the scene without its later parts
        Host.Frame();
        Assert.NotNull(GameObject.Find("Later1"));
        Assert.Null(GameObject.Find("Later2"));
        var second = asked!.Value; // needed before its turn: built now
        Assert.Same(second, GameObject.Find("Later2"));
        Host.Frame();
        Assert.Same(second, asked.Value); // its turn built nothing again
        Assert.Single(GameObject.FindObjectsOfType<Transform>(), t => t.gameObject.name == "Later2");
        Assert.Null(GameObject.Find("Later3"));
        Host.Frame();
        var third = GameObject.Find("Later3")!;
        Assert.Contains("later.Awake", journal);
        Assert.False(SceneManager.HasLaterParts);
        Host.Frame();
        Assert.Contains("later.Start", journal);

        // A load drops what its scene did not get to; the host's Load runs the frames that build a scene whole.
        SceneManager.LoadScene("A");
        Host.Frame();
        Assert.True(third.IsDestroyed); // it belonged to the scene it was built for
        Assert.True(SceneManager.HasLaterParts);
        SceneManager.LoadScene("B");
        Host.Frame();
        Assert.False(SceneManager.HasLaterParts);
        Assert.Null(GameObject.Find("Later1"));
        Host.Load("A");
        Assert.False(SceneManager.HasLaterParts);
        Assert.NotNull(GameObject.Find("Later3"));
    }

    [Fact]
    public void Finding_by_tag_and_components_in_children()
    {
        LoadScene("S", _ => { });
        var root = new GameObject("root") { tag = "Ball1" };
        var kid = new GameObject("kid") { tag = "Ball2" };
        kid.transform.SetParent(root.transform);
        kid.AddComponent<Probe>(p => p.journal = journal);
        Assert.Same(kid, GameObject.FindWithTag("Ball2"));
        Assert.NotNull(root.GetComponentInChildren<Probe>());
        kid.SetActive(false);
        Assert.Null(GameObject.FindWithTag("Ball2"));
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 180, 350)]
    [InlineData(-10, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
        var e = MathUtil.ToEuler(MathUtil.FromEuler(0, 0, z));
        Assert.Equal(MathUtil.Wrap360(z), e.Z, 3);
    }

    [Fact]
    public void Child_transforms_follow_their_parent()
    {
        LoadScene("S", _ => { });
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        parent.transform.position = new Vector3(5, 5, 0);
        parent.transform.eulerAngles = new Vector3(0, 0, 90);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var p = child.transform.position;
        Assert.Equal(5f, p.X, 4);
        Assert.Equal(7f, p.Y, 4);
        child.transform.position = new Vector3(5, 3, 0);
        Assert.Equal(-1f, child.transform.localPosition.X, 4);
        child.transform.SetParent(null);
        Assert.Equal(new Vector3(5, 3, 0), child.transform.position);
    }
}

public sealed class TransformStampTests : EngineTest
{
    [Fact]
    public void A_change_anywhere_up_the_chain_gives_the_child_a_new_stamp()
    {
        SceneManager.Register("S", _ => { });
        Host.Load("S");
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        var seen = new HashSet<long> { leaf.transform.ChainStamp };
        void Changed(Action change)
        {
            change();
            Assert.True(seen.Add(leaf.transform.ChainStamp), "the stamp did not change");
        }
        Changed(() => root.transform.position = new System.Numerics.Vector3(1, 0, 0));
        Changed(() => mid.transform.localEulerAngles = new System.Numerics.Vector3(0, 0, 30));
        Changed(() => root.transform.localScale = new System.Numerics.Vector3(2, 2, 2));
        Changed(() => leaf.transform.SetParent(root.transform));
        long still = leaf.transform.ChainStamp;
        _ = leaf.transform.position; // reading changes nothing
        Assert.Equal(still, leaf.transform.ChainStamp);
    }
}
