using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Pool.Tests.Tournament;

/// <summary>
/// The headless game on a data folder whose disk fills before its score comes in (a real tmpfs, filled to the last
/// byte between two runs): the run says it waits for room, keeps the score as soon as there is some, and otherwise
/// ends, in bounded time, with a line and an exit code that say the score is not kept.
/// </summary>
public sealed class FullDiskRunTests : EngineTest
{
    [MountTheory]
    [InlineData(true)]  // room comes back while the run waits
    [InlineData(false)] // it never does
    public void A_headless_run_waits_a_while_for_room_for_its_score_and_says_so_if_none_comes(bool roomComesBack)
    {
        string disk = Path.Combine(DataFolder, "disk"), data = Path.Combine(disk, "data"), filler = Path.Combine(disk, "filler");
        using var mount = Mount.Tmpfs(disk, 8 << 20);
        // A first run makes the folder's files, so the second needs the disk only when its score comes in.
        var first = GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", "3", "--data-dir", data }, null);
        Assert.True(first.ExitCode == 0, first.Stderr);
        Mount.Fill(filler);

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pool.dll"), "--headless", "--autoplay", "--seed", "4", "--data-dir", data })
            psi.ArgumentList.Add(a);
        psi.Environment[Pool.Program.NetworkVariable] = "online";
        var said = new List<string>();
        using var run = Process.Start(psi)!;
        var stderr = run.StandardError.ReadToEndAsync();
        string? line;
        while ((line = run.StandardOutput.ReadLine()) is not null)
        {
            said.Add(line);
            if (line.StartsWith("waiting for room: the score could not be saved on this computer (the disk is full)", StringComparison.Ordinal) && roomComesBack)
                File.Delete(filler);
        }
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(2)), "the run did not end");
        string all = string.Join('\n', said) + "\n" + stderr.Result;
        Assert.Contains(said, l => l.StartsWith("waiting for room: ", StringComparison.Ordinal));
        int score = int.Parse(said.Single(l => l.StartsWith("final score: ", StringComparison.Ordinal))["final score: ".Length..]);
        if (roomComesBack)
        {
            Assert.True(run.ExitCode == 0, all);
            Assert.DoesNotContain(said, l => l.StartsWith("not kept", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(run.ExitCode == ScriptedLeagueRun.NotKept, all);
            Assert.Equal("not kept: the score could not be saved on this computer (the disk is full) within 20 s", said[^1]);
            File.Delete(filler);
        }
        Assert.DoesNotContain("lost", all);

        using var ledger = new SqliteConnection($"Data Source={Path.Combine(data, "tournament.db")};Mode=ReadOnly;Pooling=False");
        ledger.Open();
        using var cmd = ledger.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM matches WHERE kind = 'practice' AND score = $score AND id > 1";
        cmd.Parameters.AddWithValue("$score", score);
        Assert.Equal(roomComesBack ? 1L : 0L, (long)cmd.ExecuteScalar()!);
    }
}
