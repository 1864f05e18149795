using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pool.Tests;

/// <summary>
/// The X display window tests draw on: the one in DISPLAY, else an Xvfb this process starts once
/// (and stops when the test run ends). The tests of the game as a program start a server of their own even when
/// DISPLAY is set: they run beside the in-process tests, whose windows on a shared display would stack over theirs
/// and take the pointer and key events meant for the game.
/// </summary>
public static class Display
{
    static readonly Lazy<(string? display, string? reason)> found = new(Find);
    static Process? xvfb;

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? Unavailable => found.Value.reason;

    /// <summary>The display name to put in DISPLAY for child processes.</summary>
    public static string Name => found.Value.display ?? throw new InvalidOperationException(Unavailable);

    static (string?, string?) Find()
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        string? exe = FindOnPath("Xvfb");
#if OWN_DISPLAY
        if (exe is not null && Start(exe) is { } own) return (own, null);
#endif
        if (!string.IsNullOrEmpty(env)) return (env, null);
        if (exe is null) return (null, "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)");
        return Start(exe) is { } started ? (started, null) : (null, "no display: Xvfb could not be started");
    }

    static string? Start(string exe)
    {
        for (int n = 90 + Environment.ProcessId % 50; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
            {
                if (p.HasExited) break;
                Thread.Sleep(100);
            }
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                xvfb = p;
                // A polite stop lets the server remove its lock and socket files.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => { if (!xvfb.HasExited) kill(xvfb.Id, 15); };
                return $":{n}";
            }
            try { p.Kill(); } catch (InvalidOperationException) { }
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Points this process at the display, for windows opened in it: the window library reads DISPLAY from the
    /// process environment, which .NET's own copy of the environment does not reach, so both are set.
    /// </summary>
    public static void UseInThisProcess()
    {
        string name = Name;
        if (Environment.GetEnvironmentVariable("DISPLAY") == name) return;
        if (OperatingSystem.IsLinux() && setenv("DISPLAY", name, 1) != 0)
            throw new InvalidOperationException($"could not set DISPLAY={name} (errno {Marshal.GetLastPInvokeError()})");
        Environment.SetEnvironmentVariable("DISPLAY", name);
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
