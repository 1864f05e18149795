/*
 * Checks the start values of GameManager, its stored best scores, its new-day check and what
 * resetAllData clears. Two static seams make this repeatable: preferences go to a memory store,
 * and GameManager.Clock returns the field now, which tests move to let time pass. Both are set in
 * the constructor before the first use of Instance.
 */
using System.Globalization;
using Pool.Engine;
using Pool.Game.State;

namespace Pool.Tests.State;

public sealed class GameManagerTests : EngineTest
{
    /// <summary>
    /// The clock lambda captures this field, not its value, so a new assignment takes effect at the
    /// next NextDayCheck. The late hour lets a two-hour step cross midnight.
    /// </summary>
    DateTime now = new(2026, 3, 14, 23, 0, 0);

    public GameManagerTests()
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameManager.Clock = () => now;
    }

    public override void Dispose()
    {
        // The clock is static and would outlive this test, so later tests would otherwise read a
        // frozen time.
        GameManager.Clock = () => DateTime.Now;
        base.Dispose();
    }

    [Fact]
    public void First_access_has_the_start_values()
    {
        var gm = GameManager.Instance;
        Assert.Same(gm, GameManager.Instance);
        Assert.True(gm.stopTimer);
        Assert.True(gm.shotMissed);
        Assert.False(gm.GiveTouchControls);
        Assert.Equal(1, gm.offlinePlayerTurn);
        Assert.True(gm.offlinePlayer1OwnSolid);
        Assert.True(gm.opponentActive);
        Assert.Equal(15000000, gm.payoutCoins);
        Assert.Equal("'0'", gm.ownedCues);
        Assert.Equal("", gm.ownedChats);
        Assert.Empty(gm.score_dict);
        Assert.Empty(gm.ballTouchBeforeStrike);
        Assert.Equal("BestScore", gm.BestScorePrefId);
        Assert.Equal("TodaysBestScore", gm.TodaysBestScorePrefId);
    }

    [Fact]
    public void Best_scores_read_zero_until_stored()
    {
        var gm = GameManager.Instance;
        // Nothing is stored yet in the new memory store, so a missing score must read as 0.
        Assert.Equal(0, gm.GetBestScore());
        Assert.Equal(0, gm.GetTodaysBestScore());
        gm.SetBestScore(120);
        gm.SetTodaysBestScore(80);
        Assert.Equal(120, gm.GetBestScore());
        Assert.Equal(80, gm.GetTodaysBestScore());
        Assert.Equal(120, PlayerPrefs.GetInt("BestScore"));
    }

    [Fact]
    public void The_first_day_check_records_the_date_and_reports_no_new_day()
    {
        Assert.False(GameManager.Instance.NextDayCheck());
        // With no stored date there is nothing to compare with, so the first call only saves the
        // time, in the current culture's general format.
        Assert.Equal(now.ToString("G", CultureInfo.CurrentCulture), PlayerPrefs.GetString("PlayDate"));
    }

    [Fact]
    public void A_day_is_a_rolling_24_hours_from_the_last_new_day()
    {
        var gm = GameManager.Instance;
        var start = now;
        gm.NextDayCheck();
        now = start.AddHours(2); // 23:00 → 01:00 the next calendar day: still the same day
        Assert.False(gm.NextDayCheck());
        now = start.AddHours(23).AddMinutes(59);
        Assert.False(gm.NextDayCheck());
        now = start.AddHours(24);
        // This also shows that a call returning false leaves the stored date alone. Had the call
        // at 23:59 hours saved its time, only one minute would have passed here.
        Assert.True(gm.NextDayCheck());
        // The call that returned true stored the new time, so asking again at once finds no time
        // passed.
        Assert.False(gm.NextDayCheck());
        Assert.Equal(now.ToString("G", CultureInfo.CurrentCulture), PlayerPrefs.GetString("PlayDate"));
        now = start.AddDays(-3); // clock set backwards
        Assert.False(gm.NextDayCheck());
    }

    [Fact]
    public void A_play_date_that_no_longer_parses_counts_as_a_new_day_and_is_stored_again()
    {
        PlayerPrefs.SetString("PlayDate", "not a date at all");
        // Storing the current time replaces the unreadable text, so the second call below returns
        // false rather than reporting a new day each time.
        Assert.True(GameManager.Instance.NextDayCheck());
        Assert.Equal(now.ToString("G", CultureInfo.CurrentCulture), PlayerPrefs.GetString("PlayDate"));
        Assert.False(GameManager.Instance.NextDayCheck());
    }

    [Fact]
    public void Reset_puts_the_shot_rules_back_and_leaves_the_match_counters()
    {
        var gm = GameManager.Instance;
        gm.offlineMode = true;
        gm.stopTimer = true;
        gm.wasFault = true;
        gm.faultMessage = StaticStrings.potedCueBall;
        gm.offlinePlayerTurn = 2;
        gm.ballTouchedBand = 3;
        gm.trickShot = 2;
        gm.totalBallsPocketed = 5;
        gm.score_dict["Ball1"] = "50";
        // Kept to show that the reset assigns a new list instead of clearing this one, which would
        // empty it for whoever still holds it.
        var oldList = gm.ballTouchBeforeStrike;
        oldList.Add("Ball3");

        gm.resetAllData();

        Assert.False(gm.offlineMode);
        // Reset is not a return to the first-access state: stopTimer starts out true but is false
        // after a reset.
        Assert.False(gm.stopTimer);
        Assert.False(gm.wasFault);
        Assert.Equal("", gm.faultMessage);
        Assert.Equal(1, gm.offlinePlayerTurn);
        Assert.Equal(0, gm.ballTouchedBand);
        Assert.Empty(gm.ballTouchBeforeStrike);
        Assert.NotSame(oldList, gm.ballTouchBeforeStrike);
        Assert.Equal(new[] { "Ball3" }, oldList); // a holder of the old list keeps its contents
        // These three outlast a reset, so code that needs them at zero must clear them itself.
        Assert.Equal(2, gm.trickShot);
        Assert.Equal(5, gm.totalBallsPocketed);
        Assert.Equal("50", gm.score_dict["Ball1"]);
    }
}
