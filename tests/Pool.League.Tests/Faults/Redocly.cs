using System.Diagnostics;

namespace Pool.League.Tests;

/// <summary>
/// Redocly's OpenAPI linter, from npm, in the repository's .ci/node (where .ci/run installs it). Missing there, the
/// tests install it themselves; only when npm cannot (no registry to reach) outside CI are they skipped, saying so.
/// </summary>
public static class Redocly
{
    /// <summary>The version .ci/run installs.</summary>
    public const string Version = "2.77.0";

    static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Pool.sln"))) return d.FullName;
            throw new InvalidOperationException("the repository (Pool.sln) is not above " + AppContext.BaseDirectory);
        }
    }

    public static string Binary => Path.Combine(Root, ".ci", "node", "node_modules", ".bin", "redocly");

    static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static readonly Lazy<string?> SkipReason = new(() =>
    {
        if (File.Exists(Binary)) return null;
        var (code, output) = Run("npm", TimeSpan.FromMinutes(4), "install", "--prefix", Path.Combine(Root, ".ci", "node"), "--no-audit", "--no-fund", $"@redocly/cli@{Version}");
        if (File.Exists(Binary) || UnderCi) return null; // under CI a missing linter fails the test, it is not passed by
        return $"@redocly/cli is not installed in .ci/node and npm could not install it (exit {code}): {output.Trim()}";
    });

    /// <summary>Lints <paramref name="document"/> with the recommended rules: the exit code (0: no error) and what it said.</summary>
    public static (int Code, string Output) Lint(string document)
    {
        if (!File.Exists(Binary)) throw new InvalidOperationException($"the linter is not installed: {Binary} (.ci/run installs it)");
        return Run(Binary, TimeSpan.FromMinutes(2), "lint", "--format=stylish", document);
    }

    static (int, string) Run(string program, TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No telemetry, update notice or colours: the linter's word alone.
        psi.Environment["REDOCLY_TELEMETRY"] = "off";
        psi.Environment["REDOCLY_SUPPRESS_UPDATE_NOTICE"] = "true";
        psi.Environment["NO_COLOR"] = "1";
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                p.Kill(true);
                return (-1, $"{program} took over {limit.TotalSeconds} s");
            }
            return (p.ExitCode, output.Result + errors.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, $"{program}: {e.Message}");
        }
    }
}

/// <summary>A test that runs the OpenAPI linter: skipped only where it is missing and npm cannot install it, outside CI.</summary>
public sealed class RedoclyFactAttribute : FactAttribute
{
    public RedoclyFactAttribute()
    {
        if (Redocly.SkipReason.Value is { } reason) Skip = reason;
    }
}
