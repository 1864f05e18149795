using System.Diagnostics;

namespace Pool.Tests;

/// <summary>
/// Real file systems mounted for a test: a small tmpfs that fills up, or a folder bound read-only onto itself (so
/// even root is refused a write, as the permission bits would not refuse it). Mounting needs root, or a container
/// that allows it; <see cref="Unavailable"/> says why not, and the tests that need it are skipped with that.
/// </summary>
public sealed class Mount : IDisposable
{
    readonly string point;

    Mount(string point) => this.point = point;

    /// <summary>A tmpfs of <paramref name="bytes"/> mounted on <paramref name="folder"/> (made if missing).</summary>
    public static Mount Tmpfs(string folder, long bytes)
    {
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder);
        return new Mount(folder);
    }

    /// <summary><paramref name="folder"/> bound onto itself read-only: what is in it stays readable, nothing can be written.</summary>
    public static Mount ReadOnly(string folder)
    {
        Run("mount", "--bind", folder, folder);
        var m = new Mount(folder);
        try { Run("mount", "-o", "remount,bind,ro", folder, folder); }
        catch
        {
            m.Dispose();
            throw;
        }
        return m;
    }

    /// <summary>Fills the file system <paramref name="file"/> is on to the last byte, with that file.</summary>
    public static void Fill(string file)
    {
        using var f = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException) { }
        try
        {
            while (true) f.Write(block, 0, 1);
        }
        catch (IOException) { }
    }

    /// <summary>Why nothing can be mounted here, or null (probed once: a tmpfs mounted on a temporary folder and taken away again).</summary>
    public static string? Unavailable => probe.Value;

    static readonly Lazy<string?> probe = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "mounting a tmpfs needs Linux";
        string dir = Directory.CreateTempSubdirectory("baize-mount-probe-").FullName;
        try
        {
            using (Tmpfs(dir, 1 << 20)) { }
            return null;
        }
        catch (Exception e) { return "cannot mount file systems here (" + e.Message + ")"; }
        finally
        {
            try { Directory.Delete(dir); }
            catch (IOException) { }
        }
    });

    static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err.Trim()}");
    }

    public void Dispose()
    {
        // Lazily, so a file still open somewhere cannot keep the mount (and the test folder) behind.
        try { Run("umount", "-l", point); }
        catch (InvalidOperationException) { }
    }
}

/// <summary>A test that mounts a file system of its own: skipped, with the reason, where nothing can be mounted.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (Mount.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that mounts a file system of its own: skipped, with the reason, where nothing can be mounted.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (Mount.Unavailable is { } reason) Skip = reason;
    }
}
