namespace Pool.Engine;

/// <summary>Smooth-edged shapes drawn in code, for images: discs and rings (e.g. a radial clock ring).</summary>
public static class UiShapes
{
    static readonly Dictionary<(int, int), Sprite> rings = new();
    static readonly Dictionary<int, Texture2D> discs = new();

    /// <summary>A white disc with a soft one-pixel edge, <paramref name="diameter"/> pixels across.</summary>
    public static Sprite Circle(int diameter = 128) => new(Disc(diameter), 100f, null, null, $"circle{diameter}");

    /// <summary>A white ring: <paramref name="diameter"/> pixels across, <paramref name="thickness"/> pixels wide.</summary>
    public static Sprite Ring(int diameter = 128, int thickness = 12)
    {
        if (rings.TryGetValue((diameter, thickness), out var s)) return s;
        var tex = new Texture2D(diameter, diameter, $"ring{diameter}x{thickness}");
        float r = diameter * 0.5f, inner = r - thickness;
        Paint(tex, (x, y) =>
        {
            float d = MathF.Sqrt(x * x + y * y);
            return Math.Clamp(r - d, 0f, 1f) * Math.Clamp(d - inner, 0f, 1f);
        });
        s = new Sprite(tex, 100f, null, null, tex.name);
        rings[(diameter, thickness)] = s;
        return s;
    }

    /// <summary>A white disc texture (shared; drawn as corners of rounded panels too).</summary>
    internal static Texture2D Disc(int diameter)
    {
        if (discs.TryGetValue(diameter, out var tex)) return tex;
        tex = new Texture2D(diameter, diameter, $"disc{diameter}");
        float r = diameter * 0.5f;
        Paint(tex, (x, y) => Math.Clamp(r - MathF.Sqrt(x * x + y * y), 0f, 1f));
        discs[diameter] = tex;
        return tex;
    }

    /// <summary>Fills a texture with white of the given coverage, sampled at pixel centres relative to the middle.</summary>
    static void Paint(Texture2D tex, Func<float, float, float> coverage)
    {
        float cx = tex.width * 0.5f, cy = tex.height * 0.5f;
        var px = tex.Pixels;
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
            {
                float a = coverage(x + 0.5f - cx, y + 0.5f - cy);
                int i = (y * tex.width + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
            }
        tex.Apply();
    }
}
