using System.Globalization;
using Pool.Engine;
using Pool.Game.Sound;
using Pool.Game.State;

namespace Pool.Tests.Intro;

public sealed class CoinCountTests : IntroTest
{
    [Theory]
    [InlineData(500, "500")]
    [InlineData(1000, "1k")]
    [InlineData(1500, "1.5k")]
    [InlineData(15000, "15k")]
    [InlineData(999999, "1000.0k")]
    [InlineData(15000000, "15M")]
    public void At_the_reveal_both_stakes_show_the_payout_and_the_pot_is_empty(int payout, string text)
    {
        Open();
        GameManager.Instance.payoutCoins = payout;
        var c = Control;
        c.myCoinImage!.GetComponent<Image>()!.color = Color.white.WithAlpha(0.3f);
        c.coinsAnimate();
        Assert.Equal(text, c.my!.text);
        Assert.Equal(text, c.oppontent!.text);
        Assert.Equal("0", c.center!.text);
        Assert.All(new Graphic[] { c.my, c.oppontent, c.opImage!, c.myImage! }, g => Assert.Equal(1f, g.color.a));
        Assert.Same(c.leftcoins!.GetComponent<Image>(), c.lc);
    }

    /// <summary>Runs the count-down and writes down every text the three amounts show, in order, without repeats.</summary>
    (List<string> my, List<string> pot, Coroutine routine) Count(int count)
    {
        Open();
        var c = Control;
        GameManager.Instance.payoutCoins = count;
        c.coinsAnimate();
        var my = new List<string> { c.my!.text };
        var pot = new List<string> { c.center!.text };
        var routine = c.StartCoroutine(c.countDownCoins(count));
        for (int i = 0; i < 400 && routine.IsRunning; i++)
        {
            Host.Frame();
            Assert.Equal(c.my.text, c.oppontent!.text);
            if (my[^1] != c.my.text) my.Add(c.my.text);
            if (pot[^1] != c.center.text) pot.Add(c.center.text);
        }
        Assert.False(routine.IsRunning);
        return (my, pot, routine);
    }

    [Fact]
    public void Fifteen_million_drains_a_fiftieth_a_step_into_a_pot_of_thirty_million()
    {
        var (my, pot, _) = Count(15_000_000);
        var steps = Enumerable.Range(1, 50).ToArray();
        Assert.Equal(new[] { "15M" }.Concat(steps.Select(i => ((15_000_000 - 300_000 * i) / 1e6).ToString("0.0", CultureInfo.InvariantCulture) + "M")), my);
        Assert.Equal("0.0M", my[^1]);
        // The pot counts up in the same steps; the last step, which has nothing left to wait for, is written whole at once.
        Assert.Equal("0.6M", pot[1]);
        Assert.Equal("29.4M", pot[^2]);
        Assert.Equal("30M", pot[^1]);
        var c = Control;
        Assert.All(new Graphic[] { c.my!, c.oppontent!, c.opImage!, c.myImage! }, g => Assert.InRange(g.color.a, -0.001f, 0.001f));
        // The side bars fade out at the end; the left one turns white as it goes.
        var lc = c.lc!.color;
        Assert.Equal((1f, 1f, 1f), (lc.r, lc.g, lc.b));
        Assert.InRange(lc.a, 0f, 0.001f);
        Assert.InRange(c.rightCoins!.GetComponent<Image>()!.color.a, 0f, 0.001f);
        Assert.Equal(1, base.Count(SoundBank.CoinCount));
    }

    [Fact]
    public void Forty_coins_are_too_few_to_move_but_the_count_still_takes_its_time()
    {
        Open();
        var c = Control;
        GameManager.Instance.payoutCoins = 40;
        c.coinsAnimate();
        var routine = c.StartCoroutine(c.countDownCoins(40));
        // Two seconds' wait, then fifty steps of 0.04 s each: still running after three and a half seconds.
        Host.RunFor(3.5f);
        Assert.True(routine.IsRunning);
        Assert.Equal("40", c.my!.text);
        Assert.Equal("40", c.oppontent!.text);
        Assert.Equal("0", c.center!.text);
        Host.RunFor(1.5f);
        Assert.False(routine.IsRunning);
        Assert.Equal(("40", "0"), (c.my.text, c.center.text));
    }

    [Theory]
    [InlineData(1000, "0.0k", "2k")]        // a whole number of thousands: written whole
    [InlineData(999, "49", "1.9k")]         // 19 a step leaves 49; the pot passes a thousand and keeps one decimal
    [InlineData(999_999, "0.0k", "2.0M")]   // 49 coins are left over; the pot is not a whole million
    [InlineData(1_000_000_000, "0.0M", "2000M")]
    public void The_last_texts_follow_the_size_of_the_stake(int count, string stake, string pot)
    {
        var (my, pots, _) = Count(count);
        Assert.Equal(stake, my[^1]);
        Assert.Equal(pot, pots[^1]);
    }

    [Fact]
    public void A_stake_near_the_largest_amount_fills_a_pot_of_twice_that()
    {
        // Two stakes together pass what an int can hold; the pot must not wrap round to a negative amount.
        var (_, pots, _) = Count(int.MaxValue);
        Assert.Equal("4295.0M", pots[^1]);
    }

    [Fact]
    public void The_amounts_use_the_players_decimal_separator()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        var (my, pot, _) = Count(15_000_000);
        Assert.Equal("14,7M", my[1]);
        Assert.Equal("0,6M", pot[1]);
        Assert.Equal("30M", pot[^1]);
    }

    [Fact]
    public void Effects_off_count_in_silence()
    {
        Open();
        SoundOff();
        var routine = Control.StartCoroutine(Control.countDownCoins(15_000_000));
        Host.RunFor(5f);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, base.Count(SoundBank.CoinCount));
    }
}
