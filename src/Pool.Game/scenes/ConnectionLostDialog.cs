using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Screens;

namespace Pool.Game.Scenes;

/// <summary>
/// The no-connection dialog: one for the whole run, above every screen, created by whichever scene starts first
/// (and again after it has been removed). Hidden unless the machine reports no network when it starts.
/// </summary>
public static class ConnectionLostDialog
{
    public const string Name = "ConnectionLost";

    public static ConnectionLostController Ensure()
    {
        if (GameObject.Find(Name)?.GetComponent<ConnectionLostController>() is { } existing && !existing.IsDestroyed) return existing;
        var canvas = Ui.Canvas(Name, sortingOrder: 900);
        var dim = Ui.Panel(canvas, "Dialog", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#050A09D8"), 0);
        dim.raycastTarget = true; // nothing below takes presses while it shows
        var card = Ui.Panel(dim, "Card", Anchor.Center, Vector2.Zero, new Vector2(580, 420), UiTheme.panel.WithAlpha(1f), 24);
        Ui.Image(card, "Icon", MatchArt.NoSignal, Anchor.Top, new Vector2(0, -28), new Vector2(112, 112));
        Ui.Label(card, "Title", "No connection", 44, Anchor.Top, new Vector2(0, -160), new Vector2(520, 56), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        Ui.Label(card, "Message", $"{GameInfo.Name} can't reach the internet. Check your connection, then start the game again.", 24,
            Anchor.Top, new Vector2(0, -222), new Vector2(480, 80), TextAnchor.MiddleCenter, UiTheme.textDim);
        var quit = Ui.Button(card, "Quit", "Quit", null, Anchor.Bottom, new Vector2(0, 30), new Vector2(260, 60), ButtonStyle.Danger);
        quit.isDefault = true;
        // Esc has nowhere to go back to while the dialog shows.
        dim.gameObject.AddComponent<BackAction>();
        dim.gameObject.SetActive(false);
        var controller = canvas.gameObject.AddComponent<ConnectionLostController>(c => c.canvas = dim.gameObject);
        quit.onClick.AddListener(controller.closeApp);
        return controller;
    }
}
