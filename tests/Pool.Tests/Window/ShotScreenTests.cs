using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.State;
using Pool.Game.Table;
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
        // The ghost ball's ring is drawn light where the aim line ends: the middle of its band, inside the ball's rim.
        var ring = Px(new Vector2(cue.endPosition.X, cue.endPosition.Y) + new Vector2(0, TableGeometry.BallRadius - ShotRig.RingWidth / 2));
        var c = shot.GetPixel((int)ring.X, (int)ring.Y);
        Assert.True(c.r + c.g + c.b > 1.8f, $"no ghost ball ring at {ring}: {c}");
    }

    [InProcessWindowFact]
    public void The_aim_line_is_drawn_thick_on_the_cloth_and_never_over_the_cue_ball()
    {
        var shot = ImageFiles.Load(Shoot("aim-line", 420, _ => { }))!;
        var cue = GameManager.Instance.cueController!;
        var ball = Flat(cue.transform.position);
        var aim = Flat(cue.AimDirection());
        var across = new Vector2(-aim.Y, aim.X);
        float r = TableGeometry.BallRadius, perPixel = Camera.main!.unitsPerPixel;
        Color At(Vector2 world)
        {
            var p = Px(world);
            return shot.GetPixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        }
        static float Bright(Color c) => (c.r + c.g + c.b) / 3f;

        // On the cloth between the cue ball and the ghost ball, the line is at least two pixels thick across.
        foreach (float d in new[] { 2 * r + 0.2f, 1.5f, 3f })
        {
            var on = ball + aim * d;
            int thick = Enumerable.Range(-8, 17).Count(k => At(on + across * (k * perPixel)) is var c && MathF.Min(c.r, MathF.Min(c.g, c.b)) > 0.6f);
            Assert.True(thick >= 2, $"the aim line is {thick} px thick {d:0.00} from the cue ball");
        }
        // On the cue ball, from its centre outwards along the aim, nothing is drawn over the ball's own shading:
        // no pixel on the line's way is brighter than the ball a few pixels either side of it.
        foreach (float f in new[] { 0f, 0.25f, 0.5f, 0.75f })
        {
            var on = ball + aim * (f * r);
            float side = (Bright(At(on + across * (4 * perPixel))) + Bright(At(on - across * (4 * perPixel)))) / 2f;
            float mid = Bright(At(on));
            Assert.True(mid <= side + 0.08f, $"a line is drawn over the cue ball {f:0.00} of its radius from the centre: {mid:0.00} against {side:0.00}");
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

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
