using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// A growable list of coloured triangles (three vertices each), reused from frame to frame.
/// <para>
/// Each vertex also has an edge value, and a second one for the square end of a line (0 where there is
/// none). Each runs linearly across its triangle with |value| = 1 on the shape's outline, below 1 inside
/// and above 1 outside: shapes reach about a pixel beyond their outline, so a back end can soften it
/// over a pixel centred on it. The distance to the outline is (1 − |value|) over the value's gradient;
/// a pixel's coverage is that distance in pixels plus a half, kept between 0 and 1, and the two values'
/// coverages multiply (see <c>EdgeShader</c>).
/// </para>
/// </summary>
internal sealed class TriangleBuffer
{
    Vector3[] positions = new Vector3[768];
    Color[] colors = new Color[768];
    float[] edges = new float[768];
    float[] ends = new float[768];

    /// <summary>Number of vertices (a multiple of three).</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, Count);
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, Count);
    public ReadOnlySpan<float> Edges => edges.AsSpan(0, Count);
    /// <summary>The second edge value: the square end of a line, 0 elsewhere.</summary>
    public ReadOnlySpan<float> Ends => ends.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(Vector3 a, Color ca, float ea, Vector3 b, Color cb, float eb, Vector3 c, Color cc, float ec)
        => Add(a, ca, ea, 0f, b, cb, eb, 0f, c, cc, ec, 0f);

    public void Add(Vector3 a, Color ca, float ea, float ta, Vector3 b, Color cb, float eb, float tb, Vector3 c, Color cc, float ec, float tc)
    {
        if (Count + 3 > positions.Length)
        {
            Array.Resize(ref positions, positions.Length * 2);
            Array.Resize(ref colors, colors.Length * 2);
            Array.Resize(ref edges, edges.Length * 2);
            Array.Resize(ref ends, ends.Length * 2);
        }
        int i = Count;
        positions[i] = a; colors[i] = ca; edges[i] = ea; ends[i] = ta;
        positions[i + 1] = b; colors[i + 1] = cb; edges[i + 1] = eb; ends[i + 1] = tb;
        positions[i + 2] = c; colors[i + 2] = cc; edges[i + 2] = ec; ends[i + 2] = tc;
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

    /// <summary>A quad with end values too.</summary>
    public void AddQuad(Vector3 a, Color ca, float ea, float ta, Vector3 b, Color cb, float eb, float tb,
        Vector3 c, Color cc, float ec, float tc, Vector3 d, Color cd, float ed, float td)
    {
        Add(a, ca, ea, ta, b, cb, eb, tb, c, cc, ec, tc);
        Add(a, ca, ea, ta, c, cc, ec, tc, d, cd, ed, td);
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
