/*
 * Copies components in the same order both ways, so crossing over changes no axis, sign or scale.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Pool.Engine;

/// <summary>Conversions between our maths types and the physics library's.</summary>
internal static class JitterMath
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// One NaN or infinite component fails the whole vector.
    /// </summary>
    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The sign is dropped: (1, -3, 2) gives 3.
    /// </summary>
    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
