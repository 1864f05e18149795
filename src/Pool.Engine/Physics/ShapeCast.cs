using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// Exact ray and sphere casts against spheres and boxes. Directions are unit length; the results are the
/// distance travelled by the ray (or the sphere's centre) and the outward normal of the shape that was hit.
/// A cast that starts inside (or touching) the shape hits at distance 0, and the normal is then the shape's outward
/// normal at the start: from a sphere's centre to the origin, or a box's nearest face (its nearest point when the
/// origin is outside the box itself), so the caller can tell a cast heading in from one leaving.
/// </summary>
internal static class ShapeCast
{
    /// <summary>Ray against a sphere of radius <paramref name="r"/> at <paramref name="c"/>.</summary>
    public static bool Sphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 n)
    {
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f)
        {
            t = 0f;
            n = SafeNormal(m, -d);
            return true;
        }
        float b = Vector3.Dot(m, d);
        float disc = b * b - cc;
        t = 0f; n = default;
        if (b > 0f || disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        n = SafeNormal(m + d * t, -d);
        return true;
    }

    /// <summary>Ray against an axis-aligned box of half sizes <paramref name="h"/> centred at the origin.</summary>
    public static bool Box(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 n)
    {
        float tmin = 0f, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { t = 0; n = default; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0; n = default; return false; }
        }
        t = tmin;
        if (axis < 0)
        {
            n = InsideNormal(o, h, d); // started inside
            return true;
        }
        n = default;
        n[axis] = sign;
        return true;
    }

    /// <summary>Ray against the side of a cylinder of radius <paramref name="r"/> around the segment a–b (no caps).</summary>
    static bool Cylinder(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-9f) return false;
        axis /= len;
        var m = o - a;
        var mp = m - axis * Vector3.Dot(m, axis);
        var dp = d - axis * Vector3.Dot(d, axis);
        float aa = Vector3.Dot(dp, dp);
        if (aa < 1e-12f) return false;
        float bb = Vector3.Dot(mp, dp);
        float cc = Vector3.Dot(mp, mp) - r * r;
        float disc = bb * bb - aa * cc;
        if (disc < 0f) return false;
        float tt = (-bb - MathF.Sqrt(disc)) / aa;
        if (tt < 0f) return false;
        float s = Vector3.Dot(m + d * tt, axis);
        if (s < 0f || s > len) return false;
        t = tt;
        n = SafeNormal(mp + dp * tt, -d);
        return true;
    }

    /// <summary>Sphere of radius <paramref name="r"/> swept against an axis-aligned box centred at the origin.</summary>
    public static bool RoundedBox(Vector3 o, Vector3 d, Vector3 h, float r, out float t, out Vector3 n)
    {
        if (r <= 0f) return Box(o, d, h, out t, out n);
        var closest = Vector3.Clamp(o, -h, h);
        var away = o - closest;
        if (away.LengthSquared() <= r * r)
        {
            t = 0f;
            n = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : InsideNormal(o, h, d);
            return true;
        }
        bool hit = false;
        t = float.PositiveInfinity; n = default;
        for (int i = 0; i < 3; i++)
        {
            var grown = h;
            grown[i] += r;
            if (Box(o, d, grown, out float ti, out var ni) && ti < t && MathF.Abs(ni[i]) > 0.5f)
            {
                t = ti; n = ni; hit = true;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3, k = (i + 2) % 3;
            for (int sj = -1; sj <= 1; sj += 2)
                for (int sk = -1; sk <= 1; sk += 2)
                {
                    Vector3 a = default, b = default;
                    a[i] = -h[i]; b[i] = h[i];
                    a[j] = b[j] = sj * h[j];
                    a[k] = b[k] = sk * h[k];
                    if (Cylinder(o, d, a, b, r, out float ti, out var ni) && ti < t) { t = ti; n = ni; hit = true; }
                }
        }
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) != 0 ? h.X : -h.X, (c & 2) != 0 ? h.Y : -h.Y, (c & 4) != 0 ? h.Z : -h.Z);
            if (Sphere(o, d, corner, r, out float ti, out var ni) && ti < t) { t = ti; n = ni; hit = true; }
        }
        return hit;
    }

    /// <summary>The face normal nearest to a point inside the box.</summary>
    static Vector3 InsideNormal(Vector3 p, Vector3 h, Vector3 d)
    {
        int best = -1; float gap = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float g = h[i] - MathF.Abs(p[i]);
            if (g < gap) { gap = g; best = i; }
        }
        var n = Vector3.Zero;
        if (best < 0) return -d;
        n[best] = p[best] >= 0 ? 1f : -1f;
        return n;
    }

    static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : fallback;
    }
}
