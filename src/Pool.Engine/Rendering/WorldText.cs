using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// Text standing in the world (pocket values, flying score labels), drawn by the world pass in its z
/// and sorting-order place. It follows the transform's world position, z rotation and scale, and is
/// aligned about the transform's position. Sizes are world units: <see cref="fontSize"/> is the height
/// from the ascender to the descender line, and a <c>&lt;size=N&gt;</c> tag is in world units too. The
/// same markup as UI text (<see cref="RichText"/>). Glyphs are rasterised at the size they cover on
/// screen, so a label popped by a scale tween stays sharp.
/// </summary>
public sealed class WorldText : Renderer
{
    public string text = "";
    /// <summary>Height of a line in world units, before the transform's scale.</summary>
    public float fontSize = 0.4f;
    /// <summary>Multiplied with the material colour; its alpha (or the material's) fades the whole text.</summary>
    public Color color = Color.white;
    /// <summary>Which point of the text box sits on the transform's position.</summary>
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Colour of the outline drawn around the letters (faded with the text).</summary>
    public Color outlineColor = new(0f, 0f, 0f, 0.85f);
    /// <summary>Thickness of the outline in world units before scale; 0 draws none.</summary>
    public float outlineWidth;
    /// <summary>Reads markup tags; off shows the text exactly as written.</summary>
    public bool richText = true;

    TextLayout layout = new();
    WorldGlyphs buffer = new();
    RichText? parsed;
    (string? text, float size, TextAnchor align, FontStyle style, bool rich, int font) key;

    /// <summary>The text as shown, without markup.</summary>
    public string displayedText
    {
        get { Layout(); return Parsed().text; }
    }

    /// <summary>Width of the widest line in world units, before the transform's scale.</summary>
    public float preferredWidth => Layout().width;

    /// <summary>Height of all lines in world units, before the transform's scale.</summary>
    public float preferredHeight => Layout().height;

    RichText Parsed() => parsed ??= richText ? RichText.Parse(text) : RichText.Plain(text);

    /// <summary>
    /// The laid out text, rebuilt only when something changed. Laid out in a box of no size at the
    /// anchor, so glyph positions are relative to the transform's position (x right, y down).
    /// </summary>
    internal TextLayout Layout()
    {
        var k = (text, fontSize, alignment, fontStyle, richText, UiFont.Version);
        if (k == key) return layout;
        if (!ReferenceEquals(k.text, key.text) || k.richText != key.rich) parsed = null;
        key = k;
        layout.Build(Parsed(), fontSize, 1f, 0f, 0f, alignment, fontStyle == FontStyle.Bold, false, 1f);
        return layout;
    }

    /// <summary>The text box about the transform's position, world units before scale (y up).</summary>
    internal (Vector2 min, Vector2 max) LocalBox()
    {
        var l = Layout();
        int a = (int)alignment;
        float hx = (a % 3) * 0.5f, vy = (a / 3) * 0.5f;
        return (new Vector2(-l.width * hx, -l.height * (1f - vy)), new Vector2(l.width * (1f - hx), l.height * vy));
    }

    internal override bool Covers(Vector2 world)
    {
        if (Layout().width <= 0) return false;
        var (min, max) = LocalBox();
        var sc = transform.lossyScale;
        float x0 = min.X * sc.X, x1 = max.X * sc.X, y0 = min.Y * sc.Y, y1 = max.Y * sc.Y;
        if (x0 > x1) (x0, x1) = (x1, x0);
        if (y0 > y1) (y0, y1) = (y1, y0);
        var p = LocalPoint(world);
        return p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
    }

    internal override void Draw(IWorldCanvas canvas)
    {
        var l = Layout();
        if (l.glyphs.Count == 0) return;
        var tint = color * material.color;
        if (tint.a <= 0) return;
        var cam = Camera.main;
        if (cam is null || cam.orthographicSize <= 0 || Screen.height <= 0) return;
        float pixelsPerUnit = Screen.height / (2f * cam.orthographicSize);

        var t = transform;
        var pos = t.position;
        var rot = t.rotation;
        var sc = t.lossyScale;
        float sy = MathF.Abs(sc.Y);
        if (sy <= 0 || sc.X == 0) return;

        buffer.Clear();
        // One on-screen pixel of the glyph, along the text's x and y; x is stretched by an uneven scale.
        buffer.right = Vector3.Transform(new Vector3(sc.X / sy / pixelsPerUnit, 0, 0), rot);
        buffer.up = Vector3.Transform(new Vector3(0, MathF.Sign(sc.Y) / pixelsPerUnit, 0), rot);
        Vector3 At(float x, float yDown) => pos + Vector3.Transform(new Vector3(x * sc.X, -yDown * sc.Y, 0f), rot);

        if (outlineWidth > 0 && outlineColor.a > 0)
        {
            var edge = outlineColor * material.color;
            // A wide outline (a popped label) shows the corners of eight copies; sixteen round them off.
            var around = outlineWidth * sy * pixelsPerUnit > 3f ? RoundOutline : Outline;
            for (int d = 0; d < around.Length; d++)
            {
                var o = around[d] * outlineWidth;
                foreach (var g in l.glyphs)
                {
                    var c = edge;
                    c.a = outlineColor.a * GlyphColor(g, tint).a;
                    Add(g, At(g.x + o.X, g.baseline - o.Y), c, true);
                }
            }
        }
        foreach (var g in l.glyphs) Add(g, At(g.x, g.baseline), GlyphColor(g, tint), false);
        canvas.Glyphs(buffer);

        void Add(in PlacedGlyph g, Vector3 pen, Color c, bool outline)
        {
            float px = g.size * sy * pixelsPerUnit;
            if (px < 1f || c.a <= 0) return;
            buffer.glyphs.Add(new WorldGlyph { codepoint = g.codepoint, bold = g.bold, pen = pen, pixelSize = px, color = c, outline = outline });
        }
    }

    // Copies of the letters set around them make an outline that reads over cloth and over light wood.
    static readonly Vector2[] Outline = Directions(8);
    static readonly Vector2[] RoundOutline = Directions(16);

    static Vector2[] Directions(int n)
    {
        var d = new Vector2[n];
        for (int i = 0; i < n; i++) d[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return d;
    }

    /// <summary>A tag's colour replaces <see cref="color"/> but still takes the material tint and the text's alpha.</summary>
    Color GlyphColor(in PlacedGlyph g, Color tint)
    {
        if (!g.hasColor) return tint;
        var c = g.color * material.color;
        c.a = g.color.a * tint.a;
        return c;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        layout = new TextLayout();
        buffer = new WorldGlyphs();
        parsed = null;
        key = default;
    }
}
