using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>Paints anti-aliased shapes into a code-made texture (source-over blending, top-left origin).</summary>
public sealed class Painter
{
    public Texture2D Target { get; }

    public Painter(int width, int height, string name) => Target = new Texture2D(width, height, name);
    public Painter(Texture2D target) => Target = target;

    /// <summary>Blends <paramref name="c"/> over the pixel with extra coverage <paramref name="coverage"/> in [0, 1].</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        var t = Target;
        if ((uint)x >= (uint)t.width || (uint)y >= (uint)t.height) return;
        float a = Math.Clamp(c.a * coverage, 0f, 1f);
        if (a <= 0) return;
        int i = (y * t.width + x) * 4;
        var p = t.Pixels;
        float da = p[i + 3] / 255f;
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        float Mix(float s, byte d) => (s * a + d / 255f * da * (1 - a)) / oa;
        p[i] = To8(Mix(c.r, p[i]));
        p[i + 1] = To8(Mix(c.g, p[i + 1]));
        p[i + 2] = To8(Mix(c.b, p[i + 2]));
        p[i + 3] = To8(oa);
    }

    static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Clear(Color c)
    {
        for (int y = 0; y < Target.height; y++)
            for (int x = 0; x < Target.width; x++) Target.SetPixel(x, y, c);
    }

    /// <summary>Fills every pixel whose signed distance (negative inside) from <paramref name="sdf"/> is below zero, with a one-pixel soft edge.</summary>
    public void FillShape(Func<float, float, float> sdf, Func<float, float, Color> color, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        x1 = Math.Min(x1, Target.width);
        y1 = Math.Min(y1, Target.height);
        for (int y = Math.Max(0, y0); y < y1; y++)
            for (int x = Math.Max(0, x0); x < x1; x++)
            {
                float d = sdf(x + 0.5f, y + 0.5f);
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0) Blend(x, y, color(x + 0.5f, y + 0.5f), cov);
            }
    }

    public void FillCircle(float cx, float cy, float r, Color c)
        => FillShape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, (_, _) => c,
            (int)(cx - r - 2), (int)(cy - r - 2), (int)(cx + r + 3), (int)(cy + r + 3));

    public void Ring(float cx, float cy, float r, float thickness, Color c)
        => FillShape((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2, (_, _) => c,
            (int)(cx - r - thickness - 2), (int)(cy - r - thickness - 2), (int)(cx + r + thickness + 3), (int)(cy + r + thickness + 3));

    public static float RoundedRectDistance(float px, float py, float x, float y, float w, float h, float radius)
    {
        float hx = w / 2, hy = h / 2;
        float qx = MathF.Abs(px - (x + hx)) - (hx - radius);
        float qy = MathF.Abs(py - (y + hy)) - (hy - radius);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color c)
        => FillShape((px, py) => RoundedRectDistance(px, py, x, y, w, h, radius), (_, _) => c,
            (int)x - 1, (int)y - 1, (int)(x + w) + 2, (int)(y + h) + 2);

    /// <summary>A rounded rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillRoundedRectGradient(float x, float y, float w, float h, float radius, Color top, Color bottom)
        => FillShape((px, py) => RoundedRectDistance(px, py, x, y, w, h, radius), (_, py) => Color.Lerp(top, bottom, (py - y) / h),
            (int)x - 1, (int)y - 1, (int)(x + w) + 2, (int)(y + h) + 2);

    /// <summary>Finishes painting: marks the texture changed and returns it.</summary>
    public Texture2D Done()
    {
        Target.Apply();
        return Target;
    }
}
