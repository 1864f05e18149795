using System.Collections.Concurrent;
using Raylib_cs;

namespace Pool.Engine;

/// <summary>
/// Glyph atlases of the UI font rasterised at the pixel sizes text is actually drawn at (window only).
/// Sizes are bucketed (whole pixels up to 64, then steps of 4 and 8); at most two new atlases are
/// made per frame (a scale tween passes through many sizes), the nearest existing one stands in
/// meanwhile. Least recently used atlases are dropped beyond a limit. A size known to come (a screen's title) can
/// be rasterised ahead on a worker with <see cref="PrepareAhead"/>: the frame that first draws it only uploads it.
/// </summary>
internal static unsafe class UiFontAtlases
{
    sealed class Atlas
    {
        public Font font;
        public int size;
        public bool bold;
        public int lastUsed;
        public float ascentPx; // baseline below the glyph origin line, in atlas pixels
    }

    const int MaxAtlases = 40;
    const int MaxNewPerFrame = 2;
    static readonly List<Atlas> atlases = new();
    static int frame = -1, madeThisFrame;
    static readonly int[] codepoints = Codepoints();
    // FONT_TTF_DEFAULT_CHARS_PADDING: what the library's own font loading leaves around each glyph
    const int GlyphPadding = 4;

    /// <summary>An atlas rasterised ahead, waiting for its upload: its glyphs (images cut from the atlas), their rectangles and the atlas image.</summary>
    sealed class Raster
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image atlas;
    }

    static readonly ConcurrentDictionary<(bool bold, int size), Lazy<Task<Raster?>>> ahead = new();
    static bool fallbackLogged;

    public static int Bucket(float pixelSize)
    {
        int px = (int)MathF.Round(Math.Clamp(pixelSize, 4f, 320f));
        if (px > 128) return (px + 4) / 8 * 8;
        if (px > 64) return (px + 2) / 4 * 4;
        return px;
    }

    /// <summary>A font to draw glyphs of this pixel size with, the size to pass when drawing, and the ascent (pixels at that size).</summary>
    /// <summary>
    /// Set when a size had to be drawn from a near atlas because enough were made this frame; the exact one
    /// comes on a later frame, so that frame must be drawn even if nothing else changed. Whoever draws clears it.
    /// </summary>
    public static bool Substituted { get; set; }

    public static (Font font, float drawSize, float ascent) Get(bool bold, float pixelSize)
    {
        if (Time.frameCount != frame) { frame = Time.frameCount; madeThisFrame = 0; }
        var data = UiFont.Data(bold);
        if (data is null)
        {
            if (!fallbackLogged) { fallbackLogged = true; Debug.Log("UI font: drawing with the built-in font"); }
            var f = Raylib.GetFontDefault();
            return (f, pixelSize, pixelSize * 0.8f);
        }
        int bucket = Bucket(pixelSize);
        Atlas? exact = null, near = null;
        foreach (var a in atlases)
        {
            if (a.bold != bold) continue;
            if (a.size == bucket) { exact = a; break; }
            if (near is null || Score(a.size, bucket) < Score(near.size, bucket)) near = a;
        }
        var use = exact;
        if (use is null && (near is null || madeThisFrame < MaxNewPerFrame))
        {
            use = Make(data, bold, bucket);
            madeThisFrame++;
        }
        if (use is null) Substituted = true;
        use ??= near!;
        use.lastUsed = frame;
        float draw = use.size == bucket && MathF.Abs(pixelSize - bucket) < 0.75f ? bucket : pixelSize;
        return (use.font, draw, use.ascentPx * draw / use.size);
    }

    // Prefer a larger atlas (scaling down stays sharp) over a smaller one.
    static float Score(int have, int want) => have >= want ? have - want : (want - have) * 3f;

    /// <summary>
    /// Rasterises the atlas of this weight and pixel size on a worker, so that the frame that first draws text of
    /// that size uploads it rather than rasterising it (a title's takes a good part of a frame). Safe from any
    /// thread, before the window is open too; asking twice does the work once.
    /// </summary>
    public static void PrepareAhead(bool bold, float pixelSize)
    {
        var key = (bold, Bucket(pixelSize));
        _ = ahead.GetOrAdd(key, k => new Lazy<Task<Raster?>>(() => Task.Run(() => Rasterise(k.bold, k.size)))).Value;
    }

    /// <summary>What the library's font loading does short of the upload, on the calling thread.</summary>
    static Raster? Rasterise(bool bold, int size)
    {
        if (UiFont.Data(bold) is not {} data) return null;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Raster { glyphs = glyphs, recs = recs, atlas = atlas };
    }

    /// <summary>The font of an atlas rasterised ahead, its texture uploaded now; null when it is not there.</summary>
    static Font? Prepared(bool bold, int size)
    {
        if (!ahead.TryRemove((bold, size), out var job)) return null;
        // Asked for ahead, so it is done or nearly: waiting for it costs less than rasterising it again.
        if (job.Value.Result is not {} r) return null;
        var texture = Raylib.LoadTextureFromImage(r.atlas);
        Raylib.UnloadImage(r.atlas);
        return new Font
        {
            BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding,
            Texture = texture, Recs = r.recs, Glyphs = r.glyphs,
        };
    }

    static Atlas Make(byte[] data, bool bold, int size)
    {
        if (atlases.Count >= MaxAtlases)
        {
            Atlas? oldest = null;
            foreach (var a in atlases) if (a.lastUsed != frame && (oldest is null || a.lastUsed < oldest.lastUsed)) oldest = a;
            if (oldest is not null) { Raylib.UnloadFont(oldest.font); atlases.Remove(oldest); }
        }
        var font = Prepared(bold, size) ?? Raylib.LoadFontFromMemory(".ttf", data, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var m = UiFont.Metrics(bold);
        var atlas = new Atlas { font = font, size = size, bold = bold, lastUsed = frame, ascentPx = MathF.Floor(m.ascent * size) };
        atlases.Add(atlas);
        return atlas;
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x25CF, 0x25CB, 0x2713, 0x2715, 0x00D7, 0x221E });
        return list.Distinct().ToArray();
    }

    public static void UnloadAll()
    {
        foreach (var a in atlases) Raylib.UnloadFont(a.font);
        atlases.Clear();
    }
}
