using System.Numerics;
using Pool.Engine;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using Xunit.Abstractions;

namespace Pool.Tests.UI;

/// <summary>
/// A look at the real drawing: opens a window (needs a display, e.g. under xvfb-run), builds a menu
/// with every kind of widget, draws it and saves a screenshot to look at.
/// </summary>
public sealed class UiScreenshotCheck(ITestOutputHelper output) : UiTest
{
    static readonly string OutDir = Path.Combine(Path.GetTempPath(), "pool-ui-check");

    [InProcessWindowFact]
    public void Draws_a_menu_to_a_screenshot()
    {
        Directory.CreateDirectory(OutDir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            Raylib.InitWindow(w, h, "ui check");
            // A busy X server now and then refuses a window it gives a moment later (the game's own window asks
            // again too). Drawing with no window would never return: the window library spins on its clock.
            for (int again = 0; again < 4 && !Raylib.IsWindowReady(); again++)
            {
                Thread.Sleep(500);
                Raylib.InitWindow(w, h, "ui check");
            }
            Assert.True(Raylib.IsWindowReady(), $"the {w}x{h} window could not be opened");
            try
            {
                Runtime.Reset();
                Screen.SetSize(w, h);
                Build(Menu);
                Host.Pointer.MoveTo(Centre(hovered));
                Host.Frames(20);
                for (int i = 0; i < 3; i++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Raylib_cs.Color(40, 90, 60, 255));
                    foreach (var pass in DrawPasses.All) pass.Draw();
                    Raylib.EndDrawing();
                }
                var img = Raylib.LoadImageFromScreen();
                var path = Path.Combine(OutDir, $"ui_{w}x{h}.png");
                Raylib.ExportImage(img, path);
                Raylib.UnloadImage(img);
                output.WriteLine($"Screenshot: {path}");
                Assert.True(File.Exists(path));
            }
            finally
            {
                UiFontAtlases.UnloadAll();
                GpuTextures.UnloadAll();
                Raylib.CloseWindow();
            }
        }
    }

    Button hovered = null!;

    void Menu()
    {
        var canvas = Ui.Canvas("Menu");
        var card = Ui.Panel(canvas, "Card", Anchor.Left, new Vector2(40, 0), new Vector2(560, 640));
        Ui.Label(card, "Title", "<b>Pool</b> <color=accent>Hall</color>", UiTheme.titleFontSize, Anchor.StretchTop, new Vector2(0, -20), new Vector2(-40, 80));
        Ui.Button(card, "Play", "Play", null, Anchor.Top, new Vector2(0, -130));
        hovered = Ui.Button(card, "Hover", "Hovered", null, Anchor.Top, new Vector2(0, -200));
        var pressed = Ui.Button(card, "Pressed", "Pressed look", null, Anchor.Top, new Vector2(0, -270));
        pressed.colors.normalColor = pressed.colors.pressedColor;
        var off = Ui.Button(card, "Off", "Disabled", null, Anchor.Top, new Vector2(0, -340));
        off.interactable = false;
        Ui.Button(card, "Quit", "Secondary", null, Anchor.Top, new Vector2(0, -410), style: ButtonStyle.Secondary);
        Ui.Button(card, "Danger", "A much too long label for it", null, Anchor.Top, new Vector2(0, -480), style: ButtonStyle.Danger);
        Ui.Label(card, "Small", "Small 14: the quick brown fox jumps over the lazy dog", 14, Anchor.StretchBottom, new Vector2(0, 70), new Vector2(-40, 20), TextAnchor.MiddleLeft, UiTheme.textDim);
        Ui.Label(card, "Mid", "Size 20 <color=good>good</color> <color=warn>warn</color> <color=danger>danger</color> <i>kept</i>", 20, Anchor.StretchBottom, new Vector2(0, 30), new Vector2(-40, 30), TextAnchor.MiddleLeft);

        var side = Ui.Panel(canvas, "Side", Anchor.Right, new Vector2(-40, 0), new Vector2(600, 640), UiTheme.panel, 24);
        Ui.Label(side, "Wrap", "Word wrap inside the box: a longer paragraph of text that has to break across several lines, with a <size=40>big</size> word and a <b>bold</b> one.", 24,
            Anchor.StretchTop, new Vector2(0, -20), new Vector2(-40, 180), TextAnchor.UpperLeft);
        Ui.Label(side, "Power", "Power", 20, Anchor.TopLeft, new Vector2(20, -210), new Vector2(200, 30), TextAnchor.MiddleLeft, UiTheme.textDim);
        Ui.Panel(side, "BarBack", Anchor.StretchTop, new Vector2(0, -250), new Vector2(-40, 28), new Color(0, 0, 0, 0.35f), 14);
        Ui.Fill(side, "Bar", FillMethod.Horizontal, 0.65f, Anchor.StretchTop, new Vector2(0, -250), new Vector2(-40, 28), UiTheme.accent, cornerRadius: 14);
        Ui.Image(side, "RingBack", UiShapes.Ring(256, 20), Anchor.TopLeft, new Vector2(30, -310), new Vector2(140, 140), new Color(1, 1, 1, 0.15f));
        Ui.Fill(side, "Clock", FillMethod.Radial360, 0.7f, Anchor.TopLeft, new Vector2(30, -310), new Vector2(140, 140), UiTheme.good, UiShapes.Ring(256, 20));
        Ui.Fill(side, "Pie", FillMethod.Radial360, 0.4f, Anchor.TopLeft, new Vector2(200, -320), new Vector2(120, 120), UiTheme.warn);
        var tex = new Texture2D(8, 8, "checker") { Smooth = false };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : UiTheme.danger);
        tex.Apply();
        Ui.RawImage(side, "Raw", tex, Anchor.TopLeft, new Vector2(360, -320), new Vector2(100, 100));
        var big = Ui.Label(side, "Scaled", "Scaled ×1.6", 28, Anchor.BottomLeft, new Vector2(20, 90), new Vector2(260, 40), TextAnchor.MiddleLeft);
        big.rectTransform.pivot = new Vector2(0, 0.5f);
        big.transform.localScale = new Vector3(1.6f, 1.6f, 1);
        Ui.Label(side, "Sizes", "<size=12>12</size> <size=16>16</size> <size=24>24</size> <size=32>32</size> <size=48>48</size>", 20, Anchor.StretchBottom, new Vector2(0, 10), new Vector2(-40, 60), TextAnchor.MiddleLeft);
        var faded = Ui.Panel(side, "Faded", Anchor.TopRight, new Vector2(-20, -470), new Vector2(120, 60), UiTheme.danger);
        Ui.Label(faded, "T", "50% group", 18);
        Ui.Group(faded, 0.5f);
    }
}
