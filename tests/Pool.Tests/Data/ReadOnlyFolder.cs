using System.Diagnostics;

namespace Pool.Tests.Data;

/// <summary>
/// Makes a folder and the files in it read-only for this test run, really: as an ordinary user by taking away
/// the write bits, as root (whom those bits do not stop) with the immutable attribute (chattr +i). Disposing
/// puts everything back.
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    readonly string folder;
    readonly string[] files;

    ReadOnlyFolder(string folder)
    {
        this.folder = folder;
        files = Directory.GetFiles(folder);
        foreach (var f in files) Lock(f, true);
        Lock(folder, true);
    }

    public static ReadOnlyFolder Make(string folder) => new(folder);

    /// <summary>Why a folder cannot be made read-only here (root without chattr), or null.</summary>
    public static string? Unavailable { get; } = Probe();

    static bool IsRoot => Environment.UserName == "root";

    static void Lock(string path, bool on)
    {
        if (IsRoot) Chattr(on ? "+i" : "-i", path);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static void Chattr(string flag, string path)
    {
        var psi = new ProcessStartInfo("chattr") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(flag);
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"chattr {flag} {path}: {err}");
    }

    static string? Probe()
    {
        if (OperatingSystem.IsWindows()) return "read-only folders are made with Unix file modes here";
        var dir = Directory.CreateTempSubdirectory("baize-ro-probe-").FullName;
        try
        {
            using (Make(dir))
            {
                try { File.WriteAllText(Path.Combine(dir, "x"), "x"); return "this machine lets the test user write a read-only folder"; }
                catch (Exception e) when (e is UnauthorizedAccessException or IOException) { return null; }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return "cannot make a folder read-only here: " + e.Message;
        }
        finally { Directory.Delete(dir, true); }
    }

    public void Dispose()
    {
        Lock(folder, false);
        foreach (var f in files) Lock(f, false);
    }
}
