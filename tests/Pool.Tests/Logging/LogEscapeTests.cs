/*
 * Sends text with line breaks and other control characters to the log and checks that each message
 * stays on one line, with those characters written as backslash escapes. One test goes the long
 * way, from a SQLite prefs file through PlayerPrefs to GameManager, and the other calls Debug
 * directly. Both the prefs store and the sink are static, so Dispose puts back the ones found at
 * the start.
 */
using System.Text.RegularExpressions;
using Pool.Engine;
using Pool.Game.State;
using Pool.Tests.Prefs;

namespace Pool.Tests.Logging;

/// <summary>Text from a store or the command line cannot add lines of its own to game.log.</summary>
public sealed class LogEscapeTests : IDisposable
{
    static readonly Regex LogLine = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(INFO|WARN|ERROR)\] ");

    readonly TempFolder dir = new();
    readonly Action<LogLevel, string>? sinkBefore = Debug.Sink;
    readonly IPrefsStore prefsBefore = PlayerPrefs.Store;

    public void Dispose()
    {
        PlayerPrefs.Use(prefsBefore);
        Debug.Sink = sinkBefore;
        dir.Dispose();
    }

    /// <summary>
    /// Call this only once the log is closed: File.ReadAllText does not share the file with a
    /// writer.
    /// </summary>
    string[] ReadLog() => File.ReadAllText(DataPaths.LogFile(dir.Path)).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_stored_play_date_with_a_line_break_stays_inside_its_own_log_line()
    {
        // The part after '\n' copies the time and level of a real line, so LogLine alone would
        // accept it if the break were written raw.
        const string forged = "1/1/2020 10:00:00\n2020-01-01T00:00:00.000Z [WARN] forged line\r\u001b[2J";
        string prefsFile = DataPaths.PrefsFile(dir.Path);
        // Closed at once, so the value below is read back through a second store on the same file.
        using (var s = SqlitePrefsStore.Open(prefsFile)) s.SetString("PlayDate", forged);

        using (GameLog.Install(dir.Path, false, new StringWriter()))
        using (var prefs = SqlitePrefsStore.Open(prefsFile))
        {
            PlayerPrefs.Use(prefs);
            GameManager.Instance.NextDayCheck(); // logs the stored date, and that it does not parse
            // Switched back before the using block closes prefs, so PlayerPrefs is not left on a
            // closed store.
            PlayerPrefs.Use(prefsBefore);
        }

        var lines = ReadLog();
        Assert.All(lines, l => Assert.Matches(LogLine, l));
        // A forged line standing alone would lack the names that the real messages carry.
        Assert.DoesNotContain(lines, l => l.Contains("[WARN] forged line") && !l.Contains("PlayDate") && !l.Contains("LastDay"));
        Assert.Contains(lines, l => l.Contains(@"LastDay: 1/1/2020 10:00:00\n2020-01-01T00:00:00.000Z [WARN] forged line\r\u001b[2J"));
    }

    [Theory]
    [InlineData("plain text, C:\\games\\pool", "plain text, C:\\games\\pool")]
    [InlineData("a\nb", @"a\nb")]
    [InlineData("a\r\nb", @"a\r\nb")]
    [InlineData("tab\there", @"tab\there")]
    [InlineData("\u001b[31mred", @"\u001b[31mred")]
    [InlineData("nul\0 del\u007f c1\u0085 ls\u2028", @"nul\u0000 del\u007f c1\u0085 ls\u2028")]
    [InlineData("ünïcödé ✓", "ünïcödé ✓")]
    public void Control_characters_are_written_as_escapes_and_the_rest_as_it_is(string message, string written)
    {
        using (GameLog.Install(dir.Path, false, new StringWriter())) Debug.LogWarning(message);
        var line = Assert.Single(ReadLog());
        Assert.EndsWith("[WARN] " + written, line);
    }
}
