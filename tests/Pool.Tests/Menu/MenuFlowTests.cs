using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Match;
using Pool.Game.Menu;
using Pool.Game.Scenes;
using Pool.Game.Tournament;

namespace Pool.Tests.Menu;

public sealed class MenuFlowTests : MenuTest
{
    [Fact]
    public void The_menu_registers_its_objects_and_fills_its_texts_on_start()
    {
        GM.nameMy = null;
        LoadMenu();
        var menu = Menu;
        Assert.Same(menu, GM.initMenuScript);
        Assert.Same(menu.dialog, GM.dialog);
        Assert.Equal(("Dialog", MenuScene.DialogCanvasName), (GM.dialog!.name, GM.dialog.transform.parent!.gameObject.name));
        Assert.False(GM.dialog!.activeSelf);
        Assert.Equal(TableSelectionCanvas.CanvasName, GM.tablesCanvas!.name);
        Assert.Equal("MatchPlayersCanvas", GM.MatchPlayersCanvas!.name);
        Assert.NotNull(GM.matchPlayerObject!.GetComponent<Pool.Game.Screens.SetMyData>());
        Assert.NotNull(GM.backButtonMatchPlayers!.GetComponent<Button>());
        static bool Under(GameObject go, GameObject root) { for (var t = go.transform; t is not null; t = t.parent) if (t == root.transform) return true; return false; }
        Assert.True(Under(GM.backButtonMatchPlayers, GM.MatchPlayersCanvas), "the back control sits on the matching screen");
        Assert.False(GM.MatchPlayersCanvas.activeSelf);
        Assert.Same(Shown("CoinsText"), GM.coinsTextMenu);
        Assert.Equal("0", GM.coinsTextMenu!.GetComponent<Text>()!.text);
        Assert.Same(menu.coinsTextShop, GM.coinsTextShop);
        Assert.Equal("+50", Shown("VideoRewardText").GetComponent<Text>()!.text);
        Assert.Equal("", menu.playerName!.text);
        Assert.True(IsShown("Guest")); // the badge says who plays while there is no name
        Assert.Same(Avatars.All[0], menu.playerAvatar!.sprite); // the avatar the league shows until another is chosen
        Assert.False(IsShown("LoadingCanvas"));
    }

    [Fact]
    public void A_known_name_and_avatar_show_on_the_badge()
    {
        var face = BallIcons.Icon(4);
        GM.nameMy = "Ada";
        GM.avatarMy = face;
        LoadMenu();
        Host.Frame();
        Assert.Equal("Ada", Menu.playerName!.text);
        Assert.False(IsShown("Guest"));
        Assert.Same(face, Menu.playerAvatar!.sprite);
    }

    [Fact]
    public void Play_on_a_first_run_goes_to_the_tutorial_and_keeps_the_table_number()
    {
        LoadMenu();
        GM.tableNumber = 4;
        Click("Play");
        Assert.Equal(InitMenuScript.TutorialScene, ActiveScene);
        Assert.Equal(4, GM.tableNumber);
        Assert.True(GM.offlineMode && GM.roomOwner);
        Assert.False(Server.IsScreenOpen);
        Assert.Empty(Server.History());
    }

    [Theory]
    [InlineData("StartMatch", "GameScene", 1)]
    [InlineData("Leave", "Menu", 0)]
    public void Play_after_the_tutorial_launches_the_league_under_the_loading_overlay(string leagueButton, string scene, int matches)
    {
        Prefs.SetInt("Dev_TutorialScreen", 1);
        LoadMenu();
        GM.tableNumber = 6;
        GM.offlineMode = GM.roomOwner = false;
        Click("Play");
        Assert.True(Server.IsScreenOpen);
        Assert.Equal(MenuScene.Name, ActiveScene);
        Assert.True(IsShown("LoadingCanvas"));
        Assert.Equal(0, GM.tableNumber);
        Assert.True(GM.offlineMode && GM.roomOwner);
        Pool.Tests.League.LeagueSteps.WaitForStart(Host);

        Click(leagueButton);
        if (leagueButton == "StartMatch") Pool.Tests.League.LeagueSteps.WaitFor(Host, () => ActiveScene == scene, "the league's entry to begin the match");
        Assert.Equal(scene, ActiveScene);
        Assert.Equal(matches, Server.History().Count);
        Assert.False(IsShown("LoadingCanvas")); // a fresh menu, or the match
    }

    [Fact]
    public void Under_the_loading_overlay_Enter_does_not_press_Play_again()
    {
        Prefs.SetInt("Dev_TutorialScreen", 1);
        LoadMenu();
        Host.PressKey(KeyCode.Enter); // Play is the menu's default
        Assert.True(Server.IsScreenOpen);
        var screen = GameObject.Find("CueLeagueEntry");
        Assert.NotNull(screen);
        Host.PressKey(KeyCode.Enter);
        Assert.Same(screen, GameObject.Find("CueLeagueEntry"));
        Assert.False(screen!.IsDestroyed);
    }

    [Fact]
    public void Practice_plays_without_the_league_and_its_submitted_score_returns_to_the_menu()
    {
        LoadMenu();
        GM.tableNumber = 5;
        Click("Practice");
        Assert.Equal("GameScene", ActiveScene);
        Assert.Equal(0, GM.tableNumber);
        Assert.True(GM.offlineMode && GM.roomOwner);
        Assert.False(Server.IsScreenOpen);

        var controller = GameObject.FindObjectOfType<GameControllerScript>()!;
        Host.RunUntil(() => GM.GiveTouchControls, 400);
        ScoreManager.Instance!.scoreCount = 240;
        controller.GameOver(false);
        Assert.True(Host.RunUntil(() => IsShown("Submit"), 1200), "the result panel offered no submit");
        Click("Submit");
        Host.Frame();

        Assert.Equal(MenuScene.Name, ActiveScene);
        Assert.Equal(1f, Time.timeScale); // the menu runs in real time again
        var row = Assert.Single(Server.History());
        Assert.Equal((MatchKind.Practice, 240), (row.Kind, row.Score));
    }

    [Fact]
    public void The_menus_switches_turn_the_music_and_the_sound_off_and_remember_it()
    {
        LoadMenu();
        var manager = AudioManager.Instance!;
        Click("MusicToggle");
        Click("SoundToggle");
        Assert.False(manager.isMusic || manager.isSound);
        Assert.Equal((0, 0), (Prefs.GetInt("Dev_Music"), Prefs.GetInt("Dev_Sound")));
        Assert.Same(Icons.ToggleOff, Shown("MusicToggle").GetComponent<Image>()!.sprite);

        LoadMenu(); // a fresh menu shows the switches as they are
        Assert.Same(Icons.ToggleOff, Shown("SoundToggle").GetComponent<Image>()!.sprite);
        Click("MusicToggle");
        Assert.True(manager.isMusic);
        Assert.Equal(1, Prefs.GetInt("Dev_Music"));
    }

    [Fact]
    public void Esc_closes_the_open_dialog_and_does_nothing_on_the_bare_menu()
    {
        LoadMenu();
        Host.PressKey(KeyCode.Escape);
        Assert.Equal(MenuScene.Name, ActiveScene);
        Assert.True(IsShown(MenuScene.MenuCanvasName));

        Click("WhatsNew");
        Assert.True(IsShown("ChangeDialog"));
        Host.PressKey(KeyCode.Escape);
        Assert.False(IsShown("ChangeDialog"));

        Click("WhatsNew");
        Host.PressKey(KeyCode.Enter); // its close button is the default while it shows
        Assert.False(IsShown("ChangeDialog"));
        Host.PressKey(KeyCode.Escape);
        Assert.True(IsShown(MenuScene.MenuCanvasName));
    }

    [Fact]
    public void The_dialog_takes_the_presses_meant_for_the_menu_below_it()
    {
        LoadMenu();
        GM.dialog!.SetActive(true); // as a shop opens it
        Host.Frame();
        var play = Shown("Play");
        Click("Play");
        Assert.Equal(MenuScene.Name, ActiveScene);
        Assert.True(play.activeInHierarchy);
        Click("CloseButton");
        Assert.False(GM.dialog.activeSelf);
    }

    [Fact]
    public void The_cue_screens_open_from_the_menu_their_dialog_shows_above_them_and_how_to_play_starts_the_tutorial()
    {
        LoadMenu();
        Click("Shop");
        var carbon = GameObject.Find("CueShop")!.GetComponentsInChildren<Pool.Game.Menu.CueShopController>().First(c => c.price > 0);
        Host.Click(CentreOf(carbon.button!));
        Assert.True(GM.dialog!.activeInHierarchy, "too few coins opens the dialog");
        Click("CloseButton"); // the dialog is on top: its button takes the press
        Assert.False(GM.dialog.activeInHierarchy);
        Host.PressKey(KeyCode.Escape);
        Assert.False(IsShown("CueShop"));

        Click("Cues");
        Click("HowToPlay");
        Host.Frame();
        Assert.Equal("TutorialScene", ActiveScene);
    }

    [Fact]
    public void Head_to_head_opens_the_scrolling_matching_screen_and_the_chat_shop_opens_over_the_menu()
    {
        LoadMenu();
        Click("HeadToHead");
        Assert.True(GM.MatchPlayersCanvas!.activeSelf);
        var reel = GameObject.FindObjectOfType<Pool.Game.Screens.ControlAvatars>()!;
        Host.RunFor(1f);
        Assert.Equal(10, reel.avatars.Count);
        Host.PressKey(KeyCode.Escape);
        Assert.False(GM.MatchPlayersCanvas.activeSelf);

        Click("ChatShop");
        Assert.Equal(8, GameObject.FindObjectsOfType<Pool.Game.Screens.ChatShopController>().Length);
        Host.PressKey(KeyCode.Escape);
        Assert.Empty(GameObject.FindObjectsOfType<Pool.Game.Screens.ChatShopController>());
        Assert.True(IsShown("Play"));
    }
}
