using System.Diagnostics;
using System.Globalization;

namespace Pool.Engine;

/// <summary>
/// Temporary folders of the game's own, named <c>&lt;kind&gt;&lt;process id&gt;-&lt;random&gt;</c> in the system's
/// temporary folder, so that one a killed run left behind can be told from any other: <see cref="ClearLeftovers"/>
/// removes those of its kinds whose process is gone, and nothing else.
/// </summary>
public static class ScratchFolder
{
    /// <summary>A new empty folder of <paramref name="kind"/> (a prefix such as "baize-replay-") for this process; its full path.</summary>
    public static string Create(string kind) =>
        Directory.CreateTempSubdirectory(kind + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-").FullName;

    /// <summary>Removes the folders of these kinds left by processes that are no longer running; how many.</summary>
    public static int ClearLeftovers(params string[] kinds)
    {
        int removed = 0;
        string temp = Path.GetTempPath();
        foreach (var kind in kinds)
        {
            IEnumerable<string> found;
            try { found = Directory.EnumerateDirectories(temp, kind + "*"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var folder in found)
            {
                if (OwnerOf(Path.GetFileName(folder), kind) is not { } pid || Running(pid)) continue;
                // A link of that name is not ours to follow: only a real folder is removed.
                if (new DirectoryInfo(folder).LinkTarget is not null) continue;
                try
                {
                    Directory.Delete(folder, recursive: true);
                    removed++;
                    Debug.Log($"removed {folder}, left behind by a run that stopped without clearing it.");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"could not remove {folder}, left behind by a run that stopped ({e.Message.TrimEnd('.')}).");
                }
            }
        }
        return removed;
    }

    /// <summary>The process id in a folder name of <paramref name="kind"/>, or null when the name is not one of ours.</summary>
    static int? OwnerOf(string name, string kind)
    {
        var rest = name.AsSpan(kind.Length);
        int dash = rest.IndexOf('-');
        return dash > 0 && dash < rest.Length - 1
            && int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
    }

    static bool Running(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; } // no such process
        catch (InvalidOperationException) { return false; }
    }
}
