using Raylib_cs;

namespace Pool.Engine;

/// <summary>
/// Glyph atlases of the UI font rasterised at the pixel sizes text is actually drawn at (window only).
/// Sizes are bucketed (whole pixels up to 64, then steps of 4 and 8); at most two new atlases are
/// made per frame (a scale tween passes through many sizes), the nearest existing one stands in
/// meanwhile. Least recently used atlases are dropped beyond a limit.
/// </summary>
internal static class UiFontAtlases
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
    static int[]? codepoints;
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

    static Atlas Make(byte[] data, bool bold, int size)
    {
        if (atlases.Count >= MaxAtlases)
        {
            Atlas? oldest = null;
            foreach (var a in atlases) if (a.lastUsed != frame && (oldest is null || a.lastUsed < oldest.lastUsed)) oldest = a;
            if (oldest is not null) { Raylib.UnloadFont(oldest.font); atlases.Remove(oldest); }
        }
        codepoints ??= Codepoints();
        var font = Raylib.LoadFontFromMemory(".ttf", data, size, codepoints, codepoints.Length);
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
