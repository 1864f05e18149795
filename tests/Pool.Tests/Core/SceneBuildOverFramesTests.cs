using Pool.Engine;

namespace Pool.Tests.Core;

/// <summary>A scene built over two frames under a fade: nothing of it wakes or runs until the last part is built.</summary>
public sealed class SceneBuildOverFramesTests : EngineTest
{
    /// <summary>A fade that is dark at once and counts the loads it is told of.</summary>
    sealed class DarkAtOnce : ISceneTransition
    {
        public int Loaded;
        public bool ReadyToLoad() => true;
        void ISceneTransition.Loaded() => Loaded++;
    }

    readonly List<string> journal = new();

    void Probe(string label) => new GameObject(label).AddComponent<Probe>(p => { p.journal = journal; p.label = label; });

    void RegisterTwoPartScene()
    {
        SceneManager.Register("Two", _ =>
        {
            Probe("first");
            SceneManager.BuildOnNextFrame(() =>
            {
                journal.Add("second part");
                Probe("second");
            });
        });
    }

    [Fact]
    public void Under_a_fade_the_rest_is_built_on_the_next_frame_and_the_scene_wakes_whole_after_it()
    {
        LoadScene("Old", _ => Probe("old"));
        RegisterTwoPartScene();
        var fade = new DarkAtOnce();
        SceneManager.transition = fade;
        int loads = SceneManager.loadCount;
        journal.Clear();

        SceneManager.LoadScene("Two");
        float fixedTime = Time.fixedTime;
        Host.Frame();
        Assert.Equal(new[] { "old.OnDisable", "old.OnDestroy" }, journal);
        Assert.True(SceneManager.IsBuilding && SceneManager.HasPendingLoad);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.Equal((loads, 0), (SceneManager.loadCount, fade.Loaded));
        Assert.Equal(fixedTime, Time.fixedTime); // no step of a half-built scene

        journal.Clear();
        Host.Frame();
        Assert.Equal(new[] { "second part", "first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable",
            "first.Start", "second.Start", "first.Update", "second.Update", "first.LateUpdate", "second.LateUpdate" }, journal);
        Assert.False(SceneManager.IsBuilding || SceneManager.HasPendingLoad);
        Assert.Equal((loads + 1, 1), (SceneManager.loadCount, fade.Loaded));
        Assert.True(Time.fixedTime > fixedTime);
    }

    [Fact]
    public void Without_a_fade_the_whole_scene_is_built_at_once()
    {
        RegisterTwoPartScene();
        SceneManager.LoadScene("Two");
        Host.Frame();
        Assert.False(SceneManager.IsBuilding);
        Assert.Equal(new[] { "second part", "first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable" }, journal.Take(5));
        Assert.Contains("second.Update", journal);
    }

    [Fact]
    public void A_part_that_throws_leaves_no_build_hanging()
    {
        SceneManager.Register("Broken", _ =>
        {
            Probe("first");
            SceneManager.BuildOnNextFrame(() => throw new InvalidOperationException("broken part"));
        });
        SceneManager.transition = new DarkAtOnce();
        LoadScene("Old", _ => { });
        SceneManager.LoadScene("Broken");
        Host.Frame();
        Assert.Throws<InvalidOperationException>(Host.Frame);
        Assert.False(SceneManager.IsBuilding || SceneManager.HasPendingLoad);
        Assert.Contains("first.Awake", journal); // woken as far as it got
        Host.Frame(); // and the runtime goes on
    }
}
