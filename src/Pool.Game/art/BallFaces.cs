using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// The pictures wrapped around the balls, painted once per number and shared. Each is laid
/// equirectangularly for <see cref="SphereRenderer"/>: u around the equator, v from the north pole
/// (top row) to the south pole, and the middle of the picture faces the camera when the ball is not
/// turned. Object balls carry their number in a white disc there and again on the far side (u = 0);
/// the cue ball carries one small red dot. Colours are flat: the ball shader does the lighting.
/// </summary>
public static class BallFaces
{
    public const int Width = 512;
    public const int Height = 256;

    /// <summary>Angular radius of the number disc, in radians.</summary>
    public const float DiscRadius = 0.5f;

    /// <summary>Half the angular height of a stripe's band, in radians.</summary>
    public const float BandHalfHeight = 0.62f;

    /// <summary>Angular radius of the cue ball's dot, in radians.</summary>
    public const float DotRadius = 0.13f;

    public static readonly Color CueWhite = Color.Hex("#F7F4EC");
    public static readonly Color StripeWhite = Color.Hex("#F5F2E9");
    public static readonly Color DiscWhite = Color.Hex("#FBFAF5");
    public static readonly Color Ink = Color.Hex("#17171A");
    public static readonly Color CueDot = Color.Hex("#C9242B");

    static readonly Color[] colours =
    {
        Color.Hex("#F7F4EC"), // cue
        Color.Hex("#F4BE1C"), // 1 yellow
        Color.Hex("#1D4FB6"), // 2 blue
        Color.Hex("#D3262D"), // 3 red
        Color.Hex("#5A2D86"), // 4 purple
        Color.Hex("#F0741C"), // 5 orange
        Color.Hex("#178044"), // 6 green
        Color.Hex("#7B1C24"), // 7 maroon
        Color.Hex("#18181B"), // 8 black
    };

    static readonly Texture2D?[] cache = new Texture2D?[16];

    /// <summary>Whether ball <paramref name="number"/> is a stripe (9 to 15).</summary>
    public static bool IsStripe(int number) => number >= 9 && number <= 15;

    /// <summary>The ball's own colour: the solid's body or the stripe's band (white for the cue ball).</summary>
    public static Color Colour(int number)
    {
        Check(number);
        return colours[number > 8 ? number - 8 : number];
    }

    /// <summary>The picture for ball <paramref name="number"/> (0 is the cue ball), painted off the main thread and kept (on disk too).</summary>
    public static Texture2D Face(int number)
    {
        Check(number);
        lock (cache)
            return cache[number] ??= Easel.Picture(number == 0 ? "ball-cue" : $"ball-{number}", Width, Height, () => Paint(number), keep: Easel.Inputs(number));
    }

    static void Check(int number)
    {
        if (number < 0 || number > 15) throw new ArgumentOutOfRangeException(nameof(number), number, "balls are numbered 0 to 15");
    }

    /// <summary>The point on the unit sphere where the picture's (u, v) lands, in the ball's own frame (−z faces the camera).</summary>
    public static Vector3 Direction(float u, float v)
    {
        float phi = MathF.Tau * u, theta = MathF.PI * v;
        float s = MathF.Sin(theta);
        return new Vector3(-s * MathF.Sin(phi), MathF.Cos(theta), s * MathF.Cos(phi));
    }

    /// <summary>Paints the picture afresh (what <see cref="Face"/> caches).</summary>
    internal static Texture2D Paint(int number)
    {
        var tex = new Texture2D(Width, Height, number == 0 ? "ball-cue" : $"ball-{number}");
        var px = tex.Pixels;
        var body = number == 0 ? CueWhite : IsStripe(number) ? StripeWhite : Colour(number);
        var band = Colour(number);
        float bandTop = 0.5f - BandHalfHeight / MathF.PI, bandBottom = 0.5f + BandHalfHeight / MathF.PI;

        for (int y = 0; y < Height; y++)
        {
            // A stripe's band edges run along rows: cover each row by how much of it lies in the band.
            float v0 = (float)y / Height, v1 = (float)(y + 1) / Height;
            float inBand = IsStripe(number) ? Math.Clamp((MathF.Min(v1, bandBottom) - MathF.Max(v0, bandTop)) * Height, 0f, 1f) : 0f;
            var row = Color.Lerp(body, band, inBand);
            for (int x = 0; x < Width; x++) Put(px, x, y, Worn(row, x, y));
        }

        if (number == 0)
        {
            Mark(px, DotRadius, (_, _) => CueDot);
        }
        else
        {
            string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            float scale = text.Length == 1 ? 1.02f : 0.84f;
            float halfWidth = (Numerals.InkWidth(text) / 2 + 0.02f) * scale, halfHeight = (0.5f + Numerals.Pen + 0.02f) * scale;
            Color Disc(float a, float b)
                => MathF.Abs(a) < halfWidth && MathF.Abs(b) < halfHeight && Numerals.Distance(text, a / scale, -b / scale) < 0 ? Ink : DiscWhite;
            Mark(px, DiscRadius, Disc);
            // Half a turn round the ball the picture repeats shifted by half its width, so the far disc is a copy.
            CopyHalfTurn(px, DiscRadius);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Paints a round mark in the middle of the picture, the point that faces the camera. Every texel
    /// in reach is sampled 4 × 4 times on the sphere, so the mark is round on the ball (not in the
    /// picture) and its edges are smooth. <paramref name="paint"/> gets the point in the mark's own plane
    /// as the camera sees it (a right, b up), scaled to the unit disc.
    /// </summary>
    static void Mark(byte[] px, float radius, Func<float, float, Color> paint)
    {
        const int n = 4;
        var centre = -Vector3.UnitZ;
        var right = Vector3.UnitX;
        var up = Vector3.UnitY;
        float cosR = MathF.Cos(radius), sinR = MathF.Sin(radius);
        int half = (int)MathF.Ceiling(radius / MathF.Tau * Width) + 2;
        int vHalf = (int)MathF.Ceiling(radius / MathF.PI * Height) + 2;
        int cx = Width / 2, cy = Height / 2;
        Parallel.For(cy - vHalf, cy + vHalf, y =>
        {
            for (int x = cx - half; x < cx + half; x++)
            {
                float r = 0, g = 0, b = 0, inside = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        float su = (x + (sx + 0.5f) / n) / Width, sv = (y + (sy + 0.5f) / n) / Height;
                        var p = Direction(su, sv);
                        if (Vector3.Dot(p, centre) < cosR) continue;
                        var c = paint(Vector3.Dot(p, right) / sinR, Vector3.Dot(p, up) / sinR);
                        r += c.r; g += c.g; b += c.b; inside++;
                    }
                if (inside == 0) continue;
                float k = inside / (n * n);
                var under = Get(px, x, y);
                var mark = new Color(r / inside, g / inside, b / inside);
                Put(px, x, y, Color.Lerp(under, Worn(mark, x, y), k));
            }
        });
    }

    /// <summary>Copies the band of rows a mark of <paramref name="radius"/> on the front covers to the far side (u = 0).</summary>
    static void CopyHalfTurn(byte[] px, float radius)
    {
        int half = (int)MathF.Ceiling(radius / MathF.Tau * Width) + 2;
        int vHalf = (int)MathF.Ceiling(radius / MathF.PI * Height) + 2;
        for (int y = Height / 2 - vHalf; y < Height / 2 + vHalf; y++)
            for (int x = Width / 2 - half; x < Width / 2 + half; x++)
            {
                int from = (y * Width + x) * 4, to = (y * Width + (x + Width / 2) % Width) * 4;
                for (int k = 0; k < 4; k++) px[to + k] = px[from + k];
            }
    }

    /// <summary>A faint, fixed speckle so the surface does not look like plastic.</summary>
    static Color Worn(Color c, int x, int y)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        float k = 1f + ((h & 1023) / 1023f - 0.5f) * 0.025f;
        return new Color(c.r * k, c.g * k, c.b * k, 1f);
    }

    static void Put(byte[] px, int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
    }

    static Color Get(byte[] px, int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2]);
    }
}
