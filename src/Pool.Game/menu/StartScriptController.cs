using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>
/// The start-up screen. A player met before (a stored login type, or one who continued as a guest) sees the
/// splash when the game opens; everyone else sees the login canvas. Coming back to it later in the same run
/// (Home from a tutorial), a known player goes straight on to the menu.
/// </summary>
public sealed class StartScriptController : Behaviour
{
    public GameObject? splashCanvas;
    public GameObject? LoginCanvas;
    public string menuScene = "Menu";

    /// <summary>The login type's key; only whether it is there counts.</summary>
    public const string LoggedTypeKey = "LoggedType";

    /// <summary>The player has been met before, in this run or an earlier one.</summary>
    public static bool KnownPlayer => PlayerPrefs.HasKey(LoggedTypeKey) || GuestSession.IsKnownGuest;

    /// <summary>The start-up screen passes straight on to the menu: a known player coming back to it, not the game just opening.</summary>
    public static bool GoesStraightToMenu => KnownPlayer && !GuestSession.JustOpened;

    protected override void Start()
    {
        Debug.Log("START SCRIPT");
        if (GoesStraightToMenu) SceneManager.LoadScene(menuScene);
        else if (KnownPlayer) splashCanvas?.SetActive(true);
        else LoginCanvas?.SetActive(true);
    }

    public void PlayButtonPressed() { }
}
