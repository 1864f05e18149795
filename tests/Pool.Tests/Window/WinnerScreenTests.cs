/*
 * Drives game screens in a real window and checks them both by pixel and by object. Each test
 * first prepares the static state the scenes read, such as the preference store and
 * GameManager.Instance, and registers scenes and load handlers. It then calls Run, which loads the
 * scene, plays a set number of frames and returns the path of the saved screenshot. The assertions
 * sample that image at the screen rectangles of widgets that are still alive after the run, so the
 * layout must not move between the screenshot and the checks.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Screens;
using Pool.Game.State;
using Xunit.Abstractions;

namespace Pool.Tests.Window;

/// <summary>The head-to-head screens in a real window: the winner screen with its phrase dialog, and the chat shop over a menu.</summary>
public sealed class WinnerScreenTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>Runs <see cref="step"/> once, <see cref="after"/> real seconds into the scene.</summary>
    sealed class Later : Behaviour
    {
        public float after;
        public Action? step;
        float t;
        protected internal override void Update()
        {
            // Unscaled time keeps the countdown going even if the scene sets the time scale to
            // zero.
            t += Time.unscaledDeltaTime;
            if (t < after || step is null) return;
            var s = step;
            // Cleared before the call, so a later frame cannot run the step again, even if the
            // step throws.
            step = null;
            s();
        }
    }

    /// <summary>
    /// The frame count must outlast the delay: at 1/60 s a frame, 120 frames cover 2 s, so a step
    /// at 0.8 s leaves about 1.2 s for its effect to reach the screenshot.
    /// </summary>
    string Run(string scene, string shot, int frames, float after = 0f, Action? step = null)
    {
        // Subscribed before LoadScene so the load cannot be missed; the name check keeps other
        // scenes from getting the helper.
        if (step is not null)
            SceneManager.sceneLoaded += s => { if (s.name == scene) new GameObject("Later").AddComponent<Later>(l => { l.after = after; l.step = step; }); };
        SceneManager.LoadScene(scene);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", shot + ".png");
        WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = shot, Frames = frames, ScreenshotPath = path, FrameCap = 60 });
        output.WriteLine("screenshot: " + path);
        return path;
    }

    /// <summary>
    /// Reads one pixel at a fraction of the widget's rectangle, measured from its left and top
    /// edges. A widget at X 100 and 200 wide, sampled at fx 0.15, is read at x = 130. Callers move
    /// off the centre to miss captions and other content drawn there.
    /// </summary>
    static Color At(Texture2D shot, Component widget, float fx = 0.5f, float fy = 0.5f)
    {
        var r = widget.GetComponent<RectTransform>()!.GetScreenRect();
        return shot.GetPixel((int)(r.X + r.Width * fx), (int)(r.Y + r.Height * fy));
    }

    /// <summary>
    /// The low blue limit rules out white, and the high red limit rules out the green of the cloth.
    /// </summary>
    static bool Accent(Color c) => c.r > 0.7f && c.g > 0.5f && c.b < 0.4f;

    /// <summary>
    /// The memory store goes in before the first write, so the test's login type stays out of the
    /// player's saved preferences. Scenes are registered here because Run loads them by name.
    /// </summary>
    static void PlayerWithCoins()
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        PlayerPrefs.SetString("LoggedType", "Facebook");
        var gm = GameManager.Instance;
        gm.iWon = true;
        gm.coinsCount = 40_000_000;
        gm.nameMy = "Alex";
        gm.nameOpponent = "Sam";
        GameScenes.RegisterAll();
    }

    [InProcessWindowFact]
    public void The_winner_screen_crowns_the_winner_and_shows_the_prize_and_every_control()
    {
        PlayerWithCoins();
        var shot = ImageFiles.Load(Run(WinnerScene.Name, "winner", 120))!;
        var chat = GameObject.FindObjectOfType<WinnerControllerScript>()!;
        Assert.Equal("30M", chat.prizeText!.GetComponent<Text>()!.text);
        Assert.True(chat.rematchButton!.activeInHierarchy && chat.shareButton!.activeInHierarchy);
        Assert.Equal("Alex", chat.myName!.text);

        var ribbon = chat.myObject!.transform.Find("WinnerBadge/Ribbon")!.GetComponent<Image>()!;
        Assert.True(Accent(At(shot, ribbon, 0.15f)), $"the winner's ribbon shows in gold, not {At(shot, ribbon, 0.15f)}");
        // The loser's ribbon object must exist too, since its rectangle gives the spot to sample;
        // the pixel then shows whatever is drawn there instead.
        var loserRibbon = chat.opponentObject!.transform.Find("WinnerBadge/Ribbon")!.GetComponent<Image>()!;
        Assert.False(Accent(At(shot, loserRibbon, 0.15f)), "the loser has no ribbon");
        var mine = At(shot, chat.myImage!, 0.5f, 0.15f);
        var theirs = At(shot, chat.oppoImage!, 0.5f, 0.15f);
        // A margin between channels tests the hue rather than an exact shade.
        Assert.True(mine.g > mine.r + 0.2f, $"the player's stand-in avatar is teal, not {mine}");
        Assert.True(theirs.r > theirs.g + 0.2f, $"the opponent's stand-in avatar is wine red, not {theirs}");
        Assert.True(Accent(At(shot, GameObject.Find("Menu")!.GetComponent<Image>()!, 0.1f)), "the menu control");
    }

    [InProcessWindowFact]
    public void The_phrase_dialog_lists_the_phrases_over_the_winner_screen()
    {
        PlayerWithCoins();
        // Owned packs are listed by index, each in its own single quotes, so this owns packs 0 and
        // 2.
        GameManager.Instance.ownedChats = "'0''2'";
        var shot = ImageFiles.Load(Run(WinnerScene.Name, "winner-chat", 120, 0.8f,
            () => GameObject.Find("Chat")!.GetComponent<Button>()!.onClick.Invoke()))!;
        var chat = GameObject.FindObjectOfType<WinnerControllerScript>()!;
        Assert.True(chat.messageDialogVisible);
        var first = chat.ChatMessagesList!.transform.GetChild(0).GetComponent<Image>()!;
        var c = At(shot, first, 0.08f);
        Assert.True(c.g > c.r && c.r < 0.3f, $"a phrase button in the quiet green, not {c}");
        Assert.Equal("Good Luck", first.transform.GetChild(0).GetComponent<Text>()!.text);
    }

    [InProcessWindowFact]
    public void The_chat_shop_shows_eight_packs_with_prices_bubbles_and_buttons()
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameManager.Instance.ownedChats = "'1'";
        ChatShop shop = null!;
        // A small scene made just for this test: a camera, a menu canvas as backdrop and the shop,
        // opened while the scene is being built.
        SceneManager.Register("ShopLook", _ =>
        {
            new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>(c => c.backgroundColor = GameScene.Background);
            var menu = Ui.Canvas("Menu");
            Ui.Label(menu, "Title", "Baize Blitz", 88, Anchor.Top, new Vector2(0, -120), new Vector2(1000, 110), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
            shop = ChatShop.Build();
            shop.Open();
        });
        var shot = ImageFiles.Load(Run("ShopLook", "chat-shop", 60))!;
        // Sorted because the search promises no order; items[1] must be the pack with index 1, the
        // one owned above.
        var items = GameObject.FindObjectsOfType<ChatShopController>().OrderBy(i => i.index).ToArray();
        Assert.Equal(8, items.Length);
        var buy0 = items[0].button!.GetComponent<Image>()!;
        var owned = items[1].button!.GetComponent<Image>()!;
        Assert.True(Accent(At(shot, buy0, 0.1f)), $"a pack for sale has a gold buy button, not {At(shot, buy0, 0.1f)}");
        var o = At(shot, owned, 0.1f);
        Assert.False(Accent(o), $"the owned pack's button is greyed, not {o}");
        var bubble = items[3].bubbles[0]!.GetComponent<Image>()!;
        var b = At(shot, bubble, 0.5f, 0.2f);
        // The three channels add up to at most 3, so 2.4 asks for an average above 0.8.
        Assert.True(b.r + b.g + b.b > 2.4f, $"sample bubbles are light, not {b}");
        Assert.Equal("Owned", items[1].buttonText!.GetComponent<Text>()!.text);
    }

    [InProcessWindowFact]
    public void On_the_match_screen_the_group_rows_the_chat_control_and_a_bubble_show()
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameScenes.RegisterAll();
        GameScenes.PrepareEntry(GameScene.Name);
        PottedBallRows rows = null!;
        ChatPanel chat = null!;
        // The HUD exists only once the scene has loaded, so the rows and chat are built in this
        // handler. It is subscribed before Run adds its own, and the delayed step can therefore
        // use both.
        SceneManager.sceneLoaded += s =>
        {
            if (s.name != GameScene.Name) return;
            var hud = GameObject.Find("HUD")!.GetComponent<Canvas>()!;
            rows = PottedBallRows.Build(hud);
            chat = ChatPanel.Build(hud);
        };
        var path = Run(GameScene.Name, "match-chat", 150, 1f, () =>
        {
            // One ball is hidden before the rows are shown and one after, so both orders are
            // exercised.
            rows.Controller.hidePotedBall(12);
            rows.Controller.showPotedBalls(true);
            rows.Controller.hidePotedBall(3);
            chat.Chat.SendMessageEvent("Good Luck");
        });
        var shot = ImageFiles.Load(path)!;
        var icon = rows.Controller.balls![0]!.GetComponent<Image>()!;
        var c = At(shot, icon, 0.5f, 0.2f);
        Assert.True(c.r > 0.7f && c.g > 0.5f && c.b < 0.35f, $"ball 1's yellow icon in the solids row, not {c}");
        // The argument of hidePotedBall is the index into balls, counted from zero. A hidden icon
        // is shrunk to nothing but stays in the array.
        Assert.Equal(0f, rows.Controller.balls![3]!.transform.localScale.X, 3);
        var b = At(shot, chat.MyBubble.GetComponent<Image>()!, 0.2f, 0.3f);
        Assert.True(b.r + b.g + b.b > 2.4f, $"the player's bubble, not {b}");
        Assert.Equal("Good Luck", chat.MyBubble.GetComponentInChildren<Text>()!.text);
    }

    [InProcessWindowFact]
    public void The_result_message_pops_in_over_the_match()
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameScenes.RegisterAll();
        GameScenes.PrepareEntry(GameScene.Name);
        YouWinMessageChangeSprite message = null!;
        SceneManager.sceneLoaded += s =>
        {
            if (s.name == GameScene.Name) message = YouWinMessage.Build(GameObject.Find("HUD")!.GetComponent<Canvas>()!);
        };
        // The step fires at 1.2 s of a 2 s run, leaving about 0.8 s for the animation to bring the
        // ribbon in.
        var shot = ImageFiles.Load(Run(GameScene.Name, "you-win", 120, 1.2f, () =>
        {
            message.changeSprite();
            message.GetComponent<Animator>()!.Play(YouWinMessageChangeSprite.MessageState);
        }))!;
        var c = At(shot, message, 0.22f, 0.3f);
        // The blue limit is looser here than in Accent, so a paler gold passes.
        Assert.True(c.r > 0.8f && c.g > 0.6f && c.b < 0.55f, $"the gold ribbon, not {c}");
        // The message must appear over the match without switching to another scene.
        Assert.Equal(GameScene.Name, SceneManager.GetActiveScene().name);
    }
}
