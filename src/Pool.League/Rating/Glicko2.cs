namespace Pool.League.Rating;

/// <summary>A player's standing on the Glicko scale: the rating, its deviation (how unsure it is) and the volatility.</summary>
public readonly record struct Glicko(double Rating, double Deviation, double Volatility)
{
    /// <summary>Where a player who has never played starts.</summary>
    public static readonly Glicko New = new(1500, 350, 0.06);
}

/// <summary>One game of a rating period as the rated player saw it: the opponent as rated then, and 1 for a win, 0 for a loss, ½ a draw.</summary>
public readonly record struct RatedGame(double OpponentRating, double OpponentDeviation, double Score);

/// <summary>
/// Glickman's Glicko-2: the update of a player's standing from the games of one rating period, each against the
/// opponent's standing as it was. Computed on the Glicko-2 scale (μ, φ), the volatility found by the Illinois
/// variant of regula falsi.
/// </summary>
public static class Glicko2
{
    /// <summary>From the Glicko scale to Glicko-2's: 400 / ln 10.</summary>
    public const double Scale = 173.7178;

    /// <summary>The deviation of a new player, and the most any deviation grows to.</summary>
    public const double MaxDeviation = 350;

    /// <summary>
    /// How much the volatility may change in a period. Glickman suggests 0.3 to 1.2; a small one keeps a player's
    /// rating from lurching on one surprising result.
    /// </summary>
    public const double Tau = 0.5;

    const double Epsilon = 0.000001;

    /// <summary>The standing after a period with <paramref name="games"/> (none: only the deviation grows).</summary>
    public static Glicko Update(Glicko player, IReadOnlyList<RatedGame> games, double tau = Tau)
    {
        double mu = (player.Rating - 1500) / Scale, phi = player.Deviation / Scale, sigma = player.Volatility;
        if (games.Count == 0) return player with { Deviation = Math.Min(MaxDeviation, Math.Sqrt(phi * phi + sigma * sigma) * Scale) };

        double inverseV = 0, sum = 0;
        foreach (var game in games)
        {
            double muJ = (game.OpponentRating - 1500) / Scale, g = G(game.OpponentDeviation / Scale), e = E(mu, muJ, g);
            inverseV += g * g * e * (1 - e);
            sum += g * (game.Score - e);
        }
        double v = 1 / inverseV, delta = v * sum;
        double sigmaNew = Volatility(delta, phi, v, sigma, tau);
        double phiStar = Math.Sqrt(phi * phi + sigmaNew * sigmaNew);
        double phiNew = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        double muNew = mu + phiNew * phiNew * sum;
        return new Glicko(muNew * Scale + 1500, Math.Min(MaxDeviation, phiNew * Scale), sigmaNew);
    }

    /// <summary>The deviation after <paramref name="periods"/> rating periods without a game.</summary>
    public static double Idle(Glicko player, long periods)
    {
        if (periods <= 0) return player.Deviation;
        double phi = player.Deviation / Scale, sigma = player.Volatility;
        return Math.Min(MaxDeviation, Math.Sqrt(phi * phi + periods * sigma * sigma) * Scale);
    }

    static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    static double E(double mu, double muJ, double g) => 1 / (1 + Math.Exp(-g * (mu - muJ)));

    static double Volatility(double delta, double phi, double v, double sigma, double tau)
    {
        double a = Math.Log(sigma * sigma), d2 = delta * delta, p2 = phi * phi;
        double F(double x)
        {
            double ex = Math.Exp(x), w = p2 + v + ex;
            return ex * (d2 - p2 - v - ex) / (2 * w * w) - (x - a) / (tau * tau);
        }
        double lo = a, hi;
        if (d2 > p2 + v) hi = Math.Log(d2 - p2 - v);
        else
        {
            int k = 1;
            while (F(a - k * tau) < 0) k++;
            hi = a - k * tau;
        }
        double fLo = F(lo), fHi = F(hi);
        while (Math.Abs(hi - lo) > Epsilon)
        {
            double c = lo + (lo - hi) * fLo / (fHi - fLo), fC = F(c);
            if (fC * fHi <= 0)
            {
                lo = hi;
                fLo = fHi;
            }
            else fLo /= 2;
            hi = c;
            fHi = fC;
        }
        return Math.Exp(lo / 2);
    }
}
