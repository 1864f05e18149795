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
