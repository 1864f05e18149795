/*
 * Checks how CoinAmount.Text shortens coin amounts to thousands and millions, with one decimal
 * when the amount is not whole. Its output depends on the current culture, so each test sets one
 * and puts the old one back in a finally block, or a failed check would leak it into later tests.
 */
using System.Globalization;
using Pool.Game.State;

namespace Pool.Tests.State;

public sealed class CoinAmountTests
{
    [Theory]
    [InlineData(500L, "500")]
    [InlineData(1000L, "1k")]
    [InlineData(1500L, "1.5k")]
    [InlineData(15000L, "15k")]
    [InlineData(15000000L, "15M")]
    [InlineData(999999L, "1000.0k")]      // rounds up but stays in thousands
    [InlineData(1250000L, "1.3M")]
    [InlineData(30000000000L, "30000M")]  // twice a huge stake does not wrap round
    public void Amounts_read_in_thousands_and_millions(long n, string shown)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(shown, CoinAmount.Text(n)); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void The_decimal_separator_is_the_players()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try { Assert.Equal("1,5k", CoinAmount.Text(1500)); }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
