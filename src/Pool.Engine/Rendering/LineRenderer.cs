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

    static Vector3[] scratch = new Vector3[64];
    static readonly TriangleBuffer triangles = new();

    internal override void Draw(IWorldCanvas canvas)
    {
        var tint = material.color;
        int n = WorldPoints(ref scratch);
        float pixel = canvas.UnitsPerPixel;
        float least = minPixelWidth * pixel;
        triangles.Clear();
        StrokeBuilder.Stroke(triangles, scratch.AsSpan(0, n), loop, roundCaps,
            MathF.Max(startWidth, least), MathF.Max(endWidth, least), startColor * tint, endColor * tint, pixel);
        if (triangles.Count > 0) canvas.Triangles(triangles);
    }
}
