using System.Numerics;

namespace Pool.Game.Art;

/// <summary>
/// Point tests for the shapes flags are made of. Coordinates are in flag units: the flag's height is 1,
/// x runs right from the hoist, y runs down from the top.
/// </summary>
public static class FlagShapes
{
    /// <summary>Inside the polygon (even-odd rule).</summary>
    public static bool InPolygon(ReadOnlySpan<Vector2> poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>The ten corners of a five-pointed star of outer radius <paramref name="r"/>, first point towards <paramref name="angle"/> (radians, 0 = up).</summary>
    public static Vector2[] Star(float cx, float cy, float r, float angle = 0f)
    {
        const float inner = 0.381966f; // a regular star: the inner corners lie on the pentagon the points span
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = angle + i * MathF.PI / 5f;
            float rr = i % 2 == 0 ? r : r * inner;
            pts[i] = new Vector2(cx + rr * MathF.Sin(a), cy - rr * MathF.Cos(a));
        }
        return pts;
    }

    /// <summary>The angle (0 = up, clockwise, y down) from one point towards another.</summary>
    public static float Towards(float fromX, float fromY, float toX, float toY) => MathF.Atan2(toX - fromX, fromY - toY);

    public static bool InDisc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    /// <summary>
    /// Signed distance of a point from the line through <paramref name="a"/> and <paramref name="b"/>:
    /// positive on the left of a → b as seen on screen (y down).
    /// </summary>
    public static float Side(Vector2 a, Vector2 b, float x, float y)
    {
        var d = Vector2.Normalize(b - a);
        return (x - a.X) * d.Y - (y - a.Y) * d.X;
    }

    /// <summary>Inside a band of half-width <paramref name="half"/> about the segment a → b (extended to the flag's edges).</summary>
    public static bool InBand(Vector2 a, Vector2 b, float half, float x, float y) => MathF.Abs(Side(a, b, x, y)) <= half;
}
