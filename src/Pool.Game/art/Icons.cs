using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>Small interface pictures, painted once (off the main thread) and shared.</summary>
public static class Icons
{
    static Sprite? toggleOn, toggleOff;

    static Icons() => Runtime.Resetting += () => { };

    /// <summary>A switch face: a green pill with the knob on the right.</summary>
    public static Sprite ToggleOn => toggleOn ??= Easel.Sprite("toggle-on", 128, 64, () => Toggle(true));

    /// <summary>A switch face: a grey pill with the knob on the left.</summary>
    public static Sprite ToggleOff => toggleOff ??= Easel.Sprite("toggle-off", 128, 64, () => Toggle(false));

    static Texture2D Toggle(bool on)
    {
        const int w = 128, h = 64;
        var p = new Painter(w, h, on ? "toggle-on" : "toggle-off");
        var track = on ? Color.Hex("#2FB36B") : Color.Hex("#59606B");
        var trackDark = on ? Color.Hex("#1F8A50") : Color.Hex("#41464F");
        p.FillRoundedRectGradient(2, 6, w - 4, h - 12, (h - 12) / 2f, track, trackDark);
        float kx = on ? w - 2 - (h - 12) / 2f : 2 + (h - 12) / 2f;
        p.FillCircle(kx, h / 2f + 1.5f, h / 2f - 6, new Color(0, 0, 0, 0.25f));
        p.FillCircle(kx, h / 2f, h / 2f - 7, Color.Hex("#F4F6F8"));
        p.Ring(kx, h / 2f, h / 2f - 7, 1.5f, new Color(0, 0, 0, 0.12f));
        return p.Done();
    }
}
