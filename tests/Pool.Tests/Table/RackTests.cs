using System.Numerics;
using Pool.Game.Table;

namespace Pool.Tests.Table;

/// <summary>The rack a seed draws: tight and real (hairline gaps, a hair off the ideal spots), the same on every machine, different for every seed.</summary>
public sealed class RackTests
{
    const float Width = 2 * TableGeometry.BallRadius;
    const float Mm = 1f / 154.5f; // one unit is 0.1545 m

    /// <summary>Seeds at the edges of the int range and a long run of ordinary ones.</summary>
    static IEnumerable<int> ManySeeds() =>
        new[] { int.MinValue, int.MinValue + 1, -1, 0, 1, int.MaxValue - 1, int.MaxValue }.Concat(Enumerable.Range(-2000, 6000)).Distinct();

    [Fact]
    public void Every_rack_keeps_the_apex_on_its_spot_and_every_ball_a_hair_off_its_own_without_touching_a_neighbour()
    {
        var ideal = TableGeometry.RackPositions;
        float widestGap = 0f, closestGap = float.MaxValue, farthest = 0f;
        foreach (int seed in ManySeeds())
        {
            var rack = TableGeometry.Rack(seed);
            Assert.Equal(TableGeometry.RackOrder.Count, rack.Count);
            Assert.Equal(ideal[0], rack[0]); // exactly: the foot spot
            for (int i = 0; i < rack.Count; i++)
            {
                float off = Vector2.Distance(rack[i], ideal[i]);
                farthest = MathF.Max(farthest, off);
                Assert.True(off <= RackDraw.SpotReach * 1.0001f, $"seed {seed}: ball {TableGeometry.RackOrder[i]} stands {off / Mm:0.00} mm off its spot");
                for (int k = 0; k < i; k++)
                {
                    float gap = Vector2.Distance(rack[i], rack[k]) - Width;
                    closestGap = MathF.Min(closestGap, gap);
                    Assert.True(gap >= RackDraw.GapMin * 0.999f, $"seed {seed}: balls {TableGeometry.RackOrder[k]} and {TableGeometry.RackOrder[i]} are {gap / Mm:0.000} mm apart");
                    if (Vector2.Distance(ideal[i], ideal[k]) < RackDraw.NeighbourReach)
                    {
                        widestGap = MathF.Max(widestGap, gap);
                        Assert.True(gap <= RackDraw.GapMax * 1.001f, $"seed {seed}: neighbours {TableGeometry.RackOrder[k]} and {TableGeometry.RackOrder[i]} leave a {gap / Mm:0.00} mm gap");
                    }
                }
            }
        }
        // The rule in real measures: a real triangle's gaps (at most about a millimetre, never touching) and a fraction
        // of a millimetre off each spot, a few hundredths of a ball's width at most; the draws use the room they have.
        Assert.InRange(RackDraw.GapMax / Mm, 0.5f, 1.05f);
        Assert.InRange(RackDraw.GapMin, 1e-4f, RackDraw.GapMax);
        Assert.True(RackDraw.SpotReach / Width <= 0.03f);
        Assert.True(farthest > 0.9f * RackDraw.SpotReach, $"no ball stood more than {farthest / Mm:0.00} mm off its spot");
        Assert.True(widestGap > 0.8f * RackDraw.GapMax, $"the widest gap was {widestGap / Mm:0.00} mm");
        Assert.True(closestGap < 2f * RackDraw.GapMin, $"the closest gap was {closestGap / Mm:0.00} mm");
    }

    [Fact]
    public void The_ideal_rack_keeps_the_hairline_gaps_a_drawn_rack_is_held_to()
    {
        var ideal = TableGeometry.RackPositions;
        for (int i = 0; i < ideal.Count; i++)
            for (int k = 0; k < i; k++)
            {
                float gap = Vector2.Distance(ideal[i], ideal[k]) - Width;
                Assert.True(gap >= RackDraw.GapMin, $"ideal spots {k} and {i} are {gap / Mm:0.000} mm apart");
                if (Vector2.Distance(ideal[i], ideal[k]) < RackDraw.NeighbourReach) Assert.True(gap <= RackDraw.GapMax);
                else Assert.True(gap > 0.3f * Width, "spots that are not neighbours stand well apart");
            }
    }

    [Fact]
    public void A_seed_racks_the_same_balls_bit_for_bit_and_no_two_seeds_rack_alike()
    {
        var seen = new Dictionary<string, int>();
        foreach (int seed in ManySeeds())
        {
            var once = TableGeometry.Rack(seed);
            var again = TableGeometry.Rack(seed);
            Assert.Equal(Bits(once), Bits(again));
            Assert.True(seen.TryAdd(Bits(once), seed), $"seeds {seed} and {(seen.TryGetValue(Bits(once), out int s) ? s : 0)} rack alike");
            // never the ideal rack: every ball but the apex is off its spot
            for (int i = 1; i < once.Count; i++) Assert.NotEqual(TableGeometry.RackPositions[i], once[i]);
        }
    }

    [Fact]
    public void The_random_source_gives_the_published_sequence()
    {
        // the reference values of SplitMix64 for the state 1234567: the rack draws the same numbers on every machine
        var rng = new SplitMix64(1234567);
        Assert.Equal(new ulong[] { 6457827717110365317, 3203168211198807973, 9817491932198370423, 4593380528125082431, 16408922859458223821 },
            Enumerable.Range(0, 5).Select(_ => rng.Next()).ToArray());
    }

    static string Bits(IReadOnlyList<Vector2> spots) =>
        string.Join(",", spots.Select(p => $"{BitConverter.SingleToInt32Bits(p.X):x8}{BitConverter.SingleToInt32Bits(p.Y):x8}"));
}
