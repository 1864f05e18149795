using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Xunit.Abstractions;

namespace Pool.Tests.Window;

/// <summary>
/// A scene change in a real window fades through black: the old scene darkens, the load runs on black, the new
/// scene lightens in. The window moves the game on by a fixed 1/60 s a frame, so each screenshot is taken at a
/// known point of the fade on any machine.
/// </summary>
public sealed class FadeWindowTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>Asks for scene B in its fifth frame's update.</summary>
    sealed class LoadB : Behaviour
    {
        int frames;
        protected internal override void Update()
        {
            if (++frames == 5) SceneManager.LoadScene("B");
        }
    }

    static void White(string name) =>
        Ui.Panel(Ui.Canvas(name), "Fill", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.white, 0);

    /// <summary>The brightness in the middle of the window after <paramref name="frames"/> frames.</summary>
    float BrightnessAfter(int frames)
    {
        Runtime.Reset();
        SceneManager.Register("A", _ => { White("A"); new GameObject("Loader").AddComponent<LoadB>(); });
        SceneManager.Register("B", _ => White("B"));
        SceneManager.LoadScene("A");
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", $"fade-{frames:00}.png");
        WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "fade", Frames = frames, ScreenshotPath = path, FrameCap = 60 });
        output.WriteLine($"frame {frames}: {path}");
        var c = ImageFiles.Load(path)!.GetPixel(640, 360);
        return (c.r + c.g + c.b) / 3f;
    }

    /// <summary>Presses the menu's Tutorial button in its fifth frame.</summary>
    sealed class PressTutorial : Behaviour
    {
        int frames;
        protected internal override void Update()
        {
            if (++frames == 5) GameObject.Find("Tutorial")!.GetComponent<Button>()!.onClick.Invoke();
        }
    }

    [InProcessWindowFact]
    public void The_menu_darkens_half_way_on_its_way_to_the_tutorial()
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameScenes.RegisterAll();
        SceneManager.sceneLoaded += s => { if (s.name == MenuScene.Name) new GameObject("Press").AddComponent<PressTutorial>(); };
        SceneManager.LoadScene(MenuScene.Name);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "fade-menu-mid.png");
        WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "fade", Frames = 8, ScreenshotPath = path, FrameCap = 60 });
        output.WriteLine("mid-fade screenshot: " + path);
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name); // the load waits for black
        var r = GameObject.Find("Play")!.GetComponent<RectTransform>()!.GetScreenRect();
        var face = ImageFiles.Load(path)!.GetPixel((int)(r.X + 16), (int)(r.Bottom - 9));
        // Three frames into the fade out (alpha about 0.45): the gold face at a little over half its brightness.
        var gold = UiTheme.accent;
        Assert.InRange(face.r / gold.r, 0.4f, 0.7f);
        Assert.InRange(face.g / gold.g, 0.4f, 0.7f);
    }

    [InProcessWindowFact]
    public void A_scene_change_darkens_to_black_then_lightens_into_the_new_scene_within_a_third_of_a_second()
    {
        // Asked for in frame 5; 1/60 s a frame: out over frames 6-11, black at 12-13 (the load), in over 14-19.
        float before = BrightnessAfter(5), midOut = BrightnessAfter(8), black = BrightnessAfter(12), midIn = BrightnessAfter(16), after = BrightnessAfter(24);
        output.WriteLine($"{before:0.00} {midOut:0.00} {black:0.00} {midIn:0.00} {after:0.00}");
        Assert.True(before > 0.95f, $"scene A is white before the change ({before})");
        Assert.InRange(midOut, 0.35f, 0.75f);
        Assert.True(black < 0.03f, $"the load frame is black ({black})");
        Assert.InRange(midIn, 0.3f, 0.7f);
        Assert.True(after > 0.95f, $"scene B shows in full after the fade ({after})");
        Assert.Equal("B", SceneManager.GetActiveScene().name);
    }
}
