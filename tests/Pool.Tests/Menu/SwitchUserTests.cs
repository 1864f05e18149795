/*
 * Checks that switching user wipes the stored player and the matching state in GameManager, then
 * returns to the login as on a first launch. StoreAPlayer fills the prefs before the menu loads,
 * and OtherKeys lists those that must be gone afterwards, or still there after a cancel. The audio
 * keys are checked apart, since the next scene writes them again at once. Some tests go through
 * the dialog, while others call switchUser or clear directly to look at one step alone.
 */
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;
using Pool.Game.Scenes;

namespace Pool.Tests.Menu;

public sealed class SwitchUserTests : MenuTest
{
    /// <summary>Stands in for the connection-lost dialog, which lives across scenes once registered.</summary>
    sealed class LostDialog : Behaviour { }

    /// <summary>
    /// The three audio keys are left out because they exist again as soon as the login scene has
    /// loaded, so a check for their absence would fail there.
    /// </summary>
    static readonly string[] OtherKeys =
    {
        "CountrySelection", "SelectedCountryAndCue", "TableSelection", "SelectedTable", "BestScore", "TodaysBestScore",
        "Dev_TutorialScreen", "LoggedType", "PlayDate", "ContinuedAsGuest",
    };

    /// <summary>
    /// The audio switches are stored as 0, so a 1 found later can only come from the first-run
    /// defaults and not from a value that survived.
    /// </summary>
    void StoreAPlayer()
    {
        Prefs.SetInt("AudioPPCreate", 1);
        Prefs.SetInt("Dev_Music", 0);
        Prefs.SetInt("Dev_Sound", 0);
        Prefs.SetInt("CountrySelection", 1);
        Prefs.SetInt("SelectedCountryAndCue", 7);
        Prefs.SetInt("TableSelection", 1);
        Prefs.SetInt("SelectedTable", 3);
        Prefs.SetInt("BestScore", 900);
        Prefs.SetInt("TodaysBestScore", 400);
        Prefs.SetInt("Dev_TutorialScreen", 1);
        Prefs.SetString("LoggedType", "Guest");
        Prefs.SetString("PlayDate", "1/2/2030 10:00:00");
        Prefs.SetInt("ContinuedAsGuest", 1);
    }

    [Fact]
    public void Switch_user_forgets_everything_and_the_next_play_is_the_tutorial_again()
    {
        StoreAPlayer();
        LoadMenu();
        Assert.Contains("900", Shown("BestScore").GetComponent<Text>()!.text);
        // Marked to survive scene loads, so the change of scene alone would leave it alive and its
        // destruction must come from the switch.
        var lost = new GameObject("ConnectionLost");
        EngineObject.DontDestroyOnLoad(lost);
        GM.connectionLost = lost.AddComponent<LostDialog>();
        GM.avatarMy = BallIcons.Icon(2);
        GM.coinsCount = 1200;
        GM.offlineMode = true;
        GM.wasFault = true;
        GM.trickShot = 2;

        Click("SwitchUser");
        Assert.True(IsShown("SwitchUserDialog"));
        Click("ConfirmButton");
        Host.Frame();

        Assert.Equal(LoginSplashScene.Name, ActiveScene);
        foreach (var key in OtherKeys) Assert.False(Prefs.HasKey(key), $"'{key}' survived the switch");
        // The audio keys were wiped too: the start-up scene's audio manager took that as a first run.
        Assert.Equal((1, 1, 1), (Prefs.GetInt("AudioPPCreate"), Prefs.GetInt("Dev_Music"), Prefs.GetInt("Dev_Sound")));
        Assert.True(lost.IsDestroyed);
        Assert.Null(GM.avatarMy);
        Assert.Equal(0, GM.coinsCount);
        Assert.False(GM.offlineMode || GM.wasFault); // the shot state is reset...
        Assert.Equal(2, GM.trickShot);              // ...but not the match counters
        Assert.True(IsShown("LoginCanvas"));

        Click("GuestButton");
        Assert.Equal(MenuScene.Name, ActiveScene);
        // The stored 900 was on screen before the switch, so a 0 here shows that the new menu
        // reads the wiped prefs.
        Assert.Contains("Best score  0", Shown("BestScore").GetComponent<Text>()!.text);
        Click("Play");
        // With the stored tutorial key gone, Play leads to the tutorial and does not open the
        // tournament screen.
        Assert.Equal(InitMenuScript.TutorialScene, ActiveScene);
        Assert.False(Server.IsScreenOpen);
    }

    [Fact]
    public void After_a_switch_the_start_up_screen_asks_again_and_the_new_guest_is_then_known()
    {
        Host.Load(GameScenes.StartScene);
        Click("GuestButton");
        // Calls the switch itself, without the dialog and its confirmation.
        Menu.switchUser();
        Host.Frame();
        Assert.Equal(LoginSplashScene.Name, ActiveScene);
        Assert.True(IsShown("LoginCanvas"));
        Host.RunFor(3f); // the card waits; no splash moves it on
        Assert.Equal(LoginSplashScene.Name, ActiveScene);

        Click("GuestButton");
        Assert.Equal(MenuScene.Name, ActiveScene);
        // The wipe removed the first guest's key, so reaching the menu here depends on the second
        // press having stored it again.
        SceneManager.LoadScene(0); // Home, later in the run
        Host.Frames(2);
        Assert.Equal(MenuScene.Name, ActiveScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_the_switch_keeps_everything(bool byEsc)
    {
        StoreAPlayer();
        LoadMenu();
        Click("SwitchUser");
        // Both keys must cancel: Escape closes the dialog, and Enter presses its default button,
        // which is not the confirming one.
        if (byEsc) Host.PressKey(KeyCode.Escape);
        else Host.PressKey(KeyCode.Enter); // the safe choice is the default
        Assert.False(IsShown("SwitchUserDialog"));
        Assert.Equal(MenuScene.Name, ActiveScene);
        foreach (var key in OtherKeys) Assert.True(Prefs.HasKey(key));
    }

    [Fact]
    public void Switch_user_without_a_connection_lost_dialog_goes_on_regardless()
    {
        LoadMenu();
        // The reference is cleared on purpose, so the switch has to cope with null and still reach
        // the login.
        GM.connectionLost = null;
        Menu.switchUser();
        Host.Frame();
        Assert.Equal(LoginSplashScene.Name, ActiveScene);
    }

    [Fact]
    public void The_wipe_deletes_every_key_and_the_next_audio_manager_stores_the_switches_on()
    {
        StoreAPlayer();
        LoadMenu();
        // The wipe alone loads no scene, so here the audio keys can be seen missing too; they
        // return only when the login scene is loaded below.
        GameObject.FindObjectOfType<ClearPlayerPrefs>()!.clear();
        foreach (var key in OtherKeys.Append("Dev_Music").Append("Dev_Sound").Append("AudioPPCreate")) Assert.False(Prefs.HasKey(key));
        Assert.Equal(MenuScene.Name, ActiveScene); // nothing else happens
        Host.Load(LoginSplashScene.Name);
        Assert.Equal((1, 1, 1), (Prefs.GetInt("AudioPPCreate"), Prefs.GetInt("Dev_Music"), Prefs.GetInt("Dev_Sound")));
    }
}
