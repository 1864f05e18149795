using Pool.Engine;
using Pool.Game.Scenes;

namespace Pool.Tests.Menu;

public sealed class StartUpTests : MenuTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_launch_shows_the_login_and_the_guest_goes_to_the_menu_without_a_login_type(bool byEnter)
    {
        Host.Load(GameScenes.StartScene);
        Assert.Equal(LoginSplashScene.Name, ActiveScene);
        Assert.Contains(Log.Lines, l => l.text == "START SCRIPT");
        Assert.True(IsShown("LoginCanvas"));
        Assert.False(IsShown("SplashCanvas"));
        Host.RunFor(3f); // the login waits for the player
        Assert.Equal(LoginSplashScene.Name, ActiveScene);

        if (byEnter) Host.PressKey(KeyCode.Enter);
        else Click("GuestButton");
        Assert.Equal(MenuScene.Name, ActiveScene);
        Assert.False(Prefs.HasKey("LoggedType"));
        Assert.Equal(1, Prefs.GetInt("ContinuedAsGuest"));
    }

    [Theory]
    [InlineData("ContinuedAsGuest")]
    [InlineData("LoggedType")]
    public void A_known_player_coming_back_to_the_start_up_screen_goes_straight_to_the_menu(string key)
    {
        if (key == "LoggedType") Prefs.SetString(key, "Guest");
        else Prefs.SetInt(key, 1);
        LoadMenu();
        int starts = Log.Lines.Count(l => l.text == "START SCRIPT");
        SceneManager.LoadScene(0); // what Home does
        Host.Frame();
        // The start-up screen ran and passed on within the one frame: no card, no splash wait.
        Assert.Equal(starts + 1, Log.Lines.Count(l => l.text == "START SCRIPT"));
        Assert.Equal(MenuScene.Name, ActiveScene);
    }

    [Fact]
    public void An_unknown_player_coming_back_to_the_start_up_screen_meets_the_login()
    {
        LoadMenu();
        SceneManager.LoadScene(0);
        Host.Frames(2);
        Assert.Equal(LoginSplashScene.Name, ActiveScene);
        Assert.True(IsShown("LoginCanvas"));
        Host.RunFor(3f);
        Assert.Equal(LoginSplashScene.Name, ActiveScene);
    }

    [Fact]
    public void The_next_run_after_continuing_as_guest_opens_on_the_splash_and_then_the_menu()
    {
        var file = Path.Combine(DataFolder, "prefs.db");
        IPrefsStore store = SqlitePrefsStore.Open(file);
        PlayerPrefs.Use(store);
        try
        {
            Host.Load(GameScenes.StartScene);
            Click("GuestButton");
            Assert.Equal(MenuScene.Name, ActiveScene);

            store = Restart(store, file);
            Host.Load(GameScenes.StartScene);
            Assert.True(IsShown("SplashCanvas"));
            Assert.False(IsShown("LoginCanvas"));
            Host.RunFor(LoginSplashScene.SplashSeconds + 0.2f);
            Assert.Equal(MenuScene.Name, ActiveScene);
            Assert.False(IsShown("GuestButton"));

            // A run that opens on another scene (the tutorial, asked for on the command line) comes home to the menu too.
            store = Restart(store, file);
            Host.Load(BasicTutorialScene.Name);
            SceneManager.LoadScene(0);
            Host.Frames(2);
            Assert.Equal(MenuScene.Name, ActiveScene);
        }
        finally
        {
            PlayerPrefs.Use(Prefs);
            store.Dispose();
        }
    }

    [Fact]
    public void A_stored_login_type_shows_the_splash_which_moves_on_to_the_menu_by_itself()
    {
        Prefs.SetString("LoggedType", "Guest");
        Host.Load(LoginSplashScene.Name);
        Assert.True(IsShown("SplashCanvas"));
        Assert.False(IsShown("LoginCanvas"));
        Host.RunFor(LoginSplashScene.SplashSeconds - 0.2f);
        Assert.Equal(LoginSplashScene.Name, ActiveScene);
        Host.RunFor(0.4f);
        Assert.Equal(MenuScene.Name, ActiveScene);
    }
}
