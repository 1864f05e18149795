using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>The start-up screen: the splash for a player who logged in before, the login canvas otherwise.</summary>
public sealed class StartScriptController : Behaviour
{
    public GameObject? splashCanvas;
    public GameObject? LoginCanvas;

    /// <summary>The login type's key; only whether it is there counts.</summary>
    public const string LoggedTypeKey = "LoggedType";

    protected override void Start()
    {
        Debug.Log("START SCRIPT");
        if (PlayerPrefs.HasKey(LoggedTypeKey)) splashCanvas?.SetActive(true);
        else LoginCanvas?.SetActive(true);
    }

    public void PlayButtonPressed() { }
}
