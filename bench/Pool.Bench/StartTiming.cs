using System.Diagnostics;
using System.Globalization;

namespace Pool.Bench;

/// <summary>
/// How long the whole game process takes to draw its first frame and exit (<c>Pool --frames 1</c> on a fresh
/// data folder), for the default start and for a start straight into the menu (<c>--scene Menu</c>), against a
/// bare Raylib-cs window process that opens a window of the same size, draws one frame and closes
/// (bench/BareWindow). All are the Release builds next to their projects, started as processes of their own,
/// in turns, so a busy machine weighs on each alike. Goal: each start of the game within <see cref="Goal"/>
/// times the bare window.
/// </summary>
public static class StartTiming
{
    public const double Goal = 1.5;

    public static int Run(int rounds = 10)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("start needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }
        string root = RepositoryRoot();
        string game = Executable(root, Path.Combine("src", "Pool"), "Pool");
        string bare = Executable(root, Path.Combine("bench", "BareWindow"), "BareWindow");
        Console.WriteLine($"game: {game}");
        Console.WriteLine($"bare: {bare}");

        // The starts measured, each against the same bare window: the game's own arguments (null: the bare window).
        var starts = new (string label, string[]? args)[]
        {
            ("bare window, one frame", null),
            ("game, default start", Array.Empty<string>()),
            ("game, --scene Menu", new[] { "--scene", "Menu" }),
        };
        // One of each first, not counted: the disk cache and the X server warm up.
        foreach (var (_, a) in starts) Time(a is null ? bare : game, a);
        var times = starts.Select(_ => new List<double>()).ToArray();
        for (int i = 0; i < rounds; i++)
        {
            // Each round in another order, so none always gets the machine as another left it.
            for (int k = 0; k < starts.Length; k++)
            {
                int j = (k + i) % starts.Length;
                times[j].Add(Time(starts[j].args is null ? bare : game, starts[j].args));
            }
        }
        double b = Median(times[0]), bFast = times[0].Min();
        for (int j = 0; j < starts.Length; j++)
            Console.WriteLine($"{starts[j].label + ":",-28} median {Median(times[j]):0} ms, fastest {times[j].Min():0} ms   [{Join(times[j])}]");
        // The fastest runs are the ones a busy machine disturbed least: their ratio is the steadier of the two.
        for (int j = 1; j < starts.Length; j++)
            Console.WriteLine($"ratio {Median(times[j]) / b:0.00} of the medians, {times[j].Min() / bFast:0.00} of the fastest, for the {starts[j].label[6..]} (goal at most {Goal:0.0}) over {rounds} runs each");
        return 0;
    }

    /// <summary>Milliseconds from starting the process to its exit; a run that fails stops the measurement. Null arguments: the bare window.</summary>
    static double Time(string exe, string[]? args)
    {
        string? data = args is not null ? Directory.CreateTempSubdirectory("baize-start-").FullName : null;
        try
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (data is not null)
            {
                psi.ArgumentList.Add("--frames");
                psi.ArgumentList.Add("1");
                psi.ArgumentList.Add("--data-dir");
                psi.ArgumentList.Add(data);
                foreach (var a in args!) psi.ArgumentList.Add(a);
            }
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{exe} did not start");
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{exe} did not exit within a minute");
            }
            p.WaitForExit();
            double ms = clock.Elapsed.TotalMilliseconds;
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"{exe} exited {p.ExitCode}:\n{output.Result}{errors.Result}");
            return ms;
        }
        finally
        {
            if (data is not null) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The Release build of a project: its own output folder, where <c>dotnet build -c Release</c> puts it.</summary>
    internal static string Executable(string root, string project, string name)
    {
        string file = OperatingSystem.IsWindows() ? name + ".exe" : name;
        string path = Path.Combine(root, project, "bin", "Release", "net10.0", file);
        if (!File.Exists(path))
            throw new FileNotFoundException($"{path} is not built: run the bench with -c Release (it builds both), or dotnet build -c Release {project}");
        return path;
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pool.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Pool.sln not found above " + AppContext.BaseDirectory);
    }

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static string Join(List<double> xs) => string.Join(" ", xs.Select(x => x.ToString("0", CultureInfo.InvariantCulture)));
}
