using System.Globalization;

namespace Pool.Game.State;

/// <summary>Coin amounts as the screens show them: plain below a thousand, then in thousands ("k") or millions ("M").</summary>
public static class CoinAmount
{
    /// <summary>500 → "500", 1500 → "1.5k", 15000 → "15k", 15000000 → "15M" (one decimal, rounded, in the player's number format).</summary>
    public static string Text(long n)
    {
        var culture = CultureInfo.CurrentCulture;
        if (n < 1000) return n.ToString(culture);
        long unit = n < 1_000_000 ? 1000 : 1_000_000;
        string suffix = n < 1_000_000 ? "k" : "M";
        double q = (double)n / unit;
        return q.ToString(n % unit == 0 ? "0" : "0.0", culture) + suffix;
    }
}
