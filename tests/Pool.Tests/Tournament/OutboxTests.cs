using Microsoft.Data.Sqlite;
using Pool.Engine;
using Pool.Game.Tournament;

namespace Pool.Tests.Tournament;

/// <summary>Scores reported while another program holds tournament.db's write lock.</summary>
public sealed class OutboxTests : TournamentTest
{
    string LedgerFile => Path.Combine(Folder.Path, Ledger.FileName);
    string OutboxFile => Path.Combine(Folder.Path, LedgerOutbox.FileName);

    /// <summary>
    /// Another program holding the write lock (BEGIN EXCLUSIVE) until disposed: the sqlite3 shell, a process of
    /// its own, as a player's backup tool or a second copy of a league tool would hold it.
    /// Without the shell installed, a second connection of this process holds it instead (SQLite keeps it out
    /// just the same).
    /// </summary>
    internal static IDisposable HoldWriteLock(string file) => ShellInstalled ? new LockingShell(file) : SecondConnection(file);

    static bool ShellInstalled => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "sqlite3")));

    static SqliteConnection SecondConnection(string file)
    {
        var other = new SqliteConnection($"Data Source={file};Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
        return other;
    }

    sealed class LockingShell : IDisposable
    {
        readonly System.Diagnostics.Process shell;

        public LockingShell(string file)
        {
            var psi = new System.Diagnostics.ProcessStartInfo("sqlite3")
            {
                UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            psi.ArgumentList.Add(file);
            shell = System.Diagnostics.Process.Start(psi)!;
            shell.StandardInput.WriteLine("BEGIN EXCLUSIVE;");
            shell.StandardInput.WriteLine("SELECT 'locked';");
            shell.StandardInput.Flush();
            string? line = shell.StandardOutput.ReadLine(); // the lock is held once it answers
            Assert.Equal("locked", line);
        }

        public void Dispose()
        {
            shell.StandardInput.WriteLine("COMMIT;");
            shell.StandardInput.WriteLine(".quit");
            shell.StandardInput.Flush();
            if (!shell.WaitForExit(10_000)) shell.Kill();
            shell.Dispose();
        }
    }

    [Theory]
    [InlineData(false)] // written by the next ledger operation of the same run
    [InlineData(true)]  // written when the game next starts
    public void A_score_reported_under_someone_elses_lock_is_kept_and_written_once_when_the_lock_clears(bool restartFirst)
    {
        var info = StartMatch();
        using (HoldWriteLock(LedgerFile))
        {
            TournamentService.ReportFinalScore(640);
            Assert.Equal(1, Server.WaitingScores);
            Assert.Single(File.ReadAllLines(OutboxFile));
        }
        if (restartFirst) Restart();
        var row = Server.History().Single(r => r.Id == info.MatchId);
        Assert.Equal((640, MatchState.Reported), (row.Score, row.State));
        Assert.False(File.Exists(OutboxFile));

        Restart();
        Restart();
        Assert.Equal(new[] { (info.MatchId, (int?)640, MatchState.Reported) }, Server.History().Select(r => (r.Id, r.Score, r.State)));
        Assert.Contains(Log.Warnings, w => w.Contains("640") && w.Contains(LedgerOutbox.FileName));
        Assert.DoesNotContain(Log.Warnings, w => w.Contains("could not be recorded"));
    }

    [Fact]
    public void Waiting_scores_written_before_a_crash_left_the_outbox_behind_are_not_written_twice()
    {
        var info = StartMatch();
        string[] waiting;
        using (HoldWriteLock(LedgerFile))
        {
            TournamentService.ReportFinalScore(910);
            Host.Load(Controller.MatchScene);
            TournamentService.ReportFinalScore(55); // practice, after the match
            waiting = File.ReadAllLines(OutboxFile);
        }
        Assert.Equal(2, waiting.Length);
        Assert.Equal(2, Server.History().Count(r => r.State == MatchState.Reported));

        File.WriteAllLines(OutboxFile, waiting); // as if the game died before it could empty the outbox
        Restart();
        Restart();
        Assert.Equal(new[] { (MatchKind.Match, (int?)910), (MatchKind.Practice, (int?)55) },
            Server.History().Select(r => (r.Kind, r.Score)));
        Assert.Equal(910, Server.Entry().BestScore);
        Assert.Equal(info.MatchId, Server.History()[0].Id);
    }

    [Fact]
    public void A_torn_last_line_is_skipped_and_the_lines_before_it_are_written()
    {
        using (var outbox = new StreamWriter(OutboxFile))
        {
            outbox.WriteLine("""{"op":"practice","match":0,"score":33,"at":"2031-01-02T03:04:05.0000000Z","rules":"table=0","seed":4}""");
            outbox.Write("""{"op":"report","mat""");
        }
        Restart();
        Assert.Equal(33, Assert.Single(Server.History()).Score);
        Assert.Contains(Log.Warnings, w => w.Contains("does not read back"));
        Assert.False(File.Exists(OutboxFile));
    }
}
