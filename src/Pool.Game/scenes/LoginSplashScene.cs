using System.Numerics;
using Pool.Engine;
using Pool.Game.Menu;

namespace Pool.Game.Scenes;

/// <summary>
/// The start-up screen. A returning player (a login type is stored, or they continued as a guest before) sees
/// the splash, which moves on to the menu by itself, or goes straight to the menu when coming home later in the
/// same run; everyone else sees the login canvas and continues as a guest.
/// </summary>
public static class LoginSplashScene
{
    public const string Name = "LoginSplash";

    /// <summary>How long the splash stays up, in seconds.</summary>
    public const float SplashSeconds = 1.5f;

    public static void Build(Scene scene)
    {
        AudioRig.Create();
        FrontEnd.MenuCamera();
        FrontEnd.Backdrop();

        var splash = Ui.Canvas("SplashCanvas");
        FrontEnd.Title(splash, "GameTitle", Anchor.Center, new Vector2(0, 60), FrontEnd.SplashTitleSize);
        Ui.Label(splash, "Loading", "Racking the balls…", 24, Anchor.Bottom, new Vector2(0, 90), new Vector2(600, 36), TextAnchor.MiddleCenter, UiTheme.textDim);
        splash.gameObject.AddComponent<SplashContinue>(c => { c.delay = SplashSeconds; c.nextScene = MenuScene.Name; });
        splash.gameObject.SetActive(false);

        var login = Ui.Canvas("LoginCanvas");
        FrontEnd.Title(login, "GameTitle", Anchor.Top, new Vector2(0, -120), FrontEnd.LoginTitleSize);
        var card = Ui.Panel(login, "Card", Anchor.Center, new Vector2(0, -150), new Vector2(520, 196), UiTheme.panel.WithAlpha(0.94f), 18);
        Ui.Label(card, "Welcome", "Welcome! Play as a guest: your scores and settings stay on this computer.", 22, Anchor.StretchTop,
            new Vector2(0, -20), new Vector2(-60, 60), TextAnchor.MiddleCenter, UiTheme.textDim);
        var guest = Ui.Button(card, "GuestButton", "Continue as guest", ContinueAsGuest, Anchor.Bottom,
            new Vector2(0, 30), new Vector2(360, 70), fontSize: 32);
        guest.isDefault = true;
        Ui.Label(login, "Version", "Press Enter to continue", 18, Anchor.Bottom, new Vector2(0, 28), new Vector2(600, 28), TextAnchor.MiddleCenter, UiTheme.textDim);
        login.gameObject.SetActive(false);

        new GameObject("StartScript").AddComponent<StartScriptController>(c =>
        {
            c.splashCanvas = splash.gameObject;
            c.LoginCanvas = login.gameObject;
            c.menuScene = MenuScene.Name;
        });
    }

    /// <summary>The guest is remembered, so the start-up screen goes on to the menu from now on.</summary>
    static void ContinueAsGuest()
    {
        GuestSession.ContinueAsGuest();
        SceneManager.LoadScene(MenuScene.Name);
    }
}
