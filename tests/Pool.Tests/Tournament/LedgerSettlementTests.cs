using Microsoft.Data.Sqlite;
using Pool.Engine;
using Pool.Game.Tournament;
using Pool.Tests.Prefs;

namespace Pool.Tests.Tournament;

/// <summary>What an earlier run left in the ledger is settled when the game starts, not when the player next presses Play.</summary>
public sealed class LedgerSettlementTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly LogCapture log = new();

    public void Dispose() { log.Dispose(); dir.Dispose(); }

    [Fact]
    public void A_match_left_running_by_a_crash_is_abandoned_when_the_game_starts()
    {
        long crashed;
        using (var ledger = new Ledger(dir.Path))
        {
            long reported = ledger.Begin(new DateTime(2031, 1, 1, 10, 0, 0, DateTimeKind.Utc), "table=0", 1);
            ledger.Report(reported, 300, new DateTime(2031, 1, 1, 10, 5, 0, DateTimeKind.Utc));
            crashed = ledger.Begin(new DateTime(2031, 1, 1, 11, 0, 0, DateTimeKind.Utc), "table=1", 2); // the game died here
        }

        // Start the game and let it sit on its first screen: nobody presses Play.
        var run = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", dir.Path }, display: null);
        Assert.True(run.ExitCode == 0, run.Stderr);

        using var after = new Ledger(dir.Path);
        Assert.Equal(new[] { MatchState.Reported, MatchState.Abandoned }, after.All().Select(r => r.State));
        Assert.Equal(crashed, after.All()[1].Id);
        Assert.Contains(File.ReadLines(DataPaths.LogFile(dir.Path)), l => l.Contains("1 unfinished match from an earlier run marked abandoned"));
    }

    [WindowFact]
    public void In_a_window_the_ledger_is_settled_before_the_first_scene_is_loaded()
    {
        using (var ledger = new Ledger(dir.Path)) ledger.Begin(new DateTime(2031, 1, 1, 11, 0, 0, DateTimeKind.Utc), "table=1", 2);

        // The ledger is opened beside the window's opening; the first frame must wait for it.
        var run = GameProcess.Run(new[] { "--fixed-step", "--frames", "1", "--data-dir", dir.Path }, Display.Name);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var lines = File.ReadAllLines(DataPaths.LogFile(dir.Path));
        int Line(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        int settled = Line("1 unfinished match from an earlier run marked abandoned"), audio = Line("udio device"), loaded = Line("Scene LoginSplash loaded");
        Assert.True(settled >= 0 && settled < audio && audio < loaded, string.Join("\n", lines));
        using var after = new Ledger(dir.Path);
        Assert.Equal(MatchState.Abandoned, Assert.Single(after.All()).State);
    }

    [Fact]
    public void A_match_whose_score_still_waits_in_the_outbox_is_left_running_and_the_others_are_abandoned()
    {
        var at = new DateTime(2031, 1, 1, 10, 0, 0, DateTimeKind.Utc);
        long lost, waiting, other;
        using (var ledger = new Ledger(dir.Path))
        {
            lost = ledger.Begin(at, "table=0", 1);
            waiting = ledger.Begin(at, "table=1", 2);
            other = ledger.Begin(at, "table=2", 3);
        }
        var outbox = new LedgerOutbox(dir.Path);
        Assert.True(outbox.Add(new LedgerOutboxEntry(LedgerOutboxEntry.ReportOp, other, 70, LedgerText.Time(at), "", 0)));
        Assert.True(outbox.Add(new LedgerOutboxEntry(LedgerOutboxEntry.ReportOp, waiting, 480, LedgerText.Time(at), "", 0)));

        using (var ledger = new Ledger(dir.Path))
        {
            // The first waiting score goes in; the file is busy for the second, and free again for the settling.
            int statements = 0;
            ledger.Database.BeforeStatement = () =>
            {
                if (++statements == 2) throw new SqliteException("database is locked", 5);
            };
            Assert.Equal(1, ledger.AbandonUnfinished()); // only the match with no score anywhere
            ledger.Database.BeforeStatement = null;
            Assert.Equal(1, ledger.Waiting);
        }
        // Reopened: the waiting score finds its match still running and counts.
        using var after = new Ledger(dir.Path);
        Assert.Equal(new[] { (lost, MatchState.Abandoned, (int?)null), (waiting, MatchState.Reported, (int?)480), (other, MatchState.Reported, (int?)70) },
            after.All().Select(r => (r.Id, r.State, r.Score)));
    }
}
