using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// Triangles for flat shapes given by closed outlines in the x–y plane: a filled outline fanned from a
/// centre point, or the band between an outer and an inner outline (matching point for point).
/// <para>
/// Edge values (see <see cref="TriangleBuffer"/>) are 0 at a fill's centre and ±1 on the band's two
/// outlines. Given the size of a pixel in world units, each outline is moved a pixel out along its miter
/// normals, which moves each of its edges out by exactly a pixel, and the values carry on linearly to
/// it, so a back end can centre a one-pixel soft edge on the true outline. A band thinner than a pixel is
/// drawn a pixel wide with its alpha cut in proportion.
/// </para>
/// </summary>
internal static class OutlineBuilder
{
    static Vector2[] outerMiter = new Vector2[128], innerMiter = new Vector2[128];
    static Vector3[] outerRail = new Vector3[128], innerRail = new Vector3[128];
    static float[] outerEdge = new float[128], innerEdge = new float[128], cut = new float[128];

    /// <summary>A convex outline filled from <paramref name="centre"/>, which lies inside it.</summary>
    public static void Fill(TriangleBuffer tb, Vector3 centre, ReadOnlySpan<Vector3> outline, Color c, float pixel)
    {
        int n = outline.Length;
        if (n < 3) return;
        Ensure(n);
        var miter = outerMiter.AsSpan(0, n);
        if (pixel > 0) Miters(outline, miter);
        else miter.Clear();
        for (int i = 0; i < n; i++) outerRail[i] = Move(outline[i], miter[i], pixel);
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            if (Same(outline[i], outline[j])) continue;
            // Each triangle's values grow from 0 at the centre to 1 on its own edge of the outline.
            float toEdge = MathF.Max(DistanceToLine(centre, outline[i], outline[j]), 1e-6f);
            tb.Add(centre, 0f, outerRail[i], outerRail[j], 1f + MathF.Max(pixel, 0f) / toEdge, c);
        }
    }

    /// <summary>The band between two closed outlines with the same number of points, <paramref name="inner"/> inside <paramref name="outer"/>.</summary>
    public static void Band(TriangleBuffer tb, ReadOnlySpan<Vector3> outer, ReadOnlySpan<Vector3> inner, Color c, float pixel)
    {
        int n = outer.Length;
        if (n < 3 || inner.Length != n) return;
        Ensure(n);
        var mo = outerMiter.AsSpan(0, n);
        var mi = innerMiter.AsSpan(0, n);
        if (pixel > 0)
        {
            Miters(outer, mo);
            Miters(inner, mi);
        }
        else
        {
            mo.Clear();
            mi.Clear();
        }
        for (int i = 0; i < n; i++)
        {
            var o = outer[i];
            var d = Flat(o - inner[i]);
            // The band's width across its edges here (at a square corner, not the diagonal).
            float m2 = mo[i].LengthSquared();
            float w = m2 > 0 ? Vector2.Dot(d, mo[i]) / m2 : d.Length();
            if (pixel <= 0)
            {
                outerRail[i] = o; innerRail[i] = inner[i];
                outerEdge[i] = 1f; innerEdge[i] = -1f; cut[i] = 1f;
            }
            else if (w >= pixel)
            {
                outerRail[i] = Move(o, mo[i], pixel);
                innerRail[i] = Move(inner[i], mi[i], -pixel);
                outerEdge[i] = 1f + 2f * pixel / w;
                innerEdge[i] = -outerEdge[i];
                cut[i] = 1f;
            }
            else
            {
                // Thinner than a pixel: drawn a pixel wide about its middle, the alpha cut by the width.
                var mid = (o + inner[i]) * 0.5f;
                float dl = d.Length();
                var u = dl > 1e-9f ? d / dl : mo[i];
                outerRail[i] = Move(mid, u, 1.5f * pixel);
                innerRail[i] = Move(mid, u, -1.5f * pixel);
                outerEdge[i] = 3f;
                innerEdge[i] = -3f;
                cut[i] = w / pixel;
            }
        }
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            tb.AddQuad(innerRail[i], Cut(c, cut[i]), innerEdge[i], outerRail[i], Cut(c, cut[i]), outerEdge[i],
                outerRail[j], Cut(c, cut[j]), outerEdge[j], innerRail[j], Cut(c, cut[j]), innerEdge[j]);
        }
    }

    static Color Cut(Color c, float k) => k >= 1f ? c : c.WithAlpha(c.a * k);

    /// <summary>
    /// How many chords an arc of <paramref name="angle"/> radians and <paramref name="radius"/> world units needs to stay within a
    /// twentieth of a pixel of the true curve, at least <paramref name="least"/>, at most <paramref name="most"/>.
    /// </summary>
    internal static int ArcSteps(float angle, float radius, float pixel, int least, int most)
    {
        if (pixel <= 0 || radius <= 0) return least;
        float halfStep = MathF.Acos(1f - MathF.Min(0.05f * pixel / radius, 1f));
        return Math.Clamp((int)MathF.Ceiling(MathF.Abs(angle) / (2f * halfStep)), least, most);
    }

    /// <summary>
    /// For every point of a closed outline, the vector that moves both edges at the point outwards by one
    /// unit when the point is moved by it (longer than a unit at corners, at most four units). Repeated points
    /// take the corner between the distinct points on either side. An outline without area has none.
    /// </summary>
    internal static void Miters(ReadOnlySpan<Vector3> pts, Span<Vector2> into)
    {
        int n = pts.Length;
        into.Clear();
        float twiceArea = 0;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[i + 1 == n ? 0 : i + 1];
            twiceArea += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(twiceArea) < 1e-12f) return;
        // Counter-clockwise, an edge along d has its outside on the right: (d.y, −d.x).
        float sign = twiceArea > 0 ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            int prev = -1, next = -1;
            for (int k = 1; k < n && prev < 0; k++) if (!Same(pts[(i - k + n) % n], pts[i])) prev = (i - k + n) % n;
            for (int k = 1; k < n && next < 0; k++) if (!Same(pts[(i + k) % n], pts[i])) next = (i + k) % n;
            if (prev < 0 || next < 0) continue;
            var e1 = Vector2.Normalize(Flat(pts[i] - pts[prev]));
            var e2 = Vector2.Normalize(Flat(pts[next] - pts[i]));
            var n1 = new Vector2(e1.Y, -e1.X) * sign;
            var n2 = new Vector2(e2.Y, -e2.X) * sign;
            var sum = n1 + n2;
            float k1 = 1f + Vector2.Dot(n1, n2);
            into[i] = k1 >= 0.125f ? sum / k1 : (sum.LengthSquared() > 1e-12f ? Vector2.Normalize(sum) * 4f : n1);
        }
    }

    static void Ensure(int n)
    {
        if (cut.Length >= n) return;
        outerMiter = new Vector2[n];
        innerMiter = new Vector2[n];
        outerRail = new Vector3[n];
        innerRail = new Vector3[n];
        outerEdge = new float[n];
        innerEdge = new float[n];
        cut = new float[n];
    }

    static float DistanceToLine(Vector3 p, Vector3 a, Vector3 b)
    {
        var d = Vector2.Normalize(Flat(b - a));
        var v = Flat(p - a);
        return MathF.Abs(v.X * d.Y - v.Y * d.X);
    }

    static bool Same(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y) < 1e-14f;
    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    static Vector3 Move(Vector3 p, Vector2 dir, float k) => new(p.X + dir.X * k, p.Y + dir.Y * k, p.Z);
}
