using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// The country flags of the cue panel, painted from each country's geometry with a little
/// anti-aliasing, rounded corners, a soft sheen and a fine edge so white flags read on any ground.
/// </summary>
public static class FlagArt
{
    /// <summary>Width of every flag against its height.</summary>
    public const float Aspect = 1.5f;

    public const int Width = 150, Height = 100;

    const int Samples = 3;
    const float Corner = 7f;

    static readonly Sprite?[] sprites = new Sprite?[Countries.All.Count];

    public static int Count => Countries.All.Count;

    /// <summary>The flag of country <paramref name="index"/> (its cue number), painted once off the main thread and kept (on disk too).</summary>
    public static Sprite Flag(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        lock (sprites)
        {
            if (sprites[index] is { } s) return s;
            var country = Countries.All[index];
            var tex = Easel.Picture("flag-" + country.Name, Width, Height, () => Paint(country), keep: Easel.Inputs(index, country.Name, Samples, Corner));
            return sprites[index] = new Sprite(tex, 100f, name: "flag-" + country.Name);
        }
    }

    /// <summary>Paints a country's flag into a new texture.</summary>
    public static Texture2D Paint(Country country)
    {
        var p = new Painter(Width, Height, "flag-" + country.Name);
        var edge = new Color(0f, 0f, 0f, 0.28f);
        for (int py = 0; py < Height; py++)
            for (int px = 0; px < Width; px++)
            {
                float d = Painter.RoundedRectDistance(px + 0.5f, py + 0.5f, 0, 0, Width, Height, Corner);
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov <= 0f) continue;
                float r = 0, g = 0, b = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float x = (px + (sx + 0.5f) / Samples) / Height;
                        float y = (py + (sy + 0.5f) / Samples) / Height;
                        var c = country.Flag(x, y);
                        r += c.r; g += c.g; b += c.b;
                    }
                const float n = Samples * Samples;
                var colour = new Color(r / n, g / n, b / n, 1f);
                // A cloth sheen: a touch lighter at the top, a touch darker at the foot.
                float t = (py + 0.5f) / Height;
                colour = t < 0.5f ? Color.Lerp(colour, Color.white, 0.1f * (0.5f - t)) : Color.Lerp(colour, Color.black, 0.16f * (t - 0.5f));
                p.Blend(px, py, colour, cov);
                // A fine dark rim just inside the outline.
                float rim = Math.Clamp(1.6f + d, 0f, 1f) * cov;
                if (rim > 0f) p.Blend(px, py, edge, rim);
            }
        return p.Done();
    }
}
