using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.State;
using Xunit.Abstractions;

namespace Pool.Tests.Window;

/// <summary>The shot controls in a real window: the cue and its guides on a cut, the pulled power bar, the open spin selector.</summary>
public sealed class ShotScreenTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>Once the count-in is over, turns the cue onto a cut on the rack and runs the given step.</summary>
    sealed class Stage : Behaviour
    {
        public Action<CueController>? step;
        bool done;
        protected internal override void Update()
        {
            if (done || !GameManager.Instance.GiveTouchControls) return;
            done = true;
            var cue = GameManager.Instance.cueController!;
            cue.cue!.transform.rotation = MathUtil.FromEuler(0, 0, 4f);
            step?.Invoke(cue);
        }
    }

    string Shoot(string name, int frames, Action<CueController> step)
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameScenes.RegisterAll();
        GameScenes.PrepareEntry(GameScene.Name);
        SceneManager.sceneLoaded += scene =>
        {
            if (scene.name == GameScene.Name) new GameObject("Stage").AddComponent<Stage>(s => s.step = step);
        };
        SceneManager.LoadScene(GameScene.Name);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "shot controls", Frames = frames, ScreenshotPath = path, FrameCap = 60 });
        output.WriteLine("screenshot: " + path);
        return path;
    }

    static Vector2 Px(Vector2 world)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    [InProcessWindowFact]
    public void Aiming_shows_the_cue_and_the_guides_on_the_ball_it_meets()
    {
        var shot = ImageFiles.Load(Shoot("aim", 420, _ => { }))!;
        var cue = GameManager.Instance.cueController!;
        Assert.True(cue.ballCollideFirst);
        // The ghost ball's ring is drawn light where the aim line ends.
        var ring = Px(new Vector2(cue.endPosition.X, cue.endPosition.Y) + new Vector2(0, 0.95f * 0.185f));
        var c = shot.GetPixel((int)ring.X, (int)ring.Y);
        Assert.True(c.r + c.g + c.b > 1.8f, $"no ghost ball ring at {ring}: {c}");
    }

    [InProcessWindowFact]
    public void The_spin_selector_opens_over_a_dimmed_table()
    {
        var shot = ImageFiles.Load(Shoot("spin", 420, cue =>
        {
            var show = GameObject.Find("SpinButton")!;
            show.GetComponent<CueSpinShow>()!.bigCueSpin!.SetActive(true);
            cue.spinShowed = true;
            show.GetComponent<CueSpinShow>()!.blackRect!.SetActive(true);
            show.GetComponent<CueSpinShow>()!.anim!.Play("CueSpinFade");
        }))!;
        var centre = Px(ShotRig.SelectorAt + new Vector2(-0.9f, 0.9f));
        var c = shot.GetPixel((int)centre.X, (int)centre.Y);
        Assert.True(c.r > 0.75f && c.g > 0.75f, $"the selector's ball is not drawn: {c}");
        var cloth = Px(new Vector2(4.5f, -3.2f));
        var d = shot.GetPixel((int)cloth.X, (int)cloth.Y);
        Assert.True(d.g < 0.3f, $"the table is not dimmed: {d}");
    }
}
