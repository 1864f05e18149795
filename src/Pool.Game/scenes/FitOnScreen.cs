using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>
/// Shrinks a card (never grows it) so the whole of it stays inside its parent box with a margin, whatever the
/// window's shape: a tall card on a wide, low window, a wide one on a portrait window.
/// </summary>
public sealed class FitOnScreen : Behaviour
{
    /// <summary>Reference pixels kept free on every side.</summary>
    public float margin = 16f;

    protected override void OnEnable() => Fit();
    protected override void Update() => Fit();

    public void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rt || transform.parent?.GetComponent<RectTransform>() is not { } box) return;
        var own = rt.rect;
        var room = box.rect;
        if (own.Width <= 0 || own.Height <= 0) return;
        float k = MathF.Min(1f, MathF.Min((room.Width - 2 * margin) / own.Width, (room.Height - 2 * margin) / own.Height));
        k = MathF.Max(k, 0.05f);
        var s = new Vector3(k, k, 1f);
        if (transform.localScale != s) transform.localScale = s;
    }
}
