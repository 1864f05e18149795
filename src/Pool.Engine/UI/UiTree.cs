using System.Drawing;
using System.Numerics;

namespace Pool.Engine;

/// <summary>One widget to draw: where (screen pixels) and in what colour after tints and group fades.</summary>
internal struct UiDrawCommand
{
    public Graphic graphic;
    public RectangleF rect;
    /// <summary>Screen pixels per reference pixel along x and y (absolute values).</summary>
    public Vector2 scale;
    /// <summary>The widget's colour times its tint, alpha times every group above it.</summary>
    public Color color;
    /// <summary>Product of the alphas of the groups above the widget.</summary>
    public float groupAlpha;
}

/// <summary>Walks canvas trees depth first in hierarchy order: layout, drawing lists and pointer hits.</summary>
internal static class UiTree
{
    /// <summary>Lays out every box of a canvas tree (writing the transforms back).</summary>
    public static void Sync(Canvas canvas)
    {
        var rt = canvas.GetComponent<RectTransform>();
        if (rt is null) return;
        rt.LayoutRoot();
        SyncChildren(canvas.transform, rt);
    }

    static void SyncChildren(Transform t, RectTransform parent)
    {
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            var rt = child.gameObject.GetComponent<RectTransform>();
            rt?.Layout(parent);
            SyncChildren(child, rt ?? parent);
        }
    }

    /// <summary>Fills <paramref name="list"/> with everything to draw this frame, back to front.</summary>
    public static void CollectDraws(List<UiDrawCommand> list)
    {
        list.Clear();
        UiSystem.SortCanvases();
        var canvases = UiSystem.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt is null) continue;
            rt.LayoutRoot();
            CollectNode(c.gameObject, rt, 1f, list);
        }
    }

    static void CollectNode(GameObject go, RectTransform rt, float alpha, List<UiDrawCommand> list)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { enabled: true } g) alpha *= Math.Clamp(g.alpha, 0f, 1f);
        if (alpha <= 0f) return; // a fully faded group hides its whole subtree

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled || g.destroyed) continue;
            var col = g.color * g.tint;
            col.a *= alpha;
            if (col.a <= 0f) continue;
            list.Add(new UiDrawCommand
            {
                graphic = g,
                rect = rt.ScreenRect(),
                scale = Vector2.Abs(rt.scale),
                color = col,
                groupAlpha = alpha,
            });
        }

        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].gameObject;
            if (!child.activeSelfFlag || child.destroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            crt?.Layout(rt);
            CollectNode(child, crt ?? rt, alpha, list);
        }
    }

    /// <summary>The topmost raycast-target widget's object under a screen point, or null.</summary>
    public static GameObject? Raycast(Vector2 point)
    {
        UiSystem.SortCanvases();
        var canvases = UiSystem.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt is null) continue;
            rt.LayoutRoot();
            GameObject? hit = null;
            RaycastNode(c.gameObject, rt, point, ref hit);
            if (hit is not null) return hit;
        }
        return null;
    }

    static void RaycastNode(GameObject go, RectTransform rt, Vector2 point, ref GameObject? hit)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { enabled: true, blocksRaycasts: false }) return;

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { raycastTarget: true } g && g.enabled && !g.destroyed && Contains(rt.ScreenRect(), point))
            {
                hit = go;
                break;
            }
        }

        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].gameObject;
            if (!child.activeSelfFlag || child.destroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            crt?.Layout(rt);
            RaycastNode(child, crt ?? rt, point, ref hit);
        }
    }

    static bool Contains(RectangleF r, Vector2 p) => p.X >= r.Left && p.X < r.Right && p.Y >= r.Top && p.Y < r.Bottom;
}
