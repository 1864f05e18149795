/*
 * Holds a colour as four unclamped floats and converts it from hex text or bytes and back to
 * bytes, with range limits applied only to the blend factor and on the way out to 8 bits.
 */
using System.Globalization;

namespace Pool.Engine;

/// <summary>A colour with float channels in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Values outside 0..1 are kept as given; default(Color) equals clear.
    /// </summary>
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        // Reads two hex digits at i, so "#FF8000" gives 255, 128, 0; a non-hex digit or too short
        // a string throws.
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return FromBytes(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1);
    public static Color gray => grey;

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Limits t so the blend stays between x and y, whose channels are not clamped.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha too: white * 0.5f is half-transparent grey.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    public readonly byte R8 => To8(r);
    public readonly byte G8 => To8(g);
    public readonly byte B8 => To8(b);
    public readonly byte A8 => To8(a);
    /// <summary>
    /// Rounds, then clamps before the cast so that out-of-range channels saturate instead of
    /// wrapping: 0.5 gives 127.5, then 128; 1.2 gives 306, then 255.
    /// </summary>
    static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Exact comparison without tolerance, so colours with equal bytes can still differ.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r:0.000}, {g:0.000}, {b:0.000}, {a:0.000})";
}
