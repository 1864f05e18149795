/*
 * Runs a front-end scene for 30 fixed frames, saves the last picture as a PNG and judges it by the
 * colour of single pixels. Shoot does the run, and a Later component it adds when the scene loads
 * presses buttons or opens dialogs partway through. After the run the tests look up live objects
 * by name, and At turns their screen rectangles into the pixels to sample. The picture and the
 * objects must therefore come from the same run, so the checks have to come before any reset.
 */
using Pool.Engine;
using Pool.Game.Scenes;
using Xunit.Abstractions;

namespace Pool.Tests.Window;

/// <summary>The front-end screens in a real window: the menu, the table selection with its frame, and a dialog over it.</summary>
public sealed class MenuScreenTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>Runs a step on the menu a few frames after it starts.</summary>
    sealed class Later : Behaviour
    {
        public Action? step;
        int frames;
        protected internal override void Update()
        {
            // The counter passes 5 only once, so the step runs a single time, which leaves the
            // remaining frames to draw its effect before the picture is taken.
            if (++frames != 5) return;
            step?.Invoke();
        }
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a value stored here reaches every
    /// Shoot of that test but no other test.
    /// </summary>
    readonly MemoryPrefsStore prefs = new();

    Texture2D Shoot(string name, string scene, Action? onMenu)
    {
        PlayerPrefs.Use(prefs);
        GameScenes.RegisterAll();
        // The handler must be in place before LoadScene, or the load could go by without a Later
        // being added.
        SceneManager.sceneLoaded += s =>
        {
            if (s.name == scene) new GameObject("Later").AddComponent<Later>(l => l.step = onMenu);
        };
        SceneManager.LoadScene(scene);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        // 30 frames of 1/60 s make half a second of game time, however fast the machine runs.
        WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "menu screens", Frames = 30, ScreenshotPath = path, FrameCap = 60 });
        output.WriteLine("screenshot: " + path);
        return ImageFiles.Load(path)!;
    }

    static Color At(Texture2D shot, GameObject go, float fx, float fy)
    {
        // fx and fy are fractions of the rectangle: 0.08 and 0.5 give a spot near the left edge at
        // half height, away from the middle.
        var r = go.GetComponent<RectTransform>()!.GetScreenRect();
        return shot.GetPixel((int)(r.X + r.Width * fx), (int)(r.Y + r.Height * fy));
    }

    static bool IsAccent(Color c) => c.r > 0.7f && c.g > 0.5f && c.b < 0.4f;

    [InProcessWindowFact]
    public void The_menu_draws_play_in_the_accent_colour_over_the_cloth()
    {
        var shot = Shoot("menu", MenuScene.Name, null);
        Assert.True(IsAccent(At(shot, GameObject.Find("Play")!, 0.08f, 0.5f)), "Play is not drawn in the accent colour");
        // In a picture 720 pixels high this is row 540 - 40 = 500, on the middle column.
        var cloth = shot.GetPixel(shot.width / 2, shot.height * 3 / 4 - 40);
        Assert.True(cloth.g > cloth.r && cloth.g > cloth.b, $"no cloth behind the menu: {cloth}");
    }

    [InProcessWindowFact]
    public void The_table_selection_frames_the_chosen_table()
    {
        Texture2D shot = Shoot("tables", MenuScene.Name, () =>
        {
            GameObject.Find("Tables")!.GetComponent<Button>()!.onClick.Invoke();
        });
        var frame = GameObject.Find("SelectedFrame")!;
        var card = GameObject.Find("Table0")!.GetComponent<RectTransform>()!.GetScreenRect();
        // The frame shows as an accent border just outside the first table's card.
        Assert.True(IsAccent(shot.GetPixel((int)(card.X - 3), (int)(card.Y + card.Height / 2))), "no frame left of the first table");
        Assert.True(frame.activeInHierarchy);
        // The same offset of 3 pixels is sampled beside another card, which proves the accent
        // colour belongs to the chosen table only.
        var other = GameObject.Find("Table4")!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.False(IsAccent(shot.GetPixel((int)(other.X - 3), (int)(other.Y + other.Height / 2))), "another table is framed too");
    }

    [InProcessWindowFact]
    public void The_coins_dialog_covers_the_table_selection()
    {
        var shot = Shoot("coins-dialog", MenuScene.Name, () =>
        {
            GameObject.Find("Tables")!.GetComponent<Button>()!.onClick.Invoke();
            Pool.Game.State.GameManager.Instance.dialog!.SetActive(true);
        });
        Assert.True(IsAccent(At(shot, GameObject.Find("CloseButton")!, 0.1f, 0.5f)), "the dialog's OK is not drawn on top");
    }

    [InProcessWindowFact]
    public void The_whats_new_and_switch_user_dialogs_draw_their_cards()
    {
        var shot = Shoot("whats-new", MenuScene.Name, () => Pool.Game.State.GameManager.Instance.initMenuScript!.GetComponent<Pool.Game.Menu.InitMenuScript>()!.showChangeDialog());
        Assert.True(IsAccent(At(shot, GameObject.Find("CloseButton")!, 0.1f, 0.5f)));
        // The second Shoot starts from a clean runtime; the first dialog's button had to be
        // checked before this.
        Runtime.Reset();
        shot = Shoot("switch-user", MenuScene.Name, () => GameObject.Find("SwitchUser")!.GetComponent<Button>()!.onClick.Invoke());
        var confirm = At(shot, GameObject.Find("ConfirmButton")!, 0.1f, 0.5f);
        // Green below 0.5 rules out the accent colour, which needs more than 0.5.
        Assert.True(confirm.r > 0.7f && confirm.g < 0.5f, $"the switch is not drawn as a warning: {confirm}");
    }

    [InProcessWindowFact]
    public void The_splash_shows_the_title_for_a_returning_player()
    {
        // Stored before Shoot, which hands this store to the game; without the entry the same
        // scene offers GuestButton, as the login test shows.
        prefs.SetString("LoggedType", "Guest");
        var shot = Shoot("splash", LoginSplashScene.Name, null);
        Assert.Equal(LoginSplashScene.Name, SceneManager.GetActiveScene().name); // half a second in: still up
        Assert.Null(GameObject.Find("GuestButton"));
        var rule = At(shot, GameObject.Find("SplashCanvas")!.transform.Find("GameTitle/Rule")!.gameObject, 0.5f, 0.5f);
        Assert.True(IsAccent(rule), $"the title's rule is not drawn: {rule}");
    }

    [InProcessWindowFact]
    public void The_login_screen_offers_the_guest_button()
    {
        var shot = Shoot("login", LoginSplashScene.Name, null);
        Assert.True(IsAccent(At(shot, GameObject.Find("GuestButton")!, 0.08f, 0.5f)));
    }
}
