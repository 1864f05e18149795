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
    public void A_league_match_draws_from_its_rounds_seed_so_every_match_of_the_round_draws_the_same()
    {
        int[] Draws() => Enumerable.Range(0, 20).Select(_ => TournamentService.RandomInt(0, 1000)).ToArray();

        var first = StartMatch();
        var inFirst = Draws();
        TournamentService.ReportFinalScore(1, SomeRecording);
        Host.Frame();
        Click("Back");
        var second = StartMatch();
        var inSecond = Draws();

        Assert.Equal((League.SeedOf(0), League.SeedOf(0)), (first.Seed, second.Seed));
        Assert.All(Server.History(), r => Assert.Equal(League.SeedOf(0), r.Seed));
        Assert.Equal(inFirst, inSecond);
        var expected = new Random(League.SeedOf(0));
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => expected.Next(0, 1000)), inFirst);
    }

    [Fact]
    public void Outside_a_match_a_fixed_seed_gives_another_run_the_same_draws()
    {
        LaunchSettings.Seed = 4242;
        int[] Draws() => Enumerable.Range(0, 20).Select(_ => TournamentService.RandomInt(0, 1000)).ToArray();
        var outside = Draws();
        Restart();
        Assert.Equal(outside, Draws());
        var expected = new Random(4242);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => expected.Next(0, 1000)), outside);
    }

    [Fact]
    public void Each_round_has_a_seed_of_its_own()
    {
        var seeds = Enumerable.Range(0, 3).Select(tier =>
        {
            TournamentServer.PreferredTier = tier;
            return PlayMatch(1).Seed;
        }).ToArray();
        Assert.Equal(3, seeds.Distinct().Count());
        Assert.Equal(seeds, Server.History().Select(r => r.Seed));
    }
}
