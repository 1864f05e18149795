using Pool.League.Rating;

namespace Pool.League.Tests;

/// <summary>The rating arithmetic against Glickman's worked example, and a period without games.</summary>
public sealed class Glicko2Tests
{
    [Fact]
    public void Glickmans_worked_example_comes_out_to_its_printed_digits()
    {
        var player = new Glicko(1500, 200, 0.06);
        RatedGame[] games = [new(1400, 30, 1), new(1550, 100, 0), new(1700, 300, 0)];

        var after = Glicko2.Update(player, games, tau: 0.5);

        // The paper prints each step rounded and converts its rounded μ' = −0.2069 back: 173.7178 × −0.2069 + 1500 =
        // 1464.06. Unrounded the same μ' gives 1464.0507, so the rating is held to the printed μ' and to within its last digit.
        double mu = (after.Rating - 1500) / Glicko2.Scale, phi = after.Deviation / Glicko2.Scale;
        Assert.Equal((-0.2069, 0.8722), (Math.Round(mu, 4), Math.Round(phi, 4)));
        Assert.Equal(1464.06, Math.Round(Math.Round(mu, 4) * Glicko2.Scale + 1500, 2));
        Assert.True(Math.Abs(after.Rating - 1464.06) < 0.01, $"rating {after.Rating}");
        Assert.Equal(151.52, Math.Round(after.Deviation, 2));
        // σ' = 0.0599960: the paper prints its first four significant digits, 0.05999.
        Assert.Equal(0.05999, Math.Floor(after.Volatility * 100_000) / 100_000, 9);
        Assert.True(Math.Abs(after.Volatility - 0.059996) < 0.0000005, $"volatility {after.Volatility}");
    }

    [Fact]
    public void Without_games_only_the_deviation_grows_by_the_volatility_each_period_up_to_a_new_players()
    {
        var player = new Glicko(1620, 80, 0.06);
        var cases = new (long Periods, double Deviation)[]
        {
            (0, 80),
            // φ' = √(φ² + σ²) on the Glicko-2 scale: √(80² + (0.06 · 173.7178)²)
            (1, 80.6761),
            (10, 86.5240),
            (100_000, 350),
        };
        foreach (var (periods, deviation) in cases)
            Assert.True(Math.Abs(Glicko2.Idle(player, periods) - deviation) < 0.0001, $"{periods} idle periods: {Glicko2.Idle(player, periods)}, not {deviation}");
        var empty = Glicko2.Update(player, []);
        Assert.Equal((1620.0, 0.06), (empty.Rating, empty.Volatility));
        Assert.Equal(Glicko2.Idle(player, 1), empty.Deviation, 9);
    }

    [Fact]
    public void A_win_against_the_better_player_gains_more_than_one_against_the_weaker_and_a_sure_rating_moves_less()
    {
        var unsure = Glicko.New;
        var sure = new Glicko(1500, 60, 0.06);
        double Gain(Glicko p, double opponent) => Glicko2.Update(p, [new(opponent, 60, 1)]).Rating - p.Rating;

        Assert.True(Gain(unsure, 1800) > Gain(unsure, 1500) && Gain(unsure, 1500) > Gain(unsure, 1200) && Gain(unsure, 1200) > 0);
        Assert.True(Gain(sure, 1500) < Gain(unsure, 1500) / 4);
        // Two equal new players: the winner goes up what the loser goes down.
        var won = Glicko2.Update(unsure, [new(1500, 350, 1)]);
        var lost = Glicko2.Update(unsure, [new(1500, 350, 0)]);
        Assert.Equal(won.Rating - 1500, 1500 - lost.Rating, 9);
        Assert.True(won.Rating > 1600 && won.Deviation < 350);
    }
}
