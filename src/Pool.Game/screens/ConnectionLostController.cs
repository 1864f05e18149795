using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Screens;

/// <summary>
/// The dialog shown when the machine has no network. It lives across scene loads until it is removed, and is
/// registered in the shared state so the user switch can remove it.
/// </summary>
public sealed class ConnectionLostController : Behaviour
{
    /// <summary>The dialog itself.</summary>
    public GameObject? canvas;

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        GameManager.Instance.connectionLost = this;
        if (Device.InternetReachability == NetworkReachability.NotReachable) showDialog();
    }

    public void showDialog() => canvas?.SetActive(true);

    /// <summary>Removes the dialog at once.</summary>
    public void destroy()
    {
        if (Alive(this)) DestroyImmediate(gameObject);
    }

    /// <summary>Ends the game.</summary>
    public void closeApp() => Application.Quit();
}
