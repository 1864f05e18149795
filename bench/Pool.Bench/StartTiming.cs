using System.Diagnostics;
using System.Globalization;

namespace Pool.Bench;

/// <summary>
/// How long the whole game process takes to draw its first frame and exit (<c>Pool --frames 1</c> on a fresh
/// data folder), against a bare Raylib-cs window process that opens a window of the same size, draws one
/// frame and closes (bench/BareWindow). Both are the Release builds next to their projects, started as
/// processes of their own, in turns, so a busy machine weighs on both alike. Goal: the game within
/// <see cref="Goal"/> times the bare window.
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

        // One of each first, not counted: the disk cache and the X server warm up.
        Time(game, true);
        Time(bare, false);
        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            bool gameFirst = i % 2 == 0; // neither always gets the machine as the other left it
            if (gameFirst) gameTimes.Add(Time(game, true));
            bareTimes.Add(Time(bare, false));
            if (!gameFirst) gameTimes.Add(Time(game, true));
        }
        double g = Median(gameTimes), b = Median(bareTimes);
        Console.WriteLine($"game to its first frame and out: median {g:0} ms   [{Join(gameTimes)}]");
        Console.WriteLine($"bare window, one frame:          median {b:0} ms   [{Join(bareTimes)}]");
        Console.WriteLine($"ratio {g / b:0.00} (goal at most {Goal:0.0}) over {rounds} runs each");
        return 0;
    }

    /// <summary>Milliseconds from starting the process to its exit; a run that fails stops the measurement.</summary>
    static double Time(string exe, bool game)
    {
        string? data = game ? Directory.CreateTempSubdirectory("baize-start-").FullName : null;
        try
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (data is not null)
            {
                psi.ArgumentList.Add("--frames");
                psi.ArgumentList.Add("1");
                psi.ArgumentList.Add("--data-dir");
                psi.ArgumentList.Add(data);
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
