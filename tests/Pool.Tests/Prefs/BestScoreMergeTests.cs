using System.Globalization;
using Pool.Engine;
using Pool.Game.State;

namespace Pool.Tests.Prefs;

/// <summary>Two games on one prefs file, each with its own store opened before the other wrote: the better best stays.</summary>
public sealed class BestScoreMergeTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly LogCapture log = new();
    readonly IPrefsStore before = PlayerPrefs.Store;
    readonly Func<DateTime> clockBefore = GameManager.Clock;
    readonly SqlitePrefsStore first, second;
    DateTime now = new(2026, 5, 1, 12, 0, 0);

    public BestScoreMergeTests()
    {
        GameManager.Clock = () => now;
        first = Open();
        second = Open();
    }

    public void Dispose()
    {
        PlayerPrefs.Use(before);
        GameManager.Clock = clockBefore;
        first.Dispose();
        second.Dispose();
        log.Dispose();
        dir.Dispose();
    }

    SqlitePrefsStore Open() => Assert.IsType<SqlitePrefsStore>(SqlitePrefsStore.Open(dir.File("prefs.db")));

    /// <summary>The game's own write of a finished match's scores, as the results board does it, through <paramref name="game"/>.</summary>
    static void Finish(IPrefsStore game, int score)
    {
        PlayerPrefs.Use(game);
        var gm = GameManager.Instance;
        int today = gm.GetTodaysBestScore();
        if (gm.NextDayCheck() || score > today) gm.SetTodaysBestScore(score);
        if (score > gm.GetBestScore()) gm.SetBestScore(score);
    }

    [Theory]
    [InlineData(900, 500)]
    [InlineData(500, 900)]
    [InlineData(700, 700)]
    public void Either_order_keeps_the_better_best_and_todays_best(int firstScore, int secondScore)
    {
        first.SetInt("Warmup", 1);   // both stores have read the file before either game finishes
        second.SetInt("Warmup", 2);
        Finish(first, firstScore);
        Finish(second, secondScore);

        int better = Math.Max(firstScore, secondScore);
        using var reopened = Open();
        Assert.Equal((better, better), (reopened.GetInt("BestScore"), reopened.GetInt("TodaysBestScore")));
        Assert.Equal((better, better), (second.GetInt("BestScore"), second.GetInt("TodaysBestScore"))); // what the last game shows
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_new_day_replaces_todays_best_and_a_game_still_on_the_old_day_does_not_bring_it_back()
    {
        Finish(first, 800);
        Finish(second, 100); // same day: 800 stays
        now = now.AddHours(25);
        string oldDay = second.GetString("PlayDate");
        Finish(first, 300);  // a new day: its first score replaces yesterday's higher one
        Assert.Equal((800, 300), (first.GetInt("BestScore"), first.GetInt("TodaysBestScore")));

        // A score still filed under the old day (this run read the date before the other moved it on) is not today's.
        PlayerPrefs.Use(second);
        Assert.Equal(oldDay, second.GetString("PlayDate"));
        GameManager.Instance.SetTodaysBestScore(650);
        using var reopened = Open();
        Assert.Equal(300, reopened.GetInt("TodaysBestScore"));
        Assert.Equal(now.ToString("G", CultureInfo.CurrentCulture), reopened.GetString("PlayDate"));
        Assert.False(GameManager.Instance.NextDayCheck()); // the second game now sees the new day: not another one
    }

    [Fact]
    public void Other_settings_are_last_writer_wins_and_each_write_reads_the_file_afresh()
    {
        first.SetInt("Dev_Music", 1);
        second.SetInt("Dev_Music", 0);
        first.SetString("SelectedTable", "2");
        Assert.Equal(0, first.GetInt("Dev_Music"));          // first's write read second's change
        second.SetInt("Dev_Sound", 1);
        Assert.Equal("2", second.GetString("SelectedTable"));
        first.DeleteKey("Dev_Sound");                        // deleting what first never saw still deletes it
        using var reopened = Open();
        Assert.Equal((0, "2", false), (reopened.GetInt("Dev_Music"), reopened.GetString("SelectedTable"), reopened.HasKey("Dev_Sound")));
    }

    [Fact]
    public void The_memory_store_merges_by_the_same_rule()
    {
        var memory = new MemoryPrefsStore();
        Finish(memory, 400);
        Finish(memory, 200);
        Assert.Equal((400, 400), (memory.GetInt("BestScore"), memory.GetInt("TodaysBestScore")));
    }
}
