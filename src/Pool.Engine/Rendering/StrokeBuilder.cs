using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// Turns a polyline into triangles in the x–y plane: one quad per segment, a round fan on the outer
/// side of every bend and a shared miter point on the inner side, so no area is covered twice (a
/// see-through line shows no darker blobs at its bends).
/// </summary>
internal static class StrokeBuilder
{
    struct Joint
    {
        public Vector3 LeftIn, RightIn, LeftOut, RightOut;
        public Color Color;
        public float T;
    }

    const float ArcStep = MathF.PI / 18f;

    static Vector3[] pts = new Vector3[64];
    static float[] dist = new float[64];
    static Joint[] joints = new Joint[64];

    public static void Stroke(TriangleBuffer tb, ReadOnlySpan<Vector3> input, bool loop, bool roundCaps,
        float startWidth, float endWidth, Color startColor, Color endColor)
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

        for (int j = 0; j < m; j++)
        {
            float t = dist[j] / total;
            float h = MathUtil.LerpUnclamped(startWidth, endWidth, t) * 0.5f;
            var col = Color.Lerp(startColor, endColor, t);
            var p = pts[j];
            ref var J = ref joints[j];
            J.Color = col;
            J.T = t;
            bool hasIn = loop || j > 0, hasOut = loop || j < m - 1;
            if (!hasIn)
            {
                var n = Normal(Dir(p, pts[j + 1]));
                J.LeftOut = J.LeftIn = Offset(p, n, h);
                J.RightOut = J.RightIn = Offset(p, n, -h);
                if (roundCaps) Fan(tb, p, 0f, 1f, p, n, MathF.PI, h, col);
            }
            else if (!hasOut)
            {
                var n = Normal(Dir(pts[j - 1], p));
                J.LeftOut = J.LeftIn = Offset(p, n, h);
                J.RightOut = J.RightIn = Offset(p, n, -h);
                if (roundCaps) Fan(tb, p, 0f, 1f, p, -n, MathF.PI, h, col);
            }
            else
            {
                var dIn = Dir(pts[j == 0 ? m - 1 : j - 1], p);
                var dOut = Dir(p, pts[j == m - 1 ? 0 : j + 1]);
                Join(tb, ref J, p, dIn, dOut, h, col, MathF.Min(SegLen(j - 1, m), SegLen(j, m)));
            }
        }

        int segs = loop ? m : m - 1;
        for (int k = 0; k < segs; k++)
        {
            int b = k + 1 == m ? 0 : k + 1;
            ref var A = ref joints[k];
            ref var B = ref joints[b];
            var cb = b == 0 ? endColor : B.Color;
            tb.AddQuad(A.LeftOut, A.Color, 1f, A.RightOut, A.Color, -1f, B.RightIn, cb, -1f, B.LeftIn, cb, 1f);
        }
    }

    static void Join(TriangleBuffer tb, ref Joint J, Vector3 p, Vector2 dIn, Vector2 dOut, float h, Color col, float maxMiter)
    {
        float cross = dIn.X * dOut.Y - dIn.Y * dOut.X;
        float dot = Vector2.Dot(dIn, dOut);
        var nIn = Normal(dIn);
        var nOut = Normal(dOut);
        if (MathF.Abs(cross) < 1e-5f && dot > 0)
        {
            var n = Vector2.Normalize(nIn + nOut);
            J.LeftIn = J.LeftOut = Offset(p, n, h);
            J.RightIn = J.RightOut = Offset(p, n, -h);
            return;
        }
        // Turning left (cross > 0) puts the inner side on the left. A full reversal counts as a left turn.
        bool reversal = MathF.Abs(cross) < 1e-5f;
        float side = reversal || cross > 0 ? 1f : -1f;
        float angle = reversal ? MathF.PI : MathF.Atan2(cross, dot);
        var bisector = nIn + nOut;
        Vector3 inner;
        // Edge values across the fan: the inner corner is outline on its own side, the arc on the other;
        // a full reversal fans from the line's middle like a cap.
        float apexEdge = side, rimEdge = -side;
        if (bisector.LengthSquared() < 1e-8f) { inner = p; apexEdge = 0f; rimEdge = 1f; }
        else
        {
            var mDir = Vector2.Normalize(bisector);
            float len = h / MathF.Max(Vector2.Dot(mDir, nIn), 1e-3f);
            inner = Offset(p, mDir, side * MathF.Min(len, MathF.Max(maxMiter, h)));
        }
        if (side > 0)
        {
            J.LeftIn = J.LeftOut = inner;
            J.RightIn = Offset(p, nIn, -h);
            J.RightOut = Offset(p, nOut, -h);
            Fan(tb, inner, apexEdge, rimEdge, p, -nIn, angle, h, col);
        }
        else
        {
            J.RightIn = J.RightOut = inner;
            J.LeftIn = Offset(p, nIn, h);
            J.LeftOut = Offset(p, nOut, h);
            Fan(tb, inner, apexEdge, rimEdge, p, nIn, angle, h, col);
        }
    }

    /// <summary>
    /// Triangles from <paramref name="apex"/> to an arc of radius <paramref name="h"/> around <paramref name="center"/>.
    /// The arc is outline; the apex is outline too at a bend's inner corner, the line's middle at a cap.
    /// </summary>
    static void Fan(TriangleBuffer tb, Vector3 apex, float apexEdge, float rimEdge, Vector3 center, Vector2 from, float angle, float h, Color col)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(angle) / ArcStep));
        var prev = Offset(center, from, h);
        for (int i = 1; i <= steps; i++)
        {
            float a = angle * i / steps;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            var dir = new Vector2(from.X * cs - from.Y * sn, from.X * sn + from.Y * cs);
            var cur = Offset(center, dir, h);
            tb.Add(apex, apexEdge, prev, cur, rimEdge, col);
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
        joints = new Joint[size];
    }

    static bool Near(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y) < 1e-12f;
    static float Len(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);
    static Vector2 Dir(Vector3 a, Vector3 b) => Vector2.Normalize(new Vector2(b.X - a.X, b.Y - a.Y));
    static Vector2 Normal(Vector2 d) => new(-d.Y, d.X);
    static Vector3 Offset(Vector3 p, Vector2 dir, float k) => new(p.X + dir.X * k, p.Y + dir.Y * k, p.Z);
}
