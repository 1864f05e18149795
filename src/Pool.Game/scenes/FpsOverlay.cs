using System.Numerics;
using Pool.Engine;
using Pool.Game.Menu;

namespace Pool.Game.Scenes;

/// <summary>
/// The frame-rate readout in the bottom-left corner, above every screen (clear of the top bar and its pause
/// control); one for the whole run, hidden until F3.
/// </summary>
public static class FpsOverlay
{
    public const string Name = "FpsOverlay";

    public static void Ensure()
    {
        if (GameObject.Find(Name) is not null) return;
        var canvas = Ui.Canvas(Name, sortingOrder: 1000);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var back = Ui.Panel(canvas, "Readout", Anchor.BottomLeft, new Vector2(12, 12), new Vector2(150, 34), Color.Hex("#000000A0"), 8);
        back.raycastTarget = false;
        var text = Ui.Label(back, "Text", "", 20, Anchor.Stretch, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        text.raycastTarget = false;
        text.gameObject.AddComponent<HUDFPS>();
        back.gameObject.SetActive(false);
        canvas.gameObject.AddComponent<FpsToggle>(t => t.readout = back.gameObject);
    }
}
