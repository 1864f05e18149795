using Pool.Game;
using Pool.Game.Tournament;

namespace Pool.Tests.Tournament;

public sealed class RandomIntTests : TournamentTest
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Draws_stay_in_range_inside_and_outside_a_match(int min, int max)
    {
        for (int phase = 0; phase < 2; phase++)
        {
            if (phase == 1) StartMatch();
            for (int i = 0; i < 500; i++)
            {
                int v = TournamentService.RandomInt(min, max);
                Assert.InRange(v, min, max - 1);
            }
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Min_at_or_above_max_gives_min(int min, int max)
    {
        Assert.Equal(min, TournamentService.RandomInt(min, max));
        StartMatch();
        Assert.Equal(min, TournamentService.RandomInt(min, max));
    }

    [Fact]
    public void A_fixed_seed_gives_every_match_the_same_draws_and_is_kept_with_it()
    {
        LaunchSettings.Seed = 4242;
        int[] Draws() => Enumerable.Range(0, 20).Select(_ => TournamentService.RandomInt(0, 1000)).ToArray();

        var outside = Draws();
        var first = StartMatch();
        var inFirst = Draws();
        TournamentService.ReportFinalScore(1);
        Host.Frame();
        Click("Back");
        var second = StartMatch();
        var inSecond = Draws();

        Assert.Equal((4242, 4242), (first.Seed, second.Seed));
        Assert.All(Server.History(), r => Assert.Equal(4242, r.Seed));
        Assert.Equal(inFirst, inSecond);
        var expected = new Random(4242);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => expected.Next(0, 1000)), inFirst);

        // The run's own source follows the same rule: another run with the seed draws the same.
        Restart();
        Assert.Equal(outside, Draws());
    }

    [Fact]
    public void Without_a_seed_each_match_gets_a_fresh_one()
    {
        var seeds = Enumerable.Range(0, 4).Select(_ => PlayMatch(1).Seed).ToArray();
        Assert.True(seeds.Distinct().Count() > 1, $"seeds: {string.Join(", ", seeds)}");
        Assert.Equal(seeds, Server.History().Select(r => r.Seed));
    }
}
