using RectangleF = System.Drawing.RectangleF;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Tests.ScreenFitting;
using Xunit.Abstractions;

namespace Pool.Tests.Window;

/// <summary>
/// The real executable opened at six window shapes: the top bar's boxes, taken from the layout of the same
/// scene at the same size, never overlap, and the frame the game drew shows the pieces where the layout put them.
/// </summary>
public sealed class TopBarWindowTests(ITestOutputHelper output) : EngineTest
{
    readonly string data = Directory.CreateTempSubdirectory("pool-bar-").FullName;
    readonly string keep = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>The layout of the match scene's top bar at that size, built headless.</summary>
    (Dictionary<string, RectangleF> boxes, RectangleF bar) Layout(int width, int height)
    {
        Runtime.Reset();
        PlayerPrefs.Use(new MemoryPrefsStore());
        Screen.SetSize(width, height);
        GameScenes.RegisterAll();
        GameScenes.PrepareEntry(GameScene.Name);
        Host.Load(GameScene.Name);
        Host.Frames(3);
        var bar = GameObject.Find("TopBar")!.GetComponent<RectTransform>()!.GetScreenRect();
        return (TopBarLayoutTests.Boxes(), bar);
    }

    static float Share(Texture2D png, RectangleF r, Func<Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = (int)r.Top; y < (int)r.Bottom; y++)
            for (int x = (int)r.Left; x < (int)r.Right; x++) { all++; if (test(png.GetPixel(x, y))) hit++; }
        return all == 0 ? 0 : (float)hit / all;
    }

    static RectangleF Middle(RectangleF r, float part) =>
        new(r.X + r.Width * (1 - part) / 2, r.Y + r.Height * (1 - part) / 2, r.Width * part, r.Height * part);

    static bool Lettering(Color c) => c.r > 0.4f && MathF.Abs(c.r - c.g) < 0.08f && MathF.Abs(c.g - c.b) < 0.08f; // grey in the count-in, white after
    static bool ButtonFace(Color c) => c.g > 0.22f && c.g > c.r + 0.08f;          // the pause button's green, brighter than the bar
    static bool BarColour(Color c) => c.r < 0.12f && c.g < 0.16f && c.b < 0.15f;

    [WindowTheory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(810, 1440)] // portrait 9:16 at the narrowest a window may be (800 wide)
    [InlineData(800, 1200)]
    public void The_top_bar_drawn_at_each_window_shape_matches_a_layout_without_overlaps(int width, int height)
    {
        var (boxes, bar) = Layout(width, height);
        Assert.Empty(TopBarLayoutTests.Faults(boxes, bar, width, height));

        Directory.CreateDirectory(keep);
        string shot = Path.Combine(keep, $"topbar-{width}x{height}.png");
        var run = GameProcess.Run(new[] { "--scene", GameScene.Name, "--size", $"{width}x{height}", "--frames", "40", "--screenshot", shot, "--data-dir", data },
            Display.Name);
        Assert.True(run.ExitCode == 0, run.Stderr);
        output.WriteLine("screenshot: " + shot);
        var png = ImageFiles.Load(shot)!;
        Assert.Equal((width, height), (png.width, png.height));

        Assert.True(Share(png, Middle(boxes["Pause"], 0.5f), ButtonFace) > 0.5f, $"no pause button at {boxes["Pause"]}");
        Assert.True(Share(png, boxes["Clock"], Lettering) > 0.04f, $"no clock digits at {boxes["Clock"]}");
        Assert.True(Share(png, boxes["Score"], c => c.r > 0.7f && c.g > 0.5f && c.b < 0.4f) > 0.01f, $"no score at {boxes["Score"]}");
        // Between the clock and the pause button lies bare bar: nothing is drawn over the gap the layout keeps.
        var clock = boxes["Clock"];
        float missLeft = Math.Min(boxes["MissCaption"].Left, boxes["Miss1"].Left);
        var gap = new RectangleF(clock.Right + 2, clock.Top, missLeft - clock.Right - 4, clock.Height);
        Assert.True(gap.Width > 4, $"no room between the clock {clock} and the misses");
        Assert.True(Share(png, gap, BarColour) > 0.9f, $"something is drawn in the gap {gap}");
    }
}
