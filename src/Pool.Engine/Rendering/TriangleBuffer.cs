using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// A growable list of coloured triangles (three vertices each), reused from frame to frame. Each
/// vertex also has an edge value: |edge| = 1 on the shape's outline, less inside; back ends use it
/// to soften outlines.
/// </summary>
internal sealed class TriangleBuffer
{
    Vector3[] positions = new Vector3[768];
    Color[] colors = new Color[768];
    float[] edges = new float[768];

    /// <summary>Number of vertices (a multiple of three).</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, Count);
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, Count);
    public ReadOnlySpan<float> Edges => edges.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(Vector3 a, Color ca, float ea, Vector3 b, Color cb, float eb, Vector3 c, Color cc, float ec)
    {
        if (Count + 3 > positions.Length)
        {
            Array.Resize(ref positions, positions.Length * 2);
            Array.Resize(ref colors, colors.Length * 2);
            Array.Resize(ref edges, edges.Length * 2);
        }
        int i = Count;
        positions[i] = a; colors[i] = ca; edges[i] = ea;
        positions[i + 1] = b; colors[i + 1] = cb; edges[i + 1] = eb;
        positions[i + 2] = c; colors[i + 2] = cc; edges[i + 2] = ec;
        Count += 3;
    }

    /// <summary>A one-colour triangle fanned out from <paramref name="apex"/>.</summary>
    public void Add(Vector3 apex, float apexEdge, Vector3 b, Vector3 c, float rimEdge, Color color)
        => Add(apex, color, apexEdge, b, color, rimEdge, c, color, rimEdge);

    /// <summary>A quad as two triangles (corners in order around it).</summary>
    public void AddQuad(Vector3 a, Color ca, float ea, Vector3 b, Color cb, float eb, Vector3 c, Color cc, float ec, Vector3 d, Color cd, float ed)
    {
        Add(a, ca, ea, b, cb, eb, c, cc, ec);
        Add(a, ca, ea, c, cc, ec, d, cd, ed);
    }

    /// <summary>Total covered area in the x–y plane (sum of the triangles' areas).</summary>
    public float Area()
    {
        float sum = 0;
        for (int i = 0; i + 2 < Count; i += 3)
        {
            var a = positions[i]; var b = positions[i + 1]; var c = positions[i + 2];
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
        }
        return sum;
    }
}
