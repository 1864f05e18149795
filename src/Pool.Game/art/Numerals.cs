namespace Pool.Game.Art;

/// <summary>
/// Bold rounded numerals drawn with a round pen: each digit is a few lines and arcs, and a point is
/// ink when it lies within <see cref="Pen"/> of one of them. Glyph units: x right, y down, the pen's
/// centre line runs from y = 0 to y = 1.
/// </summary>
internal static class Numerals
{
    /// <summary>Half the pen width.</summary>
    public const float Pen = 0.115f;

    /// <summary>Space between the inked edges of neighbouring digits.</summary>
    const float Gap = 0.07f;

    static readonly NumeralStroke[][] glyphs = Build();
    static readonly (float min, float max)[] extents = glyphs.Select(Extent).ToArray();

    static NumeralStroke[][] Build()
    {
        static NumeralStroke L(float x0, float y0, float x1, float y1) => NumeralStroke.Line(x0, y0, x1, y1);
        static NumeralStroke A(float cx, float cy, float r, float start, float sweep) => NumeralStroke.Arc(cx, cy, r, start, sweep);
        var six = new[] { A(0.29f, 0.71f, 0.29f, 0, 360), A(0.8f, 0.71f, 0.8f, 180, 62) };
        return new[]
        {
            new[] { A(0.28f, 0.28f, 0.28f, 180, 180), L(0.56f, 0.28f, 0.56f, 0.72f), A(0.28f, 0.72f, 0.28f, 0, 180), L(0, 0.72f, 0, 0.28f) },
            new[] { L(0.3f, 0, 0.3f, 1), L(0.3f, 0, 0.04f, 0.2f) },
            new[] { A(0.28f, 0.28f, 0.28f, 195, 210), L(0.28f + 0.28f * 0.7071f, 0.28f + 0.28f * 0.7071f, 0.02f, 1), L(0.02f, 1, 0.58f, 1) },
            new[] { A(0.28f, 0.235f, 0.235f, 195, 255), A(0.28f, 0.735f, 0.265f, 270, 250), L(0.17f, 0.47f, 0.28f, 0.47f) },
            new[] { L(0.44f, 0, 0, 0.68f), L(0, 0.68f, 0.6f, 0.68f), L(0.44f, 0, 0.44f, 1) },
            new[] { L(0.54f, 0, 0.1f, 0), L(0.1f, 0, 0.08f, 0.45f), A(0.28f, 0.69f, 0.31f, 230, 265) },
            six,
            new[] { L(0, 0, 0.56f, 0), L(0.56f, 0, 0.18f, 1) },
            new[] { A(0.28f, 0.225f, 0.225f, 0, 360), A(0.28f, 0.725f, 0.275f, 0, 360) },
            six.Select(s => s.Turned(0.58f)).ToArray(),
        };
    }

    /// <summary>Left and right ends of a glyph's centre lines, found by sampling its strokes.</summary>
    static (float, float) Extent(NumeralStroke[] strokes)
    {
        float min = float.MaxValue, max = float.MinValue;
        for (float y = 0; y <= 1.0001f; y += 0.01f)
            for (float x = -0.2f; x <= 1f; x += 0.005f)
                foreach (var s in strokes)
                    if (s.Distance(x, y) < 0.004f) { min = MathF.Min(min, x); max = MathF.Max(max, x); }
        return (min, max);
    }

    /// <summary>Width of <paramref name="text"/>'s ink in glyph units.</summary>
    public static float InkWidth(string text)
    {
        float w = 0;
        foreach (char ch in text) w += extents[ch - '0'].max - extents[ch - '0'].min + 2 * Pen;
        return w + Gap * Math.Max(0, text.Length - 1);
    }

    /// <summary>
    /// Signed distance (negative inside the ink) from a point to <paramref name="text"/> laid out centred
    /// on the origin, in glyph units: x right, y down.
    /// </summary>
    public static float Distance(string text, float x, float y)
    {
        float left = -InkWidth(text) / 2;
        float best = float.MaxValue;
        foreach (char ch in text)
        {
            int d = ch - '0';
            var (min, max) = extents[d];
            float ox = left + Pen - min;
            foreach (var s in glyphs[d]) best = MathF.Min(best, s.Distance(x - ox, y + 0.5f));
            left += max - min + 2 * Pen + Gap;
        }
        return best - Pen;
    }
}
