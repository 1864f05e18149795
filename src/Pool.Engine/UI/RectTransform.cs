using System.Drawing;
using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// The layout box of a UI object below a canvas. Units are reference pixels (the canvas scaler's
/// reference resolution), y up: a positive anchoredPosition.y moves the box up.
/// <para>
/// How it relates to the object's <see cref="Transform"/> (one rule for everything):
/// <list type="bullet">
/// <item><c>anchoredPosition</c> is the layout truth. After every layout pass the transform's
/// <c>localPosition</c> holds the box's pivot relative to the parent box's pivot, in reference
/// pixels (y up). Writing <c>localPosition</c> (a tween, a script) moves the box: the new value is
/// taken back into <c>anchoredPosition</c> at the next layout pass. The last writer wins.</item>
/// <item>The root canvas keeps its transform at the screen centre with a scale of
/// (scaleFactor, -scaleFactor), so <c>transform.position</c> of any UI object is the screen pixel
/// (origin top left, y down, like <see cref="Input.mousePosition"/>) of its pivot, which is its
/// centre for the default centre pivot. Setting <c>transform.position</c> to a screen point puts
/// the pivot there.</item>
/// <item><c>localScale</c> (x, y) scales the box and everything below it about its pivot.</item>
/// <item>Rotation is ignored by the UI.</item>
/// </list>
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>Size added to the span between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 sizeDelta = new(100f, 100f);
    /// <summary>Point of the box the position refers to and scaling happens about: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    Vector2 anchored;
    Vector3 lastLocal;
    bool synced;

    // Layout results, refreshed by every layout pass.
    internal Vector2 size;     // own box size in reference pixels
    internal Vector2 origin;   // screen pixel of the pivot
    internal Vector2 scale;    // screen pixels per reference pixel (y negative: screen y runs down)

    /// <summary>Pivot offset from the anchor reference point, in reference pixels, y up.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return anchored; }
        set
        {
            Sync();
            anchored = value;
            if (ParentRect() is { } p) WriteLocal(p);
        }
    }

    /// <summary>Lower left corner relative to the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper right corner relative to the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    /// <summary>The box in its own space (reference pixels, y up, origin at the pivot): X, Y are the lower left corner.</summary>
    public RectangleF rect
    {
        get
        {
            Sync();
            return new RectangleF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The box in screen pixels, origin top left, y down, after every parent's layout and scale.</summary>
    public RectangleF GetScreenRect()
    {
        Sync();
        return ScreenRect();
    }

    /// <summary>Sets both anchors (and by default the pivot) to a preset; the size and position stay.</summary>
    public void SetAnchor(Anchor preset, bool setPivot = true)
    {
        var (min, max, piv) = AnchorPresets.Get(preset);
        anchorMin = min;
        anchorMax = max;
        if (setPivot) pivot = piv;
    }

    /// <summary>For stretched boxes: the distances of each edge inside the anchor span.</summary>
    public void SetInsets(float left, float top, float right, float bottom)
    {
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>Size of the box itself in reference pixels (sizeDelta when the anchors meet).</summary>
    public void SetSize(float width, float height)
    {
        var p = ParentRect();
        var span = p is null ? Vector2.Zero : (anchorMax - anchorMin) * p.size;
        sizeDelta = new Vector2(width, height) - span;
    }

    internal RectangleF ScreenRect()
    {
        var a = origin + scale * (-pivot * size);
        var b = origin + scale * ((Vector2.One - pivot) * size);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The nearest box above this one, or null for the root of a UI tree.</summary>
    internal RectTransform? ParentRect()
    {
        for (var t = transform.parentT; t is not null; t = t.parentT)
            if (t.gameObject.GetComponent<RectTransform>() is { } r) return r;
        return null;
    }

    /// <summary>Lays out this box and every box above it (the parent chain), leaving the results cached.</summary>
    internal void Sync()
    {
        if (owner is null) return;
        var p = ParentRect();
        if (p is null) LayoutRoot();
        else
        {
            p.Sync();
            Layout(p);
        }
    }

    /// <summary>Lays out a tree root: the whole screen, scaled by the canvas scaler.</summary>
    internal void LayoutRoot()
    {
        float sf = gameObject.GetComponent<Canvas>()?.scaleFactor ?? 1f;
        size = new Vector2(Screen.width / sf, Screen.height / sf);
        origin = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        scale = new Vector2(sf, -sf);
        pivot = new Vector2(0.5f, 0.5f);
        var t = transform;
        var want = new Vector3(origin, 0f);
        if (t.parentT is null) { if (t.localPosition != want) t.localPosition = want; }
        else if (t.position != want) t.position = want;
        var s = new Vector3(sf, -sf, 1f);
        if (t.localScale != s) t.localScale = s;
        synced = true;
        lastLocal = t.localPosition;
    }

    /// <summary>Lays out this box inside a parent box that is already laid out.</summary>
    internal void Layout(RectTransform p)
    {
        var t = transform;
        var lp = t.localPosition;
        var refPt = AnchorReference(p);
        if (synced && lp != lastLocal) anchored = new Vector2(lp.X, lp.Y) - refPt;
        size = (anchorMax - anchorMin) * p.size + sizeDelta;
        var local = anchored + refPt;
        var want = new Vector3(local, lp.Z);
        if (want != lp) t.localPosition = want;
        lastLocal = want;
        synced = true;
        var k = new Vector2(t.localScale.X, t.localScale.Y);
        origin = p.origin + p.scale * local;
        scale = p.scale * k;
    }

    void WriteLocal(RectTransform p)
    {
        var t = transform;
        var local = anchored + AnchorReference(p);
        var want = new Vector3(local, t.localPosition.Z);
        t.localPosition = want;
        lastLocal = want;
        synced = true;
    }

    /// <summary>Where the pivot sits for anchoredPosition zero, relative to the parent's pivot.</summary>
    Vector2 AnchorReference(RectTransform p)
    {
        var pmin = -p.pivot * p.size;
        var aMin = pmin + anchorMin * p.size;
        var aMax = pmin + anchorMax * p.size;
        return aMin + (aMax - aMin) * pivot;
    }

    internal override void ResetAfterClone() => synced = false;
}
