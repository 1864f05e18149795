using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Match;

/// <summary>Presses on the match screen's controls through the headless host, as the player's pointer would.</summary>
internal static class HudClicks
{
    /// <summary>Clicks the centre of the named active control.</summary>
    public static void Click(this HeadlessHost host, string name)
    {
        var go = GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no '{name}' on screen");
        var r = go.GetComponent<RectTransform>()!.GetScreenRect();
        host.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>Where a graphic stands in this frame's draw list, or -1 when it is not drawn.</summary>
    public static int DrawIndex(Graphic g) => Pool.Tests.UI.UiTest.Draws().FindIndex(d => d.graphic == g);
}
