using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Core;

/// <summary>
/// The match's own trigonometry against the platform's double-precision functions (on this machine close to
/// correctly rounded, so a float result more than one step off would be ours), and the exact values where a
/// half-plane or an end of the range is decided.
/// </summary>
public sealed class MatchMathTests
{
    /// <summary>Float steps between two results (0 when equal, NaN never matches anything).</summary>
    static long Steps(float a, float b)
    {
        if (float.IsNaN(a) || float.IsNaN(b)) return float.IsNaN(a) && float.IsNaN(b) ? 0 : long.MaxValue;
        static long Order(float f) { int i = BitConverter.SingleToInt32Bits(f); return i < 0 ? int.MinValue - (long)i : i; }
        return Math.Abs(Order(a) - Order(b));
    }

    /// <summary>Angles from tiny to a few hundred turns, both signs, on an uneven grid (so no two fall on the same quadrant offset).</summary>
    static IEnumerable<float> Angles()
    {
        for (float a = 1e-7f; a < 2000f; a *= 1.0007f)
        {
            yield return a;
            yield return -a;
        }
        foreach (float q in new[] { MathF.PI / 4, MathF.PI / 2, MathF.PI, 3 * MathF.PI / 2, 2 * MathF.PI, 1000 * MathF.PI })
        {
            yield return q;
            yield return MathF.BitIncrement(q);
            yield return MathF.BitDecrement(q);
        }
    }

    [Fact]
    public void Sine_and_cosine_are_the_correctly_rounded_float_within_a_step()
    {
        foreach (float a in Angles())
        {
            Assert.True(Steps(MatchMath.Sin(a), (float)Math.Sin(a)) <= 1, $"sin {a:R}: {MatchMath.Sin(a):R} against {(float)Math.Sin(a):R}");
            Assert.True(Steps(MatchMath.Cos(a), (float)Math.Cos(a)) <= 1, $"cos {a:R}: {MatchMath.Cos(a):R} against {(float)Math.Cos(a):R}");
        }
    }

    [Fact]
    public void The_exponential_and_the_tangent_are_the_correctly_rounded_float_within_a_step()
    {
        for (float x = -87f; x <= 88f; x += 0.0137f)
            Assert.True(Steps(MatchMath.Exp(x), (float)Math.Exp(x)) <= 1, $"exp {x:R}: {MatchMath.Exp(x):R} against {(float)Math.Exp(x):R}");
        Assert.Equal((1f, 0f, float.PositiveInfinity), (MatchMath.Exp(0f), MatchMath.Exp(-800f), MatchMath.Exp(800f)));
        Assert.True(float.IsNaN(MatchMath.Exp(float.NaN)));
        for (float a = -1.55f; a <= 1.55f; a += 0.0031f)
            Assert.True(Steps(MatchMath.Tan(a), (float)Math.Tan(a)) <= 1, $"tan {a:R}: {MatchMath.Tan(a):R} against {(float)Math.Tan(a):R}");
    }

    [Fact]
    public void Arctangent_of_every_direction_and_the_arcsines_are_within_a_step()
    {
        for (int i = 0; i < 20_000; i++)
        {
            // Points round the circle at many radii, the axes and diagonals among them.
            double turn = i * (2 * Math.PI / 20_000);
            float r = MathF.Pow(10f, (i % 13) - 6);
            float x = r * (float)Math.Cos(turn), y = r * (float)Math.Sin(turn);
            Assert.True(Steps(MatchMath.Atan2(y, x), (float)Math.Atan2(y, x)) <= 1, $"atan2({y:R}, {x:R})");
        }
        for (float s = -1f; s <= 1f; s += 1f / 4096)
        {
            Assert.True(Steps(MatchMath.Asin(s), (float)Math.Asin(s)) <= 1, $"asin {s:R}");
            Assert.True(Steps(MatchMath.Acos(s), (float)Math.Acos(s)) <= 1, $"acos {s:R}");
        }
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, MathF.PI)]
    [InlineData(1f, 0f, MathF.PI / 2)]
    [InlineData(-1f, 0f, -MathF.PI / 2)]
    [InlineData(1f, 1f, MathF.PI / 4)]
    [InlineData(-1f, -1f, -3 * MathF.PI / 4)]
    [InlineData(float.PositiveInfinity, 1f, MathF.PI / 2)]
    [InlineData(1f, float.NegativeInfinity, MathF.PI)]
    public void Arctangent_settles_the_half_planes_as_the_C_library_does(float y, float x, float expected)
    {
        float got = MatchMath.Atan2(y, x);
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(got));
    }

    [Fact]
    public void The_ends_of_the_ranges_are_exact_and_the_outside_is_not_a_number()
    {
        Assert.Equal(MathF.PI / 2, MatchMath.Asin(1f));
        Assert.Equal(-MathF.PI / 2, MatchMath.Asin(-1f));
        Assert.Equal(0f, MatchMath.Acos(1f));
        Assert.Equal(MathF.PI, MatchMath.Acos(-1f));
        Assert.Equal(0f, MatchMath.Sin(0f));
        Assert.True(float.IsNegative(MatchMath.Sin(-0f)));
        Assert.Equal(1f, MatchMath.Cos(0f));
        // The sign of a zero picks the half-plane, as the C library's atan2 does.
        Assert.True(float.IsNegative(MatchMath.Atan2(-0f, 1f)));
        Assert.Equal(-MathF.PI, MatchMath.Atan2(-0f, -1f));
        Assert.True(float.IsNaN(MatchMath.Asin(1.0000001f)));
        Assert.True(float.IsNaN(MatchMath.Sin(float.PositiveInfinity)));
        Assert.True(float.IsNaN(MatchMath.Atan2(float.NaN, 1f)));
    }

    [Fact]
    public void A_rotation_about_an_axis_matches_the_library_quaternion()
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Normalize(new Vector3(1, -2, 3)) })
            for (float deg = -720f; deg <= 720f; deg += 7.5f)
            {
                float rad = deg * MathUtil.Deg2Rad;
                var ours = MatchMath.AxisAngle(axis, rad);
                var theirs = Quaternion.CreateFromAxisAngle(axis, rad);
                Assert.True(Steps(ours.X, theirs.X) <= 1 && Steps(ours.Y, theirs.Y) <= 1 && Steps(ours.Z, theirs.Z) <= 1 && Steps(ours.W, theirs.W) <= 1,
                    $"{deg}° about {axis}: {ours} against {theirs}");
            }
    }

    [Fact]
    public void Quaternion_products_and_rotations_agree_with_the_library_but_for_the_last_rounding()
    {
        // Random-looking but fixed rotations; the library fuses some multiply-adds, so a few steps apart is agreement.
        var rotations = Enumerable.Range(0, 200).Select(i => MatchMath.AxisAngle(
            Vector3.Normalize(new Vector3(MathF.Sin(i * 1.7f) + 0.01f, MathF.Cos(i * 2.3f), MathF.Sin(i * 0.9f + 1f))), i * 0.37f - 30f)).ToArray();
        static void Near(float ours, float theirs, string what) =>
            Assert.True(MathF.Abs(ours - theirs) <= 4e-7f * MathF.Max(1f, MathF.Abs(theirs)), $"{what}: {ours:R} against {theirs:R}");
        for (int i = 0; i + 1 < rotations.Length; i++)
        {
            var a = rotations[i];
            var b = rotations[i + 1];
            var ours = MatchMath.Multiply(a, b);
            var theirs = a * b;
            Near(ours.X, theirs.X, "x"); Near(ours.Y, theirs.Y, "y"); Near(ours.Z, theirs.Z, "z"); Near(ours.W, theirs.W, "w");
            var v = new Vector3(i * 0.25f - 20f, 3f - i * 0.125f, 0.5f);
            var turned = MatchMath.Rotate(v, a);
            var expected = Vector3.Transform(v, a);
            float scale = MathF.Max(1f, v.Length());
            Assert.True(Vector3.Distance(turned, expected) <= 1e-6f * scale, $"{v} turned by {a}: {turned} against {expected}");
        }
        // A quarter turn about z takes x to y exactly, as a rotation should.
        Assert.Equal(new Vector3(0f, 1f, 0f), MatchMath.Rotate(Vector3.UnitX, new Quaternion(0f, 0f, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f))), new Vector3Near(1e-7f));
        Assert.Equal(new Vector2(1.5f, -2f), MatchMath.Lerp(new Vector2(1f, 0f), new Vector2(2f, -4f), 0.5f));
    }

    sealed class Vector3Near(float within) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= within;
        public int GetHashCode(Vector3 v) => 0;
    }
}
