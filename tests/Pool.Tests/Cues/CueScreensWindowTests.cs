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
            new GameObject("Later").AddComponent<Later>(l => l.after = () => then?.Invoke(panel));
        });
        SceneManager.LoadScene("CueScreens");
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        WindowHost.Run(new WindowOptions { Title = "cue screens", Frames = 40, ScreenshotPath = path, FrameCap = 60 });
        output.WriteLine("screenshot: " + path);
        return path;
    }

    [InProcessWindowFact]
    public void The_country_page_shows_every_flag_and_the_chosen_cue()
    {
        var path = Shoot("cues-countries", CueMenus.Country, p => p.root.GetComponent<Dev_CountrySelectionManager>()!.SelectCountryAndCue(20));
        Assert.NotNull(ImageFiles.Load(path));
    }

    [InProcessWindowFact]
    public void The_extra_cue_page_shows_every_extra_cue()
    {
        var path = Shoot("cues-more", CueMenus.Country, p =>
        {
            var m = p.root.GetComponent<Dev_CountrySelectionManager>()!;
            m.OpenMoreCues();
            m.SelectMoreCues(23);
        });
        Assert.NotNull(ImageFiles.Load(path));
    }

    [InProcessWindowFact]
    public void The_shop_shows_its_items()
    {
        var path = Shoot("cues-shop", CueMenus.Shop);
        Assert.NotNull(ImageFiles.Load(path));
    }
}
