using System.Buffers.Binary;

namespace Pool.Engine;

/// <summary>
/// Horizontal and vertical metrics of a font face, in units of the font size: a size is the height
/// from the ascender to the descender line (the convention of the rasteriser, so the numbers here
/// match the drawn glyphs). Read from a TrueType file, or a rough built-in table without one.
/// </summary>
internal sealed class FontMetrics
{
    public float ascent { get; private init; }
    public float descent { get; private init; }
    public float lineGap { get; private init; }
    public bool approximate { get; private init; }

    readonly Dictionary<int, float> cache = new();
    readonly Func<int, float> lookup;

    FontMetrics(Func<int, float> lookup) => this.lookup = lookup;

    /// <summary>Advance of one character, in font sizes.</summary>
    public float Advance(int codepoint)
    {
        if (cache.TryGetValue(codepoint, out var a)) return a;
        a = lookup(codepoint);
        cache[codepoint] = a;
        return a;
    }

    /// <summary>Distance between baselines of two lines, in font sizes.</summary>
    public float lineHeight => ascent + descent + lineGap;

    /// <summary>Rough metrics of a typical sans serif face, for when no font file is found.</summary>
    public static FontMetrics Approximate(bool bold) => new(cp => ApproxAdvance(cp) * (bold ? 1.07f : 1f))
    {
        ascent = 0.8f, descent = 0.2f, lineGap = 0f, approximate = true,
    };

    static float ApproxAdvance(int cp)
    {
        if (cp == ' ') return 0.27f;
        if ("il.,:;!|'`".Contains((char)cp)) return 0.24f;
        if ("mwMW@".Contains((char)cp)) return 0.78f;
        if (cp is >= 'A' and <= 'Z') return 0.62f;
        if (cp is >= '0' and <= '9') return 0.54f;
        return 0.52f;
    }

    /// <summary>Reads the metrics of a TrueType file; null when it cannot be read.</summary>
    public static FontMetrics? FromTrueType(byte[] data)
    {
        try { return Parse(data); }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidDataException) { return null; }
    }

    static FontMetrics? Parse(byte[] d)
    {
        int numTables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            int off = (int)U32(d, rec + 8);
            switch (tag)
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) return null;
        float asc = I16(d, hhea + 4), desc = -I16(d, hhea + 6), gap = I16(d, hhea + 8);
        int numMetrics = U16(d, hhea + 34);
        float unit = asc + desc;
        if (unit <= 0 || numMetrics == 0) return null;
        var glyphOf = CharacterMap(d, cmap) ?? throw new InvalidDataException("no usable character map");

        float AdvanceOf(int cp)
        {
            int g = glyphOf(cp);
            if (g == 0 && cp != 0) g = glyphOf('?');
            int idx = Math.Min(g, numMetrics - 1);
            return U16(d, hmtx + idx * 4) / unit;
        }

        return new FontMetrics(AdvanceOf) { ascent = asc / unit, descent = desc / unit, lineGap = gap / unit };
    }

    /// <summary>The codepoint-to-glyph lookup of the best Unicode subtable (format 12 or 4).</summary>
    static Func<int, int>? CharacterMap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestScore = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 4) => 2,
                _ => 0,
            };
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        if (best < 0) return null;
        return U16(d, best) == 12 ? Format12(d, best) : Format4(d, best);
    }

    static Func<int, int> Format4(byte[] d, int t)
    {
        int segs = U16(d, t + 6) / 2;
        int ends = t + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        return cp =>
        {
            if (cp > 0xFFFF) return 0;
            for (int i = 0; i < segs; i++)
            {
                if (cp > U16(d, ends + i * 2)) continue;
                int start = U16(d, starts + i * 2);
                if (cp < start) return 0;
                int delta = I16(d, deltas + i * 2);
                int ro = U16(d, ranges + i * 2);
                if (ro == 0) return (cp + delta) & 0xFFFF;
                int g = U16(d, ranges + i * 2 + ro + (cp - start) * 2);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        };
    }

    static Func<int, int> Format12(byte[] d, int t)
    {
        int groups = (int)U32(d, t + 12);
        return cp =>
        {
            for (int i = 0; i < groups; i++)
            {
                int g = t + 16 + i * 12;
                uint start = U32(d, g), end = U32(d, g + 4);
                if ((uint)cp < start) return 0;
                if ((uint)cp <= end) return (int)(U32(d, g + 8) + ((uint)cp - start));
            }
            return 0;
        };
    }

    static int U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o, 2));
    static int I16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o, 2));
    static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o, 4));
}
