/*
 * Checks the log that GameLog.Install sets up in a folder: what reaches the file, what reaches the
 * console, when the file rolls over and what disposing the handle undoes. Each test installs the
 * log into its own temporary folder, writes through the static Debug methods and reads the file
 * back with ReadLog. Debug.Sink is shared by the whole process, so the sink found before a test is
 * put back in Dispose.
 */
using System.Text.RegularExpressions;
using Pool.Engine;
using Pool.Tests.Prefs;

namespace Pool.Tests.Logging;

public sealed class GameLogTests : IDisposable
{
    readonly TempFolder dir = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so this captures the sink before the test's
    /// Install replaces it.
    /// </summary>
    readonly Action<LogLevel, string>? sinkBefore = Debug.Sink;

    public void Dispose()
    {
        // Runs after a failed test too, so a sink set by hand in a test does not leak into the
        // next one.
        Debug.Sink = sinkBefore;
        dir.Dispose();
    }

    string LogPath => DataPaths.LogFile(dir.Path);

    string[] ReadLog()
    {
        // The log may still be open for writing. Sharing has to allow that existing writer, or
        // this open fails on Windows with a sharing violation.
        using var f = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        // The break after the last line would give an empty entry, which is dropped. A trailing
        // '\r' is cut because it would stop "$" from matching in the patterns below.
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    [Fact]
    public void Every_line_reaches_the_file_verbatim_with_time_and_level_while_running()
    {
        var console = new StringWriter();
        using (GameLog.Install(dir.Path, verbose: false, console))
        {
            Debug.Log("<color=red>TIME'S UP!! GAME OVER</color>");
            Debug.LogWarning("braces {0} {name} stay");
            Debug.LogError("bad <b>thing</b>");

            // Read while the log is still open: flushed line by line.
            var lines = ReadLog();
            Assert.Equal(3, lines.Length);
            // A time with milliseconds and a closing Z, such as 2020-01-01T00:00:00.000Z, and then
            // one space before the level.
            var stamp = @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ";
            // Without Regex.Escape, "[INFO]" would be a character class matching one letter. With
            // "^" and "$" around it the whole line is pinned, so extra text anywhere fails.
            Assert.Matches(new Regex(stamp + Regex.Escape("[INFO] <color=red>TIME'S UP!! GAME OVER</color>") + "$"), lines[0]);
            Assert.Matches(new Regex(stamp + Regex.Escape("[WARN] braces {0} {name} stay") + "$"), lines[1]);
            Assert.Matches(new Regex(stamp + Regex.Escape("[ERROR] bad <b>thing</b>") + "$"), lines[2]);
        }
    }

    [Fact]
    public void The_console_shows_warnings_and_errors_only()
    {
        var console = new StringWriter();
        using (GameLog.Install(dir.Path, verbose: false, console))
        {
            Debug.Log("just info");
            Debug.LogWarning("<color=yellow>careful</color>");
            Debug.LogError("broken");
        }
        // The whole console line is compared, so a time or level in front of the message would
        // fail here, although the file has both.
        var shown = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "<color=yellow>careful</color>", "broken" }, shown);
        // The file still gets all three: verbose narrows the console only.
        Assert.Equal(3, ReadLog().Length);
    }

    [Fact]
    public void Verbose_shows_everything_on_the_console()
    {
        var console = new StringWriter();
        using (GameLog.Install(dir.Path, verbose: true, console))
        {
            Debug.Log("just info");
            Debug.LogWarning("careful");
        }
        var shown = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "just info", "careful" }, shown);
    }

    [Fact]
    public void Exceptions_are_written_whole()
    {
        using (GameLog.Install(dir.Path, false, new StringWriter()))
        {
            // Thrown rather than just created, because an exception gets its stack trace only when
            // it is thrown.
            try { throw new InvalidOperationException("kaboom"); }
            catch (InvalidOperationException e) { Debug.LogException(e); }
        }
        // Joined again so that the checks do not depend on how many lines the exception takes.
        var text = string.Join("\n", ReadLog());
        Assert.Contains("[ERROR] System.InvalidOperationException: kaboom", text);
        // The message is only "kaboom", so this method's name can come only from the stack trace.
        Assert.Contains(nameof(Exceptions_are_written_whole), text);
    }

    [Fact]
    public void Dispose_puts_back_the_previous_sink_and_closes_the_file()
    {
        var lines = new List<string>();
        Action<LogLevel, string> mine = (_, t) => lines.Add(t);
        Debug.Sink = mine;
        var handle = GameLog.Install(dir.Path, false, new StringWriter());
        Assert.NotSame(mine, Debug.Sink);
        Debug.Log("to the file");
        handle.Dispose();
        // A second Dispose must do nothing: the sink is still the earlier one afterwards.
        handle.Dispose();
        Assert.Same(mine, Debug.Sink);
        Debug.Log("to mine");
        // "to the file" is missing here, so the installed sink replaces the previous one and does
        // not pass messages on to it.
        Assert.Equal(new[] { "to mine" }, lines);
        Assert.Single(ReadLog());
        File.Delete(LogPath); // closed: nothing holds it
    }

    [Fact]
    public void Lines_are_appended_across_sessions()
    {
        // The handle is disposed at the end of this statement, so the second Install opens a file
        // that already holds a line.
        using (GameLog.Install(dir.Path, false, new StringWriter())) Debug.Log("first");
        using (GameLog.Install(dir.Path, false, new StringWriter())) Debug.Log("second");
        var lines = ReadLog();
        Assert.EndsWith("first", lines[0]);
        Assert.EndsWith("second", lines[1]);
    }

    [Fact]
    public void A_large_log_rolls_over_at_start_up()
    {
        // Each 'a' is one byte in UTF-8 and no byte order mark is written, so the file is exactly
        // 10 bytes over the limit.
        File.WriteAllText(LogPath, new string('a', (int)GameLog.MaxFileBytes + 10));
        File.WriteAllText(LogPath + ".1", "older");
        using (GameLog.Install(dir.Path, false, new StringWriter())) Debug.Log("new session");
        // The size proves that the large file took the place of the five-byte "older" one under
        // the same name.
        Assert.Equal(GameLog.MaxFileBytes + 10, new FileInfo(LogPath + ".1").Length);
        Assert.Single(ReadLog());
    }

    [Fact]
    public void A_session_that_outgrows_the_limit_rolls_over_too()
    {
        var big = new string('b', 64 * 1024);
        using (GameLog.Install(dir.Path, false, new StringWriter()))
        {
            // The division rounds down, and the two extra lines take the text past the limit by
            // more than one line. With a limit of 1 MiB, for example, it would be 16 + 2 = 18
            // lines of 64 KiB.
            for (int i = 0; i < GameLog.MaxFileBytes / big.Length + 2; i++) Debug.Log(big);
            Debug.Log("after the roll");
        }
        Assert.True(File.Exists(LogPath + ".1"));
        Assert.True(new FileInfo(LogPath).Length < GameLog.MaxFileBytes);
        // The message written after the roll goes to the current file, not to the ".1" one.
        Assert.EndsWith("after the roll", ReadLog()[^1]);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_log_falls_back_to_the_console()
    {
        // A plain file stands where a parent folder is needed, so "file/sub" cannot be created,
        // whatever rights the test runs with.
        File.WriteAllText(dir.File("file"), "x");
        var console = new StringWriter();
        using (GameLog.Install(Path.Combine(dir.File("file"), "sub"), false, console))
        {
            Debug.LogWarning("still shown");
        }
        var shown = console.ToString();
        // Install must not throw here: it reports the failure on the console and keeps showing
        // messages there.
        Assert.Contains("could not be opened", shown);
        Assert.Contains("still shown", shown);
    }
}
