using System.Numerics;

namespace Pool.Game.Table;

/// <summary>
/// How a match's seed racks the balls, as a real rack comes out of the triangle: every ball but the apex stands a
/// fraction of a millimetre off its ideal spot, with hairline gaps between neighbours, so no two seeds break alike
/// and no break comes out mirrored. The apex (the 1 ball) stays on the foot spot.
/// <para>
/// Each offset is drawn from <see cref="SplitMix64"/> seeded with the match's seed, as a point of a disc of radius
/// <see cref="SpotReach"/> (integer coordinates, rejection in the square); one that leaves a gap to a ball already
/// placed outside [<see cref="GapMin"/>, <see cref="GapMax"/>] is drawn again. Only integer arithmetic and IEEE
/// float products and sums go into it, so a seed racks the same table everywhere.
/// </para>
/// </summary>
public static class RackDraw
{
    /// <summary>Farthest a ball stands from its ideal spot: 0.004 units, 0.62 mm, 1.1 % of a ball's width.</summary>
    public const float SpotReach = 0.004f;

    /// <summary>Narrowest gap between two balls: 0.0005 units, 0.08 mm, so the racked balls never touch and the physics leaves them be.</summary>
    public const float GapMin = 0.0005f;

    /// <summary>Widest gap between neighbouring balls: 0.0065 units, 1.0 mm, about what a real triangle leaves.</summary>
    public const float GapMax = 0.0065f;

    /// <summary>Two spots of the ideal rack closer than this are neighbours (touching but for the rack's hairline).</summary>
    public const float NeighbourReach = 2 * TableGeometry.BallRadius + 0.01f;

    const int TriesPerBall = 64;
    const int TriesPerRack = 64;
    const int Unit = 1 << 23;
    const float Scale = SpotReach / Unit;

    /// <summary>The eight spots of the rack of <paramref name="seed"/>, in <see cref="TableGeometry.RackOrder"/>.</summary>
    public static Vector2[] Spots(int seed)
    {
        var ideal = TableGeometry.RackPositions;
        var rng = new SplitMix64(unchecked((ulong)seed));
        var spots = new Vector2[ideal.Count];
        for (int rack = 0; rack < TriesPerRack; rack++)
        {
            spots[0] = ideal[0];
            int placed = 1;
            while (placed < spots.Length && Place(ref rng, ideal, spots, placed)) placed++;
            if (placed == spots.Length) return spots;
        }
        // Not reached for any seed tried (the tests go through many); the ideal rack is a rack all the same.
        return ideal.ToArray();
    }

    static bool Place(ref SplitMix64 rng, IReadOnlyList<Vector2> ideal, Vector2[] spots, int i)
    {
        for (int t = 0; t < TriesPerBall; t++)
        {
            var p = ideal[i] + Offset(ref rng);
            if (Fits(p, i, ideal, spots))
            {
                spots[i] = p;
                return true;
            }
        }
        return false;
    }

    /// <summary>A point of the disc of radius <see cref="SpotReach"/>, uniform over it.</summary>
    static Vector2 Offset(ref SplitMix64 rng)
    {
        while (true)
        {
            long x = rng.NextSigned24(), y = rng.NextSigned24();
            if (x * x + y * y < (long)Unit * Unit) return new Vector2(x * Scale, y * Scale);
        }
    }

    /// <summary>Ball <paramref name="i"/> at <paramref name="p"/> keeps its gaps to every ball placed before it.</summary>
    static bool Fits(Vector2 p, int i, IReadOnlyList<Vector2> ideal, Vector2[] spots)
    {
        const float closest = 2 * TableGeometry.BallRadius + GapMin;
        const float widest = 2 * TableGeometry.BallRadius + GapMax;
        for (int k = 0; k < i; k++)
        {
            float d2 = Distance2(p, spots[k]);
            if (d2 < closest * closest) return false;
            if (Distance2(ideal[i], ideal[k]) < NeighbourReach * NeighbourReach && d2 > widest * widest) return false;
        }
        return true;
    }

    /// <summary>Squared distance in plain float products and one sum (no fused or vector instructions to differ between machines).</summary>
    static float Distance2(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }
}
