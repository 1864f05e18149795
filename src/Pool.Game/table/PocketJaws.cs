using System.Globalization;
using System.Numerics;

namespace Pool.Game.Table;

/// <summary>
/// The shape of the pocket jaws, as real tables cut them: each cushion ends in a rounded point (its nose turns
/// round a circle into the jaw), and the jaw's face leans in past the pocket's line so the throat narrows
/// into the pocket. A ball rolling straight in drops; one that clips a point or a face at pace bounces across
/// the throat and out, where a slow one is turned in by its roll before it gets there.
/// The mouths stay where <see cref="TableGeometry"/> puts them: the points are rounded inside the old sharp corners.
/// </summary>
public sealed record PocketJaws
{
    /// <summary>
    /// Radius of a corner pocket's rounded point: 3 cm, a little rounder than a pool table's 2 cm, as this
    /// table's balls drop a little sooner once over the hole; it is what lets a slow ball clip a point and
    /// still roll in.
    /// </summary>
    public float CornerPointRadius { get; init; } = 0.2f;

    /// <summary>Degrees a corner jaw's face leans past the pocket's line into the throat (pool tables: about 5).</summary>
    public float CornerTaper { get; init; } = 6.5f;

    /// <summary>Radius of a middle pocket's rounded point (0.8 cm): its jaws are cut nearly square to the rail.</summary>
    public float SidePointRadius { get; init; } = 0.05f;

    /// <summary>Degrees a middle pocket's jaw leans from square to the rail towards the pocket's middle.</summary>
    public float SideTaper { get; init; } = 7.1f;

    /// <summary>The twelve jaws: two a pocket, in pocket order.</summary>
    public IReadOnlyList<Jaw> All() => all ??= Build();

    IReadOnlyList<Jaw>? all;

    /// <summary>The jaw whose mouth corner (the point of the old sharp jaw) is nearest <paramref name="vertex"/>.</summary>
    public Jaw Nearest(Vector2 vertex)
    {
        var list = All();
        var best = list[0];
        foreach (var j in list)
            if (Vector2.DistanceSquared(j.Vertex, vertex) < Vector2.DistanceSquared(best.Vertex, vertex)) best = j;
        return best;
    }

    /// <summary>Every number of the shape, culture-free, for the fingerprint that keeps recordings to their own table.</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"jaws:{CornerPointRadius:R}/{CornerTaper:R}/{SidePointRadius:R}/{SideTaper:R}");

    Jaw[] Build()
    {
        float g = TableGeometry.CornerMouth / MathF.Sqrt(2f), s = TableGeometry.SideMouth / 2f;
        float L = TableGeometry.Left, R = TableGeometry.Right, T = TableGeometry.Top, B = TableGeometry.Bottom, cx = TableGeometry.CentreSpot.X;
        var list = new List<Jaw>();
        // A corner's jaws: one on the long cushion, one on the short; (sx, sy) points from the table into the corner.
        void Corner(int pocket, float x, float y, int sx, int sy)
        {
            list.Add(Make(pocket, new Vector2(x - sx * g, y), new Vector2(-sx, 0), new Vector2(0, sy), CornerPointRadius, 45f + CornerTaper));
            list.Add(Make(pocket, new Vector2(x, y - sy * g), new Vector2(0, -sy), new Vector2(sx, 0), CornerPointRadius, 45f + CornerTaper));
        }
        void Side(int pocket, float y, int sy)
        {
            list.Add(Make(pocket, new Vector2(cx - s, y), -Vector2.UnitX, new Vector2(0, sy), SidePointRadius, SideTaper));
            list.Add(Make(pocket, new Vector2(cx + s, y), Vector2.UnitX, new Vector2(0, sy), SidePointRadius, SideTaper));
        }
        Corner(0, L, T, -1, 1);
        Side(1, T, 1);
        Corner(2, R, T, 1, 1);
        Corner(3, R, B, 1, -1);
        Side(4, B, -1);
        Corner(5, L, B, -1, -1);
        return list.ToArray();
    }

    /// <summary>
    /// A jaw from its mouth corner <paramref name="vertex"/> on the nose line: <paramref name="along"/> runs along
    /// the cushion away from the pocket, <paramref name="outward"/> into the rail; the face leaves the corner
    /// <paramref name="lean"/> degrees from <paramref name="outward"/> towards the pocket, and the corner is
    /// rounded by a circle of <paramref name="radius"/> touching the nose line and the face.
    /// </summary>
    static Jaw Make(int pocket, Vector2 vertex, Vector2 along, Vector2 outward, float radius, float lean)
    {
        float phi = lean * MathF.PI / 180f;
        var face = Pool.Engine.MatchMath.Cos(phi) * outward - Pool.Engine.MatchMath.Sin(phi) * along;
        // The solid between the nose line and the face spans 90° plus the lean; the circle touches both
        // lines this far from the corner.
        float half = (MathF.PI / 2f + phi) / 2f;
        float touch = radius * Pool.Engine.MatchMath.Cos(half) / Pool.Engine.MatchMath.Sin(half);
        var noseEnd = vertex + touch * along;
        var centre = noseEnd + radius * outward;
        var faceStart = vertex + touch * face;
        var solid = new Vector2(-face.Y, face.X);
        if (Vector2.Dot(solid, along) < 0) solid = -solid;
        return new Jaw(pocket, vertex, along, outward, face, solid, centre, radius, noseEnd, faceStart);
    }
}

/// <summary>
/// One jaw: the cushion's nose runs up to <see cref="NoseEnd"/>, turns round the circle at <see cref="Centre"/> and
/// leaves it at <see cref="FaceStart"/> along <see cref="Face"/> into the pocket; <see cref="Solid"/> points from the
/// face into the rubber.
/// </summary>
public readonly record struct Jaw(int Pocket, Vector2 Vertex, Vector2 Along, Vector2 Outward, Vector2 Face, Vector2 Solid,
    Vector2 Centre, float Radius, Vector2 NoseEnd, Vector2 FaceStart);
