using System.Diagnostics;

namespace Pool.Tests;

/// <summary>Runs the real game executable (the build next to the tests) and collects what it printed.</summary>
public sealed record GameRun(int ExitCode, string Stdout, string Stderr);

public static class GameProcess
{
    /// <summary>Starts the game with these arguments; <paramref name="display"/> null removes DISPLAY from its environment.</summary>
    public static GameRun Run(IEnumerable<string> args, string? display, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Pool.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        else psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment[Pool.Program.NetworkVariable] = "online"; // a test machine may have no network; the game must not stop at its dialog
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit: " + string.Join(' ', args));
        }
        p.WaitForExit();
        return new GameRun(p.ExitCode, so.Result, se.Result);
    }
}
