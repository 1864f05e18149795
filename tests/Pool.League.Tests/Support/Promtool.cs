using System.Diagnostics;

namespace Pool.League.Tests;

/// <summary>
/// Prometheus's own checker of a metrics page (<c>promtool check metrics</c>, Debian's prometheus package, which
/// .ci/run installs). Where it is not installed, outside CI, the tests that run it are skipped, saying so.
/// </summary>
public static class Promtool
{
    const string Program = "promtool";

    static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    static string? Found => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, Program)).FirstOrDefault(File.Exists);

    public static readonly Lazy<string?> SkipReason = new(() =>
        Found is not null || UnderCi ? null : "promtool is not installed (Debian's prometheus package has it; .ci/run installs it)");

    /// <summary>Checks <paramref name="page"/> as a scrape of it: the exit code (0: nothing to say) and what it said.</summary>
    public static (int Code, string Output) Check(string page)
    {
        var psi = new ProcessStartInfo(Found ?? throw new InvalidOperationException("promtool is not installed (.ci/run installs it)"), "check metrics")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(page);
        p.StandardInput.Close();
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            p.Kill(true);
            return (-1, "promtool took over a minute");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }
}

/// <summary>A test that runs promtool: skipped only where it is not installed, outside CI.</summary>
public sealed class PromtoolFactAttribute : FactAttribute
{
    public PromtoolFactAttribute()
    {
        if (Promtool.SkipReason.Value is { } reason) Skip = reason;
    }
}
