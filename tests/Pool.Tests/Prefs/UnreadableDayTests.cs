using Pool.Engine;
using Pool.Game.State;

namespace Pool.Tests.Prefs;

/// <summary>
/// A day another game left in the prefs file that cannot be read as a date is no later day: this run's day and
/// score replace it, whatever score was filed under it.
/// </summary>
public sealed class UnreadableDayTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly IPrefsStore before = PlayerPrefs.Store;
    readonly Func<DateTime> clockBefore = GameManager.Clock;

    public UnreadableDayTests() => GameManager.Clock = () => new DateTime(2026, 5, 1, 12, 0, 0);

    public void Dispose()
    {
        PlayerPrefs.Use(before);
        GameManager.Clock = clockBefore;
        dir.Dispose();
    }

    SqlitePrefsStore Open() => Assert.IsType<SqlitePrefsStore>(SqlitePrefsStore.Open(dir.File("prefs.db")));

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    public void An_unreadable_stored_day_gives_way_to_this_runs_day_and_score(string stored)
    {
        using var mine = Open();
        using var other = Open();
        PlayerPrefs.Use(mine);
        Assert.False(GameManager.Instance.NextDayCheck()); // the first look records this run's day
        string today = mine.GetString("PlayDate");

        other.SetString("PlayDate", stored);
        other.SetInt("TodaysBestScore", 900);
        GameManager.Instance.SetTodaysBestScore(200);

        using var reopened = Open();
        Assert.Equal((today, 200), (reopened.GetString("PlayDate"), reopened.GetInt("TodaysBestScore")));
    }
}
