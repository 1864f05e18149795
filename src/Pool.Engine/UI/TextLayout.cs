/*
 * Turns parsed rich text into positioned glyphs for one box. Build fills one slot per UTF-16
 * character with code point, advance, size and style, then BreakLines cuts the text into ranges,
 * which EndLine measures and stores. Build then sums the lines to get width and height, and walks
 * them again to place glyphs by alignment. The slot arrays and lists belong to the TextLayout and
 * are overwritten by each Build, so results must be read before the next one.
 */
namespace Pool.Engine;

/// <summary>One laid out character: its pen position (reference pixels from the box's top left, y down, at the baseline).</summary>
internal struct PlacedGlyph
{
    public int codepoint;
    public float x;
    public float baseline;
    public float size;
    public bool bold;
    /// <summary>
    /// False when the run names no colour; color is then only the default value, and the drawing
    /// code uses the text's own colour.
    /// </summary>
    public bool hasColor;
    public Color color;
}

/// <summary>Lines, word wrap and alignment of a rich text inside a box. Reused between builds.</summary>
internal sealed class TextLayout
{
    public readonly List<PlacedGlyph> glyphs = new();
    /// <summary>Width of the widest line and height of all lines, reference pixels.</summary>
    public float width, height;
    public int lineCount;
    /// <summary>The size the text was laid out at (smaller than asked when shrunk to fit).</summary>
    public float fontSize;

    /// <summary>
    /// Parallel arrays indexed like the string and all of one length. They may be longer than the
    /// text and are not cleared, so the runs must cover every character or old values show through.
    /// </summary>
    int[] cps = Array.Empty<int>();
    float[] adv = Array.Empty<float>(), sz = Array.Empty<float>();
    bool[] bolds = Array.Empty<bool>();
    Color[] cols = Array.Empty<Color>();
    bool[] hasCols = Array.Empty<bool>();
    /// <summary>
    /// Ranges are half open, [start, end), in string indices.
    /// </summary>
    readonly List<(int start, int end, float width, float size)> lines = new();

    public void Build(RichText rich, float baseSize, float scale, float boxW, float boxH, TextAnchor align, bool boldAll, bool wrap, float lineSpacing)
    {
        glyphs.Clear();
        lines.Clear();
        fontSize = baseSize;
        string s = rich.text;
        int n = s.Length;
        Ensure(n);
        var regular = UiFont.Metrics(false);
        var bold = UiFont.Metrics(true);

        foreach (var run in rich.runs)
        {
            float size = (run.size ?? baseSize) * scale;
            bool b = run.bold || boldAll;
            var m = b ? bold : regular;
            for (int i = run.start; i < run.start + run.length; i++)
            {
                int cp = s[i];
                // The second half of a surrogate pair keeps its slot, so indices still match the
                // string, but -1 gives it no width and no glyph.
                if (char.IsLowSurrogate(s[i]) && i > 0 && char.IsHighSurrogate(s[i - 1])) cp = -1;
                else if (char.IsHighSurrogate(s[i]) && i + 1 < n && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[i + 1]);
                cps[i] = cp;
                sz[i] = size;
                bolds[i] = b;
                hasCols[i] = run.color.HasValue;
                cols[i] = run.color ?? default;
                adv[i] = cp < 0 || cp == '\n' ? 0f : m.Advance(cp) * size;
            }
        }

        BreakLines(n, baseSize * scale, wrap ? boxW : float.PositiveInfinity);

        float lh = regular.lineHeight * lineSpacing;
        float total = 0, widest = 0;
        foreach (var l in lines) { total += l.size * lh; widest = Math.Max(widest, l.width); }
        // With ascent 0.75, descent 0.25 and lh 1.2, one line of size 20 totals 24 - 20 * 0.2 =
        // 20.
        if (lines.Count > 0) total -= lines[^1].size * (lh - (regular.ascent + regular.descent)); // no gap under the last line
        width = widest;
        height = total;
        lineCount = lines.Count;

        int a = (int)align;
        // The anchor's number is read as row times 3 plus column: 4 gives 0.5 and 0.5, centred
        // both ways. Text larger than the box gets a negative offset and sticks out on both sides
        // when centred.
        float hx = (a % 3) * 0.5f, vy = (a / 3) * 0.5f;
        float y = (boxH - total) * vy;
        foreach (var l in lines)
        {
            float baseline = y + l.size * regular.ascent;
            float x = (boxW - l.width) * hx;
            for (int i = l.start; i < l.end; i++)
            {
                int cp = cps[i];
                // Spaces, control characters and -1 make no glyph, but the pen still moves by
                // their advance.
                if (cp > ' ')
                    glyphs.Add(new PlacedGlyph { codepoint = cp, x = x, baseline = baseline, size = sz[i], bold = bolds[i], hasColor = hasCols[i], color = cols[i] });
                x += adv[i];
            }
            y += l.size * lh;
        }
    }

    /// <summary>
    /// Fills lines greedily. With advances of 10 and maxW 35, "ab cd" reaches 40 at 'c', so the
    /// lines are [0, 2) and [3, 5) and the space belongs to neither. Empty text still yields one
    /// line.
    /// </summary>
    void BreakLines(int n, float emptySize, float maxW)
    {
        int lineStart = 0, lastSpace = -1;
        float w = 0;
        for (int i = 0; i < n; i++)
        {
            int c = cps[i];
            if (c == '\n')
            {
                EndLine(lineStart, i, emptySize);
                lineStart = i + 1; w = 0; lastSpace = -1;
                continue;
            }
            if (c < 0) continue;
            // The first test leaves at least one character on a line however narrow the box is. A
            // space never starts a new line; it may hang over the edge.
            if (i > lineStart && c != ' ' && w + adv[i] > maxW + 0.01f)
            {
                if (lastSpace >= lineStart)
                {
                    EndLine(lineStart, lastSpace, emptySize);
                    lineStart = lastSpace + 1;
                    w = 0;
                    // The part of the word already passed moves to the new line, so its width is
                    // counted again.
                    for (int k = lineStart; k < i; k++) w += adv[k];
                }
                else
                {
                    EndLine(lineStart, i, emptySize);
                    lineStart = i; w = 0;
                }
                lastSpace = -1;
            }
            if (c == ' ') lastSpace = i;
            w += adv[i];
        }
        EndLine(lineStart, n, emptySize);
    }

    void EndLine(int start, int end, float emptySize)
    {
        float w = 0, size = 0, trailing = 0;
        for (int i = start; i < end; i++)
        {
            w += adv[i];
            trailing = cps[i] == ' ' ? trailing + adv[i] : 0;
            size = Math.Max(size, sz[i]);
        }
        // A line without characters has no size of its own and takes emptySize, so blank lines
        // keep their height.
        if (size == 0) size = start < sz.Length && start < end ? sz[start] : emptySize;
        lines.Add((start, end, w - trailing, size));
    }

    void Ensure(int n)
    {
        // The old contents are dropped, not copied, so this must run before the slots are filled.
        if (cps.Length >= n) return;
        int cap = Math.Max(n, cps.Length * 2);
        cps = new int[cap]; adv = new float[cap]; sz = new float[cap];
        bolds = new bool[cap]; cols = new Color[cap]; hasCols = new bool[cap];
    }
}
