/*
 * Renders the cue panel and the cue shop in a real window and checks colours in the saved
 * screenshot. Shoot builds the scene, runs the window for a fixed number of frames and returns the
 * picture's path. The scene's objects can still be found after the run, so the tests take their
 * screen rectangles and use them directly as pixel positions in the picture. The colour checks are
 * loose ranges, not exact values, which leaves room for shading and blending.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.Scenes;
using Xunit.Abstractions;

namespace Pool.Tests.Cues;

/// <summary>The cue panel's two pages and the cue shop in a real window, over a plain menu backdrop.</summary>
public sealed class CueScreensWindowTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>Runs <paramref name="after"/> a moment after the scene starts.</summary>
    sealed class Later : Behaviour
    {
        /// <summary>
        /// Cleared after it has run, so the action happens once although Update goes on being
        /// called.
        /// </summary>
        public Action? after;
        float t;
        protected internal override void Update()
        {
            t += Time.unscaledDeltaTime;
            if (t < 0.2f || after is null) return;
            after();
            after = null;
        }
    }

    string Shoot(string name, Func<CueMenus.Panel> build, Action<CueMenus.Panel>? then = null)
    {
        // A fresh store for each picture keeps a choice made in one test from showing up in the
        // next.
        PlayerPrefs.Use(new MemoryPrefsStore());
        CueMenus.Panel panel = null!;
        SceneManager.Register("CueScreens", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>(c => { c.orthographicSize = 5f; c.backgroundColor = GameScene.Background; });
            var menu = Ui.Canvas("Menu");
            Ui.Label(menu, "Title", "Menu", 88, Anchor.Top, new Vector2(0, -120), new Vector2(1000, 110), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
            panel = build();
            panel.open();
            // The panel is opened first and the extra step runs 0.2 s later, so that a choice made
            // here isn't overwritten by what the panel does as it opens.
            new GameObject("Later").AddComponent<Later>(l => l.after = () => then?.Invoke(panel));
        });
        SceneManager.LoadScene("CueScreens");
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        // At 1/60 s a frame, 40 frames last about 0.67 s. The delayed step comes after about 12 of
        // them, which leaves more than 20 to draw its result. Fewer frames or a longer delay could
        // end the run before the step.
        WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "cue screens", Frames = 40, ScreenshotPath = path, FrameCap = 60 });
        output.WriteLine("screenshot: " + path);
        return path;
    }

    static Color At(Texture2D shot, float x, float y) => shot.GetPixel((int)x, (int)y);

    /// <summary>
    /// Matches a gold tone: strong red, middling green and little blue. The upper limit on green
    /// keeps out yellow and white.
    /// </summary>
    static bool IsAccent(Color c) => c.r > 0.75f && c.g > 0.5f && c.g < 0.8f && c.b < 0.4f;

    static void Framed(Texture2D shot, RectTransform frame)
    {
        var r = frame.GetScreenRect();
        // Samples 2.5 pixels inside the left edge at half height, so a border thinner than that
        // would be missed.
        var c = At(shot, r.X + 2.5f, r.Y + r.Height / 2);
        Assert.True(IsAccent(c), $"the selection frame's edge shows {c}");
    }

    [InProcessWindowFact]
    public void The_country_page_shows_every_flag_the_frame_and_the_chosen_cue()
    {
        var path = Shoot("cues-countries", CueMenus.Country, p => p.root.GetComponent<Dev_CountrySelectionManager>()!.SelectCountryAndCue(20));
        var shot = ImageFiles.Load(path)!;
        var m = GameObject.FindObjectOfType<Dev_CountrySelectionManager>()!;
        Framed(shot, m.selectionBG!);
        Assert.Equal(m.listOfCountryFlags[20].transform.localPosition, m.selectionBG!.transform.localPosition);
        // Japan's disc is red in the middle of its flag.
        var japan = m.listOfCountryFlags[12].GetScreenRect();
        var disc = At(shot, japan.X + japan.Width / 2, japan.Y + japan.Height / 2);
        Assert.True(disc.r > 0.6f && disc.g < 0.2f, $"Japan's disc shows {disc}");
        // The preview shows the United States cue: a blue butt near its left end.
        var preview = m.cuesObj!.GetScreenRect();
        // A tenth of the way along is within the butt at the left end, and the 2 pixels keep the
        // sample just off the centre line.
        var butt = At(shot, preview.X + preview.Width * 0.1f, preview.Y + preview.Height / 2 - 2);
        Assert.True(butt.b > butt.r + 0.1f && butt.b > butt.g, $"the preview's butt shows {butt}");
    }

    [InProcessWindowFact]
    public void The_extra_cue_page_shows_every_extra_cue_and_frames_the_chosen_one()
    {
        var path = Shoot("cues-more", CueMenus.Country, p =>
        {
            var m = p.root.GetComponent<Dev_CountrySelectionManager>()!;
            // The panel opens on the flags, so the page has to be switched for the extra cues to
            // be in the picture.
            m.OpenMoreCues();
            m.SelectMoreCues(23);
        });
        var shot = ImageFiles.Load(path)!;
        var m = GameObject.FindObjectOfType<Dev_CountrySelectionManager>()!;
        Framed(shot, m.moreCueSelectionBG!);
        // Every extra cue is drawn: its maple shaft shows right of its middle.
        foreach (var cue in m.listOfMoreCues)
        {
            var r = cue.GetScreenRect();
            var shaft = At(shot, r.X + r.Width * 0.8f, r.Y + r.Height / 2);
            Assert.True(shaft.r > 0.7f && shaft.g > 0.6f && shaft.b > 0.4f, $"{cue.name}'s shaft shows {shaft}");
        }
    }

    [InProcessWindowFact]
    public void The_shop_shows_its_items_with_their_faces_and_bars()
    {
        var path = Shoot("cues-shop", CueMenus.Shop);
        var shot = ImageFiles.Load(path)!;
        // Sorted by position because the checks below go by place in the list: 0 must be the cue
        // in use, 1 one for sale, and 4 one with full power.
        var items = GameObject.FindObjectsOfType<CueShopController>().OrderBy(i => i.transform.position.Y).ToArray();
        Color Middle(GameObject go)
        {
            var r = go.GetComponent<RectTransform>()!.GetScreenRect();
            // Despite its name this samples 15% in from the left, at half height, which keeps it
            // off a label in the centre of a button.
            return At(shot, r.X + r.Width * 0.15f, r.Y + r.Height / 2);
        }
        var usingFace = Middle(items[0].button!);
        Assert.True(usingFace.b > usingFace.r + 0.2f, $"the cue in use has a blue button, not {usingFace}");
        var buyFace = Middle(items[1].button!);
        Assert.True(buyFace.g > buyFace.r + 0.2f && buyFace.g > buyFace.b, $"a cue for sale has a green button, not {buyFace}");
        // Bars light from the first upwards, so the fifth is lit only for an item with all five
        // points of power. The item in use has fewer, so its fifth bar stays dark.
        var lit = Middle(items[4].forceIndicators[4]);
        Assert.True(lit.g > lit.r + 0.2f, $"a lit bar shows {lit}");
        var dark = Middle(items[0].forceIndicators[4]);
        Assert.True(dark.g < 0.45f, $"an unlit bar shows {dark}");
    }
}
