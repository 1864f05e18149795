using System.Drawing;
using Pool.Engine;
using Pool.Game.Scenes;

namespace Pool.Tests.ScreenFitting;

/// <summary>The match's top bar laid out at every window shape the game meets: its boxes never overlap one another or the frame-rate readout.</summary>
public sealed class TopBarLayoutTests : EngineTest
{
    /// <summary>The top bar's pieces, each a box of its own on screen.</summary>
    public static readonly string[] Pieces = { "ScoreCaption", "Score", "ClockCaption", "Clock", "MissCaption", "Miss1", "Miss2", "Miss3", "Pause" };

    public static TheoryData<int, int> Shapes => new()
    {
        { 1024, 768 },   // 4:3
        { 1280, 720 },   // 16:9
        { 1920, 1080 },
        { 2560, 1080 },  // 21:9
        { 800, 450 },
        { 720, 1280 },   // 9:16
        { 400, 900 },
    };

    /// <summary>Every piece's screen rectangle, read from the laid-out scene.</summary>
    public static Dictionary<string, RectangleF> Boxes()
    {
        var bar = GameObject.Find("TopBar")!;
        return Pieces.ToDictionary(n => n, n => bar.transform.Find(n)!.GetComponent<RectTransform>()!.GetScreenRect());
    }

    /// <summary>What is wrong with a set of boxes on a screen of that size: overlaps, or pieces out of the bar or the window.</summary>
    public static List<string> Faults(IReadOnlyDictionary<string, RectangleF> boxes, RectangleF bar, int width, int height)
    {
        var faults = new List<string>();
        var names = boxes.Keys.ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            var a = boxes[names[i]];
            if (!Inside(a, bar)) faults.Add($"{names[i]} {a} leaves the bar {bar}");
            if (!Inside(a, new RectangleF(0, 0, width, height))) faults.Add($"{names[i]} {a} leaves the window");
            for (int j = i + 1; j < names.Length; j++)
                if (a.IntersectsWith(boxes[names[j]])) faults.Add($"{names[i]} {a} overlaps {names[j]} {boxes[names[j]]}");
        }
        return faults;
    }

    static bool Inside(RectangleF a, RectangleF b) =>
        a.Left >= b.Left - 0.5f && a.Right <= b.Right + 0.5f && a.Top >= b.Top - 0.5f && a.Bottom <= b.Bottom + 0.5f;

    void LoadMatch(int width, int height)
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        Screen.SetSize(width, height);
        GameScenes.RegisterAll();
        GameScenes.PrepareEntry(GameScene.Name);
        Host.Load(GameScene.Name);
        Host.Frames(3); // the camera picks its framing and the HUD's scale, the bar lays itself out for it
    }

    static RectangleF BarRect => GameObject.Find("TopBar")!.GetComponent<RectTransform>()!.GetScreenRect();

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_top_bar_pieces_never_overlap_and_the_frame_rate_keeps_off_them(int width, int height)
    {
        LoadMatch(width, height);
        var boxes = Boxes();
        Assert.Empty(Faults(boxes, BarRect, width, height));
        Assert.All(boxes.Values, b => Assert.True(b.Width > 4 && b.Height > 4, $"a piece shrank to {b}"));

        Host.PressKey(KeyCode.F3);
        var readout = GameObject.Find(FpsOverlay.Name)!.transform.Find("Readout")!.GetComponent<RectTransform>()!;
        Assert.True(readout.gameObject.activeInHierarchy);
        var fps = readout.GetScreenRect();
        Assert.False(fps.IntersectsWith(BarRect), $"the frame rate {fps} covers the top bar {BarRect}");
        Assert.False(fps.IntersectsWith(boxes["Pause"]), $"the frame rate {fps} covers the pause button");
    }

    [Fact]
    public void A_window_resized_from_wide_to_narrow_and_back_is_laid_out_again()
    {
        LoadMatch(1280, 720);
        var layout = GameObject.Find("TopBar")!.GetComponent<TopBarLayout>()!;
        Assert.True(layout.OneRow);
        foreach (var (w, h, oneRow) in new[] { (400, 900, false), (2560, 1080, true), (400, 900, false), (1280, 720, true) })
        {
            Screen.SetSize(w, h);
            Host.Frames(2);
            Assert.Equal(oneRow, layout.OneRow);
            Assert.Empty(Faults(Boxes(), BarRect, w, h));
        }
    }
}
