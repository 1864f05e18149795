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
}
