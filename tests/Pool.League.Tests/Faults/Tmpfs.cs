using System.Diagnostics;

namespace Pool.League.Tests;

/// <summary>A small tmpfs mounted on a folder of a test's own (as root), to run a disk out of space; unmounted on disposal.</summary>
public sealed class Tmpfs : IDisposable
{
    public string Folder { get; }

    Tmpfs(string folder) => Folder = folder;

    public static Tmpfs Mount(string size)
    {
        string folder = Directory.CreateTempSubdirectory("baize-full-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", folder) is { } refused)
        {
            Directory.Delete(folder);
            throw new InvalidOperationException("mount refused: " + refused);
        }
        return new Tmpfs(folder);
    }

    /// <summary>Fills what is left of the disk with a file of its own; deleting it frees the space again.</summary>
    public string Fill()
    {
        string ballast = Path.Combine(Folder, "ballast");
        var block = new byte[64 * 1024];
        using var f = new FileStream(ballast, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException) { } // no space left on the device
        // What a whole block no longer fits in, a byte at a time, so not a byte is left.
        try
        {
            while (true) { f.WriteByte(0); f.Flush(); }
        }
        catch (IOException) { }
        return ballast;
    }

    /// <summary>Null when mounting works here, else why not (not root, or a container that forbids it).</summary>
    public static readonly Lazy<string?> SkipReason = new(() =>
    {
        try
        {
            using var probe = Mount("1m");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "a tmpfs cannot be mounted here (it takes root and a kernel that permits it): " + e.Message;
        }
    });

    static string? Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string errors = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"exit {p.ExitCode}: {errors.Trim()}";
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Run("umount", Folder) is null) Directory.Delete(Folder, true);
        else if (Run("umount", "-l", Folder) is null) Directory.Delete(Folder, true);
    }
}

/// <summary>A test that runs a disk full: skipped, with the reason, where a tmpfs cannot be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (Tmpfs.SkipReason.Value is { } reason) Skip = reason;
    }
}
