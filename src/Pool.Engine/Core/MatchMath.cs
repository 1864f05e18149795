using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// The trigonometry a match is decided with. <see cref="MathF"/>'s sine, arctangent and the rest come from each
/// platform's own maths library and may differ in the last bit between Windows, macOS and Linux, and a match
/// recorded on one must play again to the same table on a league running on another. These are plain IEEE
/// arithmetic (+, −, ×, ÷ and square roots, which every platform rounds alike): the argument is reduced exactly
/// enough and the series summed in double, so the float result is the correctly rounded one but for a rare tie,
/// and the same bits everywhere.
/// The quaternion and vector helpers are here for the same reason: System.Numerics multiplies quaternions (and so
/// rotates vectors by them) and interpolates with multiply-add estimates, fused into one rounding where the processor
/// has the instruction and rounded twice where it has not; these round every product and sum on its own, everywhere.
/// </summary>
public static class MatchMath
{
    // π/2 in three parts, each with its low bits zero, so k·part is exact for every k a game angle reaches.
    const double HalfPiHigh = 1.5707963267341256e+00;
    const double HalfPiMid = 6.077100506303966e-11;
    const double HalfPiLow = 2.0222662487959506e-21;
    const double TwoOverPi = 0.63661977236758134308;
    const double QuarterPi = 0.78539816339744830962;
    const double HalfPi = 1.57079632679489661923;
    const double Pi = 3.14159265358979323846;

    public static float Sin(float x) => (float)Sin((double)x);

    public static float Cos(float x) => (float)Cos((double)x);

    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);

    public static float Asin(float x) => (float)Asin((double)x);

    public static float Acos(float x) => (float)Acos((double)x);

    public static float Exp(float x) => (float)Exp((double)x);

    public static float Tan(float x) => (float)(Sin((double)x) / Cos((double)x));

    /// <summary>The rotation by <paramref name="angle"/> radians about the unit <paramref name="axis"/>, as <see cref="Quaternion.CreateFromAxisAngle"/> makes it.</summary>
    public static Quaternion AxisAngle(Vector3 axis, float angle)
    {
        float half = angle * 0.5f;
        float s = Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, Cos(half));
    }

    /// <summary>The product <paramref name="a"/>·<paramref name="b"/> (<paramref name="b"/> first, then <paramref name="a"/>), as System.Numerics' <c>a * b</c>.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + (a.Y * b.Z - a.Z * b.Y),
        a.W * b.Y + a.Y * b.W + (a.Z * b.X - a.X * b.Z),
        a.W * b.Z + a.Z * b.W + (a.X * b.Y - a.Y * b.X),
        a.W * b.W - (a.X * b.X + a.Y * b.Y + a.Z * b.Z));

    /// <summary><paramref name="v"/> turned by <paramref name="q"/> (q·v·q*), as <see cref="Vector3.Transform(Vector3, Quaternion)"/>.</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        var r = Multiply(Multiply(q, new Quaternion(v, 0f)), Quaternion.Conjugate(q));
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>The point <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        if (x == 0) return x; // keeps the sign of a zero
        var (r, quadrant) = Reduce(x);
        return (quadrant & 3) switch
        {
            0 => SinSeries(r),
            1 => CosSeries(r),
            2 => -SinSeries(r),
            _ => -CosSeries(r),
        };
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        var (r, quadrant) = Reduce(x);
        return (quadrant & 3) switch
        {
            0 => CosSeries(r),
            1 => -SinSeries(r),
            2 => -CosSeries(r),
            _ => SinSeries(r),
        };
    }

    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (y == 0)
        {
            // The signs of zero pick the half-plane, as the C library's atan2 does.
            bool left = x < 0 || (x == 0 && double.IsNegative(x));
            return left ? (double.IsNegative(y) ? -Pi : Pi) : y;
        }
        if (x == 0) return y > 0 ? HalfPi : -HalfPi;
        if (double.IsInfinity(x) || double.IsInfinity(y))
        {
            if (double.IsInfinity(x) && double.IsInfinity(y))
                return (x > 0 ? QuarterPi : 3 * QuarterPi) * (y > 0 ? 1 : -1);
            if (double.IsInfinity(y)) return y > 0 ? HalfPi : -HalfPi;
            return x > 0 ? (y > 0 ? 0.0 : -0.0) : (y > 0 ? Pi : -Pi);
        }
        double ay = Math.Abs(y), ax = Math.Abs(x);
        // atan of the smaller over the larger keeps the argument within [0, 1].
        double a = ay <= ax ? Atan01(ay / ax) : HalfPi - Atan01(ax / ay);
        if (x < 0) a = Pi - a;
        return y < 0 ? -a : a;
    }

    public static double Asin(double x)
    {
        if (double.IsNaN(x) || x < -1 || x > 1) return double.NaN;
        return Atan2(x, Math.Sqrt((1 - x) * (1 + x)));
    }

    public static double Acos(double x)
    {
        if (double.IsNaN(x) || x < -1 || x > 1) return double.NaN;
        return Atan2(Math.Sqrt((1 - x) * (1 + x)), x);
    }

    // ln 2 in two parts, the high one with its low bits zero, so k·part is exact for every k a double's exponent reaches.
    const double Ln2High = 6.93147180369123816490e-01;
    const double Ln2Low = 1.90821492927058770002e-10;
    const double OverLn2 = 1.44269504088896338700e+00;

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > 709.8) return double.PositiveInfinity;
        if (x < -745.2) return 0;
        // x = k·ln 2 + r with |r| ≤ ln 2 / 2: e^x = 2^k · e^r, the power of two exact.
        double k = Math.Round(x * OverLn2);
        double r = (x - k * Ln2High) - k * Ln2Low;
        double term = 1, sum = 1;
        for (int n = 1; n <= 20; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    /// <summary><paramref name="x"/> as r + quadrant·π/2 with |r| ≤ π/4 (a little over for huge arguments).</summary>
    static (double r, long quadrant) Reduce(double x)
    {
        if (Math.Abs(x) <= QuarterPi) return (x, 0);
        double k = Math.Round(x * TwoOverPi);
        double r = ((x - k * HalfPiHigh) - k * HalfPiMid) - k * HalfPiLow;
        return (r, (long)k);
    }

    // Taylor series to the 19th power: on |r| ≤ π/4 the first term left out is below 1e-19 of the result.
    static double SinSeries(double r)
    {
        double z = r * r;
        double p = 1.0 / 19 / 18 / 17 / 16 / 15 / 14 / 13 / 12 / 11 / 10 / 9 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 17 / 16 / 15 / 14 / 13 / 12 / 11 / 10 / 9 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 15 / 14 / 13 / 12 / 11 / 10 / 9 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 13 / 12 / 11 / 10 / 9 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 11 / 10 / 9 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 9 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 3 / 2;
        return r - r * z * p;
    }

    static double CosSeries(double r)
    {
        double z = r * r;
        double p = 1.0 / 20 / 19 / 18 / 17 / 16 / 15 / 14 / 13 / 12 / 11 / 10 / 9 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 18 / 17 / 16 / 15 / 14 / 13 / 12 / 11 / 10 / 9 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 16 / 15 / 14 / 13 / 12 / 11 / 10 / 9 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 14 / 13 / 12 / 11 / 10 / 9 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 12 / 11 / 10 / 9 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 10 / 9 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 8 / 7 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 6 / 5 / 4 / 3 / 2;
        p = p * -z + 1.0 / 4 / 3 / 2;
        p = p * -z + 1.0 / 2;
        return 1 - z * p;
    }

    /// <summary>atan on [0, 1]: two exact halvings of the angle bring the argument under tan(π/16), where the series is short.</summary>
    static double Atan01(double t)
    {
        // atan(t) = 2·atan(t / (1 + √(1 + t²)))
        t /= 1 + Math.Sqrt(1 + t * t);
        t /= 1 + Math.Sqrt(1 + t * t);
        double z = t * t;
        double p = 1.0 / 27;
        for (int n = 25; n >= 3; n -= 2) p = 1.0 / n - z * p;
        return 4 * (t - t * z * p);
    }
}
