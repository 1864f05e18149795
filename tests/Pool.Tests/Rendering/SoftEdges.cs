using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Rendering;

/// <summary>
/// What a back end with the edge shader draws from a triangle buffer, worked out on the CPU: each
/// triangle's edge and end values at a point, their gradients from the triangle's plane, and the
/// coverage clamp(1/2 + (1 − |value|) / gradient in pixels) of both, multiplied with the vertex alpha.
/// The window tests check the shader itself against the same ramp.
/// </summary>
internal static class SoftEdges
{
    /// <summary>The alpha drawn at <paramref name="p"/> (the most any triangle there gives), and how many triangles hold the point well inside.</summary>
    public static (float alpha, int inside) At(TriangleBuffer tb, Vector2 p, float pixel)
    {
        float best = 0;
        int inside = 0;
        var pos = tb.Positions;
        for (int i = 0; i + 2 < tb.Count; i += 3)
        {
            if (!Barycentric(pos[i], pos[i + 1], pos[i + 2], p, out var l)) continue;
            if (l.X < -1e-5f || l.Y < -1e-5f || l.Z < -1e-5f) continue;
            if (l.X > 1e-4f && l.Y > 1e-4f && l.Z > 1e-4f) inside++;
            best = MathF.Max(best, Alpha(tb, i, l, pixel));
        }
        return (best, inside);
    }

    /// <summary>The drawn alpha summed over the plane (overlaps count twice), sampled at the middles of a grid of <paramref name="cell"/> squares.</summary>
    public static float Weight(TriangleBuffer tb, float pixel, float cell)
    {
        double sum = 0;
        var pos = tb.Positions;
        for (int i = 0; i + 2 < tb.Count; i += 3)
        {
            Vector3 a = pos[i], b = pos[i + 1], c = pos[i + 2];
            int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)) / cell), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)) / cell);
            int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) / cell), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) / cell);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2((x + 0.5f) * cell, (y + 0.5f) * cell);
                    if (!Barycentric(a, b, c, p, out var l) || l.X < 0 || l.Y < 0 || l.Z < 0) continue;
                    sum += Alpha(tb, i, l, pixel);
                }
        }
        return (float)(sum * cell * cell);
    }

    /// <summary>
    /// How far from <paramref name="origin"/> along <paramref name="dir"/> the drawn alpha has fallen to half what it is
    /// at <paramref name="from"/>, searching out to <paramref name="to"/> (alpha falling along the way): where the outline is drawn.
    /// </summary>
    public static float HalfWay(TriangleBuffer tb, Vector2 origin, Vector2 dir, float from, float to, float pixel)
    {
        float half = At(tb, origin + dir * from, pixel).alpha * 0.5f;
        float lo = from, hi = to;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (At(tb, origin + dir * mid, pixel).alpha > half) lo = mid;
            else hi = mid;
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>A copy of what a buffer holds now (renderers reuse theirs).</summary>
    public static void Append(TriangleBuffer into, TriangleBuffer from)
    {
        var p = from.Positions; var c = from.Colors; var e = from.Edges; var t = from.Ends;
        for (int i = 0; i + 2 < from.Count; i += 3)
            into.Add(p[i], c[i], e[i], t[i], p[i + 1], c[i + 1], e[i + 1], t[i + 1], p[i + 2], c[i + 2], e[i + 2], t[i + 2]);
    }

    static float Alpha(TriangleBuffer tb, int i, Vector3 l, float pixel)
    {
        var pos = tb.Positions;
        var col = tb.Colors;
        float alpha = l.X * col[i].a + l.Y * col[i + 1].a + l.Z * col[i + 2].a;
        return alpha * Coverage(pos, tb.Edges, i, l, pixel) * Coverage(pos, tb.Ends, i, l, pixel);
    }

    static float Coverage(ReadOnlySpan<Vector3> pos, ReadOnlySpan<float> v, int i, Vector3 l, float pixel)
    {
        float s = l.X * v[i] + l.Y * v[i + 1] + l.Z * v[i + 2];
        Vector3 a = pos[i], b = pos[i + 1], c = pos[i + 2];
        float e1x = b.X - a.X, e1y = b.Y - a.Y, e2x = c.X - a.X, e2y = c.Y - a.Y;
        float det = e1x * e2y - e1y * e2x;
        float d1 = v[i + 1] - v[i], d2 = v[i + 2] - v[i];
        float gx = (d1 * e2y - d2 * e1y) / det, gy = (d2 * e1x - d1 * e2x) / det;
        float g = MathF.Sqrt(gx * gx + gy * gy) * pixel;
        if (g <= 0) return MathF.Abs(s) <= 1f ? 1f : 0f;
        return Math.Clamp(0.5f + (1f - MathF.Abs(s)) / g, 0f, 1f);
    }

    static bool Barycentric(Vector3 a, Vector3 b, Vector3 c, Vector2 p, out Vector3 l)
    {
        float det = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        if (MathF.Abs(det) < 1e-14f) { l = default; return false; }
        float l1 = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / det;
        float l2 = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / det;
        l = new Vector3(l1, l2, 1f - l1 - l2);
        return true;
    }
}
