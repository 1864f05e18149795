using System.Globalization;
using Pool.Game.League;

namespace Pool.Game.Tournament;

/// <summary>How the screens write ratings: whole points, the deviation after ±, a change as before → after.</summary>
public static class RatingText
{
    static string Whole(double v) => Math.Round(v, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);

    public static string Rating(double rating) => Whole(rating);

    /// <summary>"1523 ± 87".</summary>
    public static string Of(double rating, double deviation) => $"{Whole(rating)} ± {Whole(deviation)}";

    public static string Of(Standing s) => Of(s.Rating, s.Deviation);

    /// <summary>"1523 → 1541".</summary>
    public static string Change(RatingChange c) => $"{Whole(c.Before)} → {Whole(c.After)}";

    /// <summary>"+18", "-7", "±0": the change in whole points as shown (the font has no minus sign of its own).</summary>
    public static string Delta(RatingChange c)
    {
        long d = (long)Math.Round(c.After, MidpointRounding.AwayFromZero) - (long)Math.Round(c.Before, MidpointRounding.AwayFromZero);
        return d > 0 ? "+" + d.ToString(CultureInfo.InvariantCulture) : d < 0 ? "-" + (-d).ToString(CultureInfo.InvariantCulture) : "±0";
    }
}
