using System.Diagnostics;
using Pool.Game.Replay;

namespace Pool.Tests.Replay;

/// <summary>A replay killed in the window leaves its own league's folder behind: the next start of the game clears it, and only it.</summary>
public sealed class LeftoverFolderTests : EngineTest
{
    [WindowFact]
    public void The_folder_a_killed_replay_left_is_cleared_at_the_next_start_and_nothing_else_is()
    {
        string temp = Directory.CreateDirectory(Path.Combine(DataFolder, "tmp")).FullName + "/";
        var env = new Dictionary<string, string> { ["TMPDIR"] = temp };
        string file = Path.Combine(DataFolder, "seven.rec");
        File.WriteAllBytes(file, PlayedMatches.Seven.Bytes);

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pool.dll"), "--replay", file, "--data-dir", Path.Combine(DataFolder, "data") })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display.Name;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment[Pool.Program.NetworkVariable] = "online";
        psi.Environment["TMPDIR"] = temp;
        string? left;
        int killed;
        using (var replay = Process.Start(psi)!)
        {
            killed = replay.Id;
            var until = Stopwatch.StartNew();
            string Mine() => Directory.GetDirectories(temp, $"{ReplayCommand.ScratchKind}{killed}-*").SingleOrDefault(d => File.Exists(Path.Combine(d, "tournament.db"))) ?? "";
            while ((left = Mine()) == "" && !replay.HasExited && until.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(50);
            replay.Kill(entireProcessTree: true);
            replay.WaitForExit();
        }
        Assert.True(left is { Length: > 0 } && Directory.Exists(left), "the replay made no folder of its own before it was killed");

        // Beside it: another kind of the game's made by the same stopped run, a running process's, and names not ours.
        string copy = Directory.CreateDirectory(Path.Combine(temp, $"{RecordingSource.LedgerCopyKind}{killed}-x1")).FullName;
        string[] kept =
        {
            Directory.CreateDirectory(Path.Combine(temp, $"{ReplayCommand.ScratchKind}{Environment.ProcessId}-live")).FullName,
            Directory.CreateDirectory(Path.Combine(temp, $"{ReplayCommand.ScratchKind}other")).FullName,
            Directory.CreateDirectory(Path.Combine(temp, $"baize-replayer-{killed}-x2")).FullName,
        };

        var next = GameProcess.Run(new[] { "--verify", Path.Combine(DataFolder, "none.rec") }, null, environment: env);
        Assert.Equal(66, next.ExitCode);
        Assert.False(Directory.Exists(left), $"{left} is still there");
        Assert.False(Directory.Exists(copy), $"{copy} is still there");
        Assert.All(kept, d => Assert.True(Directory.Exists(d), $"{d} was removed"));
    }
}
