using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// A UI text: word wrapped in its box, aligned nine ways, optionally shrunk to fit, with simple
/// markup (see <see cref="RichText"/>). <see cref="fontSize"/> is in reference pixels and is the
/// height from the ascender to the descender line of the font.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 28f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Breaks lines at spaces (or inside a word too long for a line) to stay within the box's width.</summary>
    public bool wordWrap = true;
    /// <summary>Shrinks the text (down to <see cref="bestFitMinSize"/>) until it fits the box.</summary>
    public bool bestFit;
    public float bestFitMinSize = 10f;
    /// <summary>Multiplies the distance between lines.</summary>
    public float lineSpacing = 1f;
    /// <summary>Reads markup tags; off shows the text exactly as written.</summary>
    public bool richText = true;

    TextLayout layout = new();
    RichText? parsed;
    string? parsedSource;
    bool parsedRich;
    (string? text, float size, Vector2 box, TextAnchor align, FontStyle style, bool wrap, bool fit, float min, float spacing, int font) key;

    /// <summary>The text as shown, without markup.</summary>
    public string displayedText => Parsed().text;

    /// <summary>Width of the text on one line (no wrapping), reference pixels.</summary>
    public float preferredWidth
    {
        get
        {
            var l = new TextLayout();
            l.Build(Parsed(), fontSize, 1f, float.PositiveInfinity, 0f, alignment, fontStyle == FontStyle.Bold, false, lineSpacing);
            return l.width;
        }
    }

    /// <summary>Height of the text wrapped to the current box width, reference pixels.</summary>
    public float preferredHeight
    {
        get
        {
            var w = rectTransform.rect.Width;
            var l = new TextLayout();
            l.Build(Parsed(), fontSize, 1f, w, 0f, alignment, fontStyle == FontStyle.Bold, wordWrap, lineSpacing);
            return l.height;
        }
    }

    /// <summary>The size the text is drawn at after shrinking to fit (the font size when it fits).</summary>
    public float fittedFontSize => GetLayout(rectTransform.rect.Size.ToVector2()).fontSize;

    RichText Parsed()
    {
        if (parsed is null || !ReferenceEquals(parsedSource, text) || parsedRich != richText)
        {
            parsed = richText ? RichText.Parse(text) : RichText.Plain(text);
            parsedSource = text;
            parsedRich = richText;
        }
        return parsed;
    }

    /// <summary>The layout for a box of this size (reference pixels), rebuilt only when something changed.</summary>
    internal TextLayout GetLayout(Vector2 box)
    {
        var k = (text, fontSize, box, alignment, fontStyle, wordWrap, bestFit, bestFitMinSize, lineSpacing, UiFont.Version);
        if (k == key) return layout;
        key = k;
        var rich = Parsed();
        bool b = fontStyle == FontStyle.Bold;
        layout.Build(rich, fontSize, 1f, box.X, box.Y, alignment, b, wordWrap, lineSpacing);
        if (bestFit && !Fits(box))
        {
            // Largest whole size (or the minimum) that fits, searched by halving.
            float lo = Math.Min(bestFitMinSize, fontSize), hi = fontSize;
            float best = lo;
            for (int iter = 0; iter < 12 && hi - lo > 0.5f; iter++)
            {
                float mid = MathF.Floor((lo + hi) * 0.5f);
                if (mid <= lo) break;
                layout.Build(rich, fontSize, mid / fontSize, box.X, box.Y, alignment, b, wordWrap, lineSpacing);
                if (Fits(box)) { best = mid; lo = mid; } else hi = mid;
            }
            layout.Build(rich, fontSize, best / fontSize, box.X, box.Y, alignment, b, wordWrap, lineSpacing);
            layout.fontSize = best;
        }
        return layout;
    }

    bool Fits(Vector2 box) => layout.height <= box.Y + 0.01f && layout.width <= box.X + 0.01f;

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        layout = new TextLayout();
        parsed = null;
        parsedSource = null;
        key = default;
    }
}
