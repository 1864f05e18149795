using System.Numerics;

namespace Pool.Engine;

/// <summary>Small math helpers shared by the engine and the game.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees: about z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        var qy = MatchMath.AxisAngle(Vector3.UnitY, deg.Y * Deg2Rad);
        var qx = MatchMath.AxisAngle(Vector3.UnitX, deg.X * Deg2Rad);
        var qz = MatchMath.AxisAngle(Vector3.UnitZ, deg.Z * Deg2Rad);
        return Quaternion.Normalize(MatchMath.Multiply(MatchMath.Multiply(qy, qx), qz));
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m12 = 2 * (y * z - w * x);
        float m02 = 2 * (x * z + w * y), m22 = 1 - 2 * (x * x + y * y);
        float m10 = 2 * (x * y + w * z), m11 = 1 - 2 * (x * x + z * z);
        float ex, ey, ez;
        float s = Math.Clamp(-m12, -1f, 1f);
        ex = MatchMath.Asin(s);
        if (MathF.Abs(s) < 0.99999f)
        {
            ey = MatchMath.Atan2(m02, m22);
            ez = MatchMath.Atan2(m10, m11);
        }
        else
        {
            float m00 = 1 - 2 * (y * y + z * z), m20 = 2 * (x * z - w * y);
            ey = MatchMath.Atan2(-m20, m00);
            ez = 0;
        }
        return new Vector3(Wrap360(ex * Rad2Deg), Wrap360(ey * Rad2Deg), Wrap360(ez * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        return MathF.Abs(deg) < 1e-4f ? 0f : deg;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static float SmoothStep01(float t)
    {
        t = Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    public static Vector3 Flat(Vector3 v, float z = 0f) => new(v.X, v.Y, z);
}
