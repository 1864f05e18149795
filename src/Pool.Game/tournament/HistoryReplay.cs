using System.Diagnostics;
using System.Reflection;
using Pool.Game.League;

namespace Pool.Game.Tournament;

/// <summary>
/// Watching a head-to-head game again: the league's recordings of both sides, each played in a window of its own
/// by this game's <c>--replay FILE</c>, one after the other (the player's own first), exactly as a ledger match is
/// replayed. The recordings go to a temporary folder of their own, removed when the last replay has ended.
/// </summary>
public sealed class HistoryReplay
{
    volatile string line = "";
    readonly string dataDir;

    public HistoryReplay(string dataDir) => this.dataDir = dataDir;

    /// <summary>What the watching is doing, for the screen's status line (set from the replays' thread).</summary>
    public string Line => line;

    /// <summary>Replays are running.</summary>
    public bool Running { get; private set; }

    /// <summary>This game's own command line for <c>--replay FILE</c>.</summary>
    public static IReadOnlyList<string> Command(string file, string dataDir)
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this game's executable is not known");
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
            return [exe, entry, "--replay", file, "--data-dir", dataDir];
        return [exe, "--replay", file, "--data-dir", dataDir];
    }

    /// <summary>Plays <paramref name="kept"/>'s sides one after the other; answers when the last replay has closed.</summary>
    public async Task WatchAsync(PairingRecordings kept)
    {
        if (Running) return;
        Running = true;
        string folder = Directory.CreateTempSubdirectory("baize-watch-").FullName;
        try
        {
            if (kept.Sides.Count == 0)
            {
                line = "The league keeps no verified recording of that game.";
                return;
            }
            for (int i = 0; i < kept.Sides.Count; i++)
            {
                var side = kept.Sides[i];
                string file = Path.Combine(folder, $"side-{i}.rec");
                await File.WriteAllBytesAsync(file, Convert.FromBase64String(side.Recording)).ConfigureAwait(false);
                string whose = side.Mine ? "your match" : $"{(string.IsNullOrWhiteSpace(side.Name) ? "your opponent" : side.Name)}'s match";
                line = $"Watching {whose} ({LeagueOverlay.Score(side.Score ?? 0)}) in its own window…";
                var command = Command(file, dataDir);
                var start = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
                using var replay = Process.Start(start) ?? throw new InvalidOperationException("the replay did not start");
                // Its lines are not shown here; read them so a full pipe never stops it.
                var output = replay.StandardOutput.ReadToEndAsync();
                var errors = replay.StandardError.ReadToEndAsync();
                await replay.WaitForExitAsync().ConfigureAwait(false);
                await Task.WhenAll(output, errors).ConfigureAwait(false);
            }
            line = kept.Sides.Count == 2 ? "Watched both sides of the game." : "Watched the one side the league keeps of that game.";
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or FormatException)
        {
            line = "The game could not be shown again: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Running = false;
        }
    }
}
