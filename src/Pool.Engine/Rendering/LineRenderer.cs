using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// A polyline drawn as a smooth strip in the x–y plane with round joins. Width and colour run from
/// the start values to the end values along the line's length. Points are world positions, or local
/// to the transform when <see cref="useWorldSpace"/> is off. Widths are always in world units, so a line
/// grows and shrinks with the camera's view; <see cref="minPixelWidth"/> keeps it from thinning below a
/// number of screen pixels in a small window. Its edges are softened over a screen pixel.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[2];
    int count = 2;

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;
    /// <summary>Rounds the two ends of an open line.</summary>
    public bool roundCaps;
    /// <summary>Least width drawn, in screen pixels of the main camera; 0 for none.</summary>
    public float minPixelWidth;
    /// <summary>
    /// When set, an open line is drawn only inside this rectangle of the x–y plane (its least and greatest
    /// corners), from where it first enters to where it next leaves, with the widths and colours it has there.
    /// The points themselves stay where they were set.
    /// </summary>
    public (Vector2 min, Vector2 max)? clip;

    public int positionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            for (int i = count; i < value; i++) points[i] = Vector3.Zero;
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    public void SetPositions(Vector3[] positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(points, 0);
    }

    /// <summary>Writes the points in world units into <paramref name="into"/> (grown as needed); returns how many.</summary>
    internal int WorldPoints(ref Vector3[] into)
    {
        if (into.Length < count) into = new Vector3[Math.Max(count, into.Length * 2)];
        if (useWorldSpace) { Array.Copy(points, into, count); return count; }
        var t = transform;
        for (int i = 0; i < count; i++) into[i] = t.TransformPoint(points[i]);
        return count;
    }

    static Vector3[] scratch = new Vector3[64], clipped = new Vector3[64];
    static readonly TriangleBuffer triangles = new();

    internal override void Draw(IWorldCanvas canvas)
    {
        var tint = material.color;
        int n = WorldPoints(ref scratch);
        var line = scratch.AsSpan(0, n);
        float w0 = startWidth, w1 = endWidth;
        Color c0 = startColor, c1 = endColor;
        if (clip is { } box && !loop)
        {
            n = Clip(line, box.min, box.max, ref clipped, out float from, out float to);
            if (n < 2) return;
            line = clipped.AsSpan(0, n);
            (w0, w1) = (MathUtil.LerpUnclamped(startWidth, endWidth, from), MathUtil.LerpUnclamped(startWidth, endWidth, to));
            (c0, c1) = (Color.Lerp(startColor, endColor, from), Color.Lerp(startColor, endColor, to));
        }
        c0 *= tint;
        c1 *= tint;
        float pixel = canvas.UnitsPerPixel;
        float least = minPixelWidth * pixel;
        triangles.Clear();
        StrokeBuilder.Stroke(triangles, line, loop, roundCaps, MathF.Max(w0, least), MathF.Max(w1, least), c0, c1, pixel);
        if (triangles.Count > 0) canvas.Triangles(triangles);
    }

    /// <summary>
    /// The first run of <paramref name="line"/> inside the rectangle, into <paramref name="into"/>; returns its
    /// number of points (below 2 when the line never enters), with where it starts and ends as fractions of
    /// the whole line's length.
    /// </summary>
    internal static int Clip(ReadOnlySpan<Vector3> line, Vector2 min, Vector2 max, ref Vector3[] into, out float from, out float to)
    {
        if (into.Length < line.Length) into = new Vector3[Math.Max(line.Length, into.Length * 2)];
        from = 0f;
        to = 1f;
        float total = 0f;
        for (int i = 1; i < line.Length; i++) total += Flat(line[i] - line[i - 1]).Length();
        int n = 0;
        float walked = 0f;
        for (int i = 1; i < line.Length; i++)
        {
            var a = line[i - 1];
            var b = line[i];
            float len = Flat(b - a).Length();
            if (Inside(a, b, min, max, out float t0, out float t1))
            {
                if (n == 0)
                {
                    into[n++] = Vector3.Lerp(a, b, t0);
                    from = total > 0 ? (walked + t0 * len) / total : 0f;
                }
                into[n++] = Vector3.Lerp(a, b, t1);
                to = total > 0 ? (walked + t1 * len) / total : 1f;
                if (t1 < 1f) break;
            }
            else if (n > 0) break;
            walked += len;
        }
        return n;
    }

    /// <summary>Where the segment from a to b lies inside the rectangle, as the fractions t0 ≤ t1 along it; false when it misses.</summary>
    static bool Inside(Vector3 a, Vector3 b, Vector2 min, Vector2 max, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = 1f;
        return Slab(a.X, b.X - a.X, min.X, max.X, ref t0, ref t1) && Slab(a.Y, b.Y - a.Y, min.Y, max.Y, ref t0, ref t1);
    }

    static bool Slab(float start, float delta, float lo, float hi, ref float t0, ref float t1)
    {
        if (delta == 0f) return start >= lo && start <= hi;
        float u = (lo - start) / delta, v = (hi - start) / delta;
        if (u > v) (u, v) = (v, u);
        t0 = MathF.Max(t0, u);
        t1 = MathF.Min(t1, v);
        return t0 <= t1;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
