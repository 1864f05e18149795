using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// Turns a polyline into triangles in the x–y plane: one quad per segment, and at every bend a round
/// fan on the outer side and a shared miter point on the inner side, so no area is covered twice (a
/// see-through line shows no darker blobs at its bends).
/// <para>
/// Edge values (see <see cref="TriangleBuffer"/>) run across the line, ±1 on its two sides; round caps and
/// the outer side of bends carry them along their radius. Given the size of a pixel in world units, the
/// strip reaches a pixel beyond the outline, so a back end can centre a one-pixel soft edge on it, and a
/// square end reaches a pixel past its point with end values along the line. A line thinner than a pixel
/// is drawn a pixel wide with its alpha cut in proportion: it keeps its weight instead of breaking up.
/// </para>
/// </summary>
internal static class StrokeBuilder
{
    const int LeastHalfTurnSteps = 18, MostHalfTurnSteps = 180;

    static float arcPixel; // the stroke's pixel size, for how finely its arcs are cut
    static Vector3[] pts = new Vector3[64];
    static float[] dist = new float[64];
    // Per joint: the half width drawn (the line's own, or half a pixel when it is thinner), how far the strip
    // reaches from the middle, and how much a thin line's alpha is cut.
    static float[] drawn = new float[64], reach = new float[64], cut = new float[64];
    static Color[] color = new Color[64];
    // Per joint and side (j * 2, right 0 and left 1 seen along the line): where the incoming and the outgoing
    // segment meet the joint, and the edge value there.
    static Vector3[] railIn = new Vector3[128], railOut = new Vector3[128];
    static float[] railEdge = new float[128];

    /// <param name="pixel">World units per screen pixel; 0 stops the strip exactly on the outline.</param>
    public static void Stroke(TriangleBuffer tb, ReadOnlySpan<Vector3> input, bool loop, bool roundCaps,
        float startWidth, float endWidth, Color startColor, Color endColor, float pixel = 0f)
    {
        Ensure(input.Length);
        int m = 0;
        foreach (var p in input)
        {
            if (m > 0 && Near(pts[m - 1], p)) continue;
            pts[m++] = p;
        }
        if (loop && m > 2 && Near(pts[m - 1], pts[0])) m--;
        if (m < 2) return;
        if (loop && m < 3) loop = false;

        dist[0] = 0;
        for (int i = 1; i < m; i++) dist[i] = dist[i - 1] + Len(pts[i] - pts[i - 1]);
        float total = dist[m - 1] + (loop ? Len(pts[0] - pts[m - 1]) : 0f);
        if (total <= 0) return;

        float beyond = MathF.Max(pixel, 0f);
        arcPixel = beyond;
        for (int j = 0; j < m; j++)
        {
            float t = dist[j] / total;
            float h = MathF.Max(MathUtil.LerpUnclamped(startWidth, endWidth, t) * 0.5f, 0f);
            drawn[j] = MathF.Max(h, beyond * 0.5f);
            reach[j] = drawn[j] + beyond;
            cut[j] = drawn[j] > 0 ? h / drawn[j] : 0f;
            color[j] = Cut(Color.Lerp(startColor, endColor, t), cut[j]);
            var p = pts[j];
            bool hasIn = loop || j > 0, hasOut = loop || j < m - 1;
            if (!hasIn) Cap(tb, j, p, Dir(p, pts[1]), true, roundCaps, beyond);
            else if (!hasOut) Cap(tb, j, p, Dir(pts[j - 1], p), false, roundCaps, beyond);
            else
            {
                var dIn = Dir(pts[j == 0 ? m - 1 : j - 1], p);
                var dOut = Dir(p, pts[j == m - 1 ? 0 : j + 1]);
                Join(tb, j, p, dIn, dOut, MathF.Min(SegLen(j - 1, m), SegLen(j, m)));
            }
        }

        bool squareEnds = !loop && !roundCaps && beyond > 0;
        int segs = loop ? m : m - 1;
        for (int k = 0; k < segs; k++)
        {
            int b = k + 1 == m ? 0 : k + 1;
            var ca = color[k];
            var cb = b == 0 ? Cut(endColor, cut[0]) : color[b];
            Vector3 aR = railOut[k * 2], aL = railOut[k * 2 + 1], bR = railIn[b * 2], bL = railIn[b * 2 + 1];
            float eaR = railEdge[k * 2], eaL = railEdge[k * 2 + 1], ebR = railEdge[b * 2], ebL = railEdge[b * 2 + 1];
            if (squareEnds && (k == 0 || k == m - 2))
                tb.AddQuad(aR, ca, eaR, End(aR, k, m), bR, cb, ebR, End(bR, k, m), bL, cb, ebL, End(bL, k, m), aL, ca, eaL, End(aL, k, m));
            else
                tb.AddQuad(aR, ca, eaR, bR, cb, ebR, bL, cb, ebL, aL, ca, eaL);
        }
    }

    static Color Cut(Color c, float k) => c.WithAlpha(c.a * k);

    /// <summary>The edge value where the strip stops: its reach over the half width drawn.</summary>
    static float Rim(int j) => drawn[j] > 0 ? reach[j] / drawn[j] : 1f;

    static void SetRail(int j, int side, Vector3 pIn, Vector3 pOut, float edge)
    {
        railIn[j * 2 + side] = pIn;
        railOut[j * 2 + side] = pOut;
        railEdge[j * 2 + side] = edge;
    }

    /// <summary>
    /// The end value of a point on segment <paramref name="k"/> next to a square end: ±1 on the end, running
    /// down to 0 at the segment's far joint (or from +1 to −1 along a line of one segment).
    /// </summary>
    static float End(Vector3 v, int k, int m)
    {
        if (k == 0)
        {
            float along = Vector2.Dot(Flat(v - pts[0]), Dir(pts[0], pts[1])) / SegLen(0, m);
            return m == 2 ? 1f - 2f * along : 1f - along;
        }
        float back = Vector2.Dot(Flat(pts[m - 1] - v), Dir(pts[m - 2], pts[m - 1])) / SegLen(m - 2, m);
        return back - 1f;
    }

    /// <summary>
    /// An open end at <paramref name="p"/>; <paramref name="d"/> is the line's direction there. A round cap is a
    /// half disc; a square end stops at the point, its strip reaching <paramref name="beyond"/> past it.
    /// </summary>
    static void Cap(TriangleBuffer tb, int j, Vector3 p, Vector2 d, bool start, bool round, float beyond)
    {
        var n = Normal(d);
        float x = reach[j], rim = Rim(j);
        var q = round ? p : Offset(p, d, start ? -beyond : beyond);
        var right = Offset(q, n, -x);
        var left = Offset(q, n, x);
        SetRail(j, 0, right, right, -rim);
        SetRail(j, 1, left, left, rim);
        // Round the back from the left side to the right at the start, round the front from the right to the left at the end.
        if (round) Fan(tb, p, p, start ? n : -n, MathF.PI, x, rim, color[j], start ? right : left);
    }

    static void Join(TriangleBuffer tb, int j, Vector3 p, Vector2 dIn, Vector2 dOut, float maxMiter)
    {
        float cross = dIn.X * dOut.Y - dIn.Y * dOut.X;
        float dot = Vector2.Dot(dIn, dOut);
        var nIn = Normal(dIn);
        var nOut = Normal(dOut);
        float x = reach[j], rim = Rim(j);
        var col = color[j];
        if (MathF.Abs(cross) < 1e-5f && dot > 0)
        {
            var n = Vector2.Normalize(nIn + nOut);
            var r = Offset(p, n, -x);
            var l = Offset(p, n, x);
            SetRail(j, 0, r, r, -rim);
            SetRail(j, 1, l, l, rim);
            return;
        }
        // Turning left (cross > 0) puts the inner side on the left. A full reversal counts as a left turn.
        bool reversal = MathF.Abs(cross) < 1e-5f;
        float side = reversal || cross > 0 ? 1f : -1f;
        float angle = reversal ? MathF.PI : MathF.Atan2(cross, dot);
        var bisector = nIn + nOut;
        // A full reversal has no miter: the inner side meets at the point and the outer side is fanned like a cap.
        bool flat = bisector.LengthSquared() < 1e-8f;
        int inner = side > 0 ? 1 : 0;
        var outIn = Offset(p, nIn, -side * x);
        var outOut = Offset(p, nOut, -side * x);
        SetRail(j, 1 - inner, outIn, outOut, -side * rim);
        if (flat) SetRail(j, inner, p, p, 0f);
        else
        {
            var mDir = Vector2.Normalize(bisector);
            float cos = MathF.Max(Vector2.Dot(mDir, nIn), 1e-3f);
            float along = MathF.Min(x / cos, MathF.Max(maxMiter, x));
            var miter = Offset(p, mDir, side * along);
            // The edge value both segments have at the miter point, so their quads carry on into the corner unchanged.
            float edge = drawn[j] > 0 ? side * along * cos / drawn[j] : 0f;
            SetRail(j, inner, miter, miter, edge);
            // The corner between the two quads, each half with its own segment's values.
            tb.Add(miter, col, edge, outIn, col, -side * rim, p, col, 0f);
            tb.Add(miter, col, edge, p, col, 0f, outOut, col, -side * rim);
        }
        Fan(tb, p, p, side > 0 ? -nIn : nIn, angle, x, rim, col, outOut);
    }

    /// <summary>
    /// Triangles from <paramref name="apex"/> (edge value 0) to an arc of radius <paramref name="radius"/> around
    /// <paramref name="center"/> (edge value <paramref name="rim"/>), turning <paramref name="angle"/> from
    /// <paramref name="from"/>; the arc ends exactly on <paramref name="last"/>.
    /// </summary>
    static void Fan(TriangleBuffer tb, Vector3 apex, Vector3 center, Vector2 from, float angle, float radius, float rim, Color c, Vector3 last)
    {
        if (radius <= 0) return;
        float turn = MathF.Abs(angle) / MathF.PI;
        int steps = Math.Max(1, OutlineBuilder.ArcSteps(angle, radius, arcPixel, (int)MathF.Ceiling(turn * LeastHalfTurnSteps), (int)MathF.Ceiling(turn * MostHalfTurnSteps)));
        var prev = Offset(center, from, radius);
        for (int i = 1; i <= steps; i++)
        {
            Vector3 cur;
            if (i == steps) cur = last;
            else
            {
                float a = angle * i / steps;
                float cs = MathF.Cos(a), sn = MathF.Sin(a);
                cur = Offset(center, new Vector2(from.X * cs - from.Y * sn, from.X * sn + from.Y * cs), radius);
            }
            tb.Add(apex, 0f, prev, cur, rim, c);
            prev = cur;
        }
    }

    static float SegLen(int k, int m)
    {
        if (k < 0) k += m;
        int b = k + 1 == m ? 0 : k + 1;
        return Len(pts[b] - pts[k]);
    }

    static void Ensure(int n)
    {
        if (pts.Length >= n) return;
        int size = Math.Max(n, pts.Length * 2);
        pts = new Vector3[size];
        dist = new float[size];
        drawn = new float[size];
        reach = new float[size];
        cut = new float[size];
        color = new Color[size];
        railIn = new Vector3[size * 2];
        railOut = new Vector3[size * 2];
        railEdge = new float[size * 2];
    }

    static bool Near(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y) < 1e-12f;
    static float Len(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);
    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    static Vector2 Dir(Vector3 a, Vector3 b) => Vector2.Normalize(new Vector2(b.X - a.X, b.Y - a.Y));
    static Vector2 Normal(Vector2 d) => new(-d.Y, d.X);
    static Vector3 Offset(Vector3 p, Vector2 dir, float k) => new(p.X + dir.X * k, p.Y + dir.Y * k, p.Z);
}
