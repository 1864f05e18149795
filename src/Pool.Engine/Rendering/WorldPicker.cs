using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// Finds the world object under the pointer from what is drawn: the nearest visible renderer (smallest z,
/// then the highest sorting order, then the newest) that covers the point. UI is asked before it.
/// </summary>
public static class WorldPicker
{
    /// <summary>Priority among pickers: after the UI (0).</summary>
    public const int Priority = 100;

    static readonly PickerSlot slot = new(Priority, Pick);

    internal static void EnsureInstalled() => slot.Ensure();

    /// <summary>The object drawn topmost at a screen point, or null.</summary>
    public static GameObject? Pick(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam is null) return null;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        var point = new Vector2(w.X, w.Y);
        Renderer? best = null;
        foreach (var r in Renderer.Live)
        {
            if (!r.isVisible || !r.Covers(point)) continue;
            if (best is null || Nearer(r, best)) best = r;
        }
        return best?.gameObject;
    }

    static bool Nearer(Renderer a, Renderer b)
    {
        float za = a.transform.position.Z, zb = b.transform.position.Z;
        if (za != zb) return za < zb;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder > b.sortingOrder;
        return a.serial > b.serial;
    }
}
