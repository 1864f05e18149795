using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Rendering;

/// <summary>The soft edges of balls without multisampling: the ball mesh always reaches beyond the ball's soft outline.</summary>
public sealed class SoftEdgeTests : EngineTest
{
    static Vector2 Polar(float degrees, float r = 1f) => new(r * MathF.Cos(degrees * MathUtil.Deg2Rad), r * MathF.Sin(degrees * MathUtil.Deg2Rad));

    [Theory]
    [InlineData(2f)]
    [InlineData(9f)]    // a ball in the smallest window
    [InlineData(14f)]
    [InlineData(40f)]
    [InlineData(300f)]
    public void The_ball_mesh_reaches_a_pixel_beyond_the_ball_whatever_way_it_is_turned(float radiusPixels)
    {
        float grow = SphereMesh.Grow(radiusPixels);
        var vertices = new List<Vector3>();
        for (int r = 0; r <= SphereMesh.Rings; r++)
            for (int s = 0; s <= SphereMesh.Segments; s++)
                vertices.Add(SphereMesh.Point((float)s / SphereMesh.Segments, (float)r / SphereMesh.Rings) * grow);
        var random = new Random(7);
        float least = float.MaxValue;
        for (int turn = 0; turn < 200; turn++)
        {
            var q = Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
            var seen = vertices.Select(v => Vector3.Transform(v, q)).Select(v => new Vector2(v.X, v.Y)).ToList();
            // How far the mesh's outline on screen reaches in each direction: its farthest vertex that way.
            for (int k = 0; k < 90; k++)
            {
                var u = Polar(k * 4f + turn);
                least = MathF.Min(least, seen.Max(v => Vector2.Dot(v, u)));
            }
        }
        Assert.True(least >= 1f + 1f / radiusPixels, $"at {radiusPixels} px the mesh reaches only {(least - 1f) * radiusPixels:0.00} px beyond the ball");
        // Nor much more: every pixel the mesh covers runs the ball shader.
        Assert.True(least <= 1f + 1f / radiusPixels + 0.02f, $"at {radiusPixels} px the mesh reaches {(least - 1f) * radiusPixels:0.00} px beyond the ball");
    }
}
