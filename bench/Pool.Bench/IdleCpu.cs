using System.Diagnostics;
using System.Globalization;

namespace Pool.Bench;

/// <summary>
/// The processor time the real game takes while its screen stands still, beside the bare raylib window
/// (bench/BareWindow) drawing a few shapes every frame, both at 60 frames a second, one after the other in the same run.
/// Each program is started on its own, left to settle, then its processor time is read from /proc over the
/// sampling window; 100 % is one core.
/// </summary>
public static class IdleCpu
{
    /// <summary><c>idle [--scene NAME] [--seconds N] [--settle N] [--size WxH] [--msaa N]</c>; without --msaa both 0 and 4 are measured.</summary>
    public static void Run(string[] args)
    {
        if (!OperatingSystem.IsLinux()) { Console.Error.WriteLine("idle: reads /proc, so it runs on Linux only"); return; }
        string scene = Option(args, "--scene") ?? "Menu";
        double seconds = double.Parse(Option(args, "--seconds") ?? "8", CultureInfo.InvariantCulture);
        string size = Option(args, "--size") ?? "1280x720";
        double settle = double.Parse(Option(args, "--settle") ?? "6", CultureInfo.InvariantCulture);
        var msaas = Option(args, "--msaa") is { } m ? new[] { int.Parse(m, CultureInfo.InvariantCulture) } : new[] { 0, 4 };
        string root = StartTiming.RepositoryRoot();
        string game = StartTiming.Executable(root, Path.Combine("src", "Pool"), "Pool");
        string bare = StartTiming.Executable(root, Path.Combine("bench", "BareWindow"), "BareWindow");
        foreach (int msaa in msaas)
        {
            string data = Directory.CreateTempSubdirectory("baize-idle-").FullName;
            // Starting in a play scene starts a practice match: after its count-in the player is aiming, hands off.
            double gameCpu = Sample(game, $"--scene {scene} --size {size} --msaa {msaa} --data-dir {data}", settle, seconds);
            double bareCpu = Sample(bare, $"--run --size {size} --msaa {msaa}", settle, seconds);
            Console.WriteLine($"idle {scene} {size} msaa {msaa}: game {gameCpu:0} % CPU, bare window {bareCpu:0} % CPU, ratio {gameCpu / bareCpu:0.00}");
        }
    }

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Starts the program, lets it settle (a match's count-in is over by 6 s), and returns its processor use over the next <paramref name="seconds"/>, in percent of a core.</summary>
    static double Sample(string program, string arguments, double settle, double seconds)
    {
        using var p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            if (p.HasExited) throw new InvalidOperationException($"{Path.GetFileName(program)} {arguments} exited with {p.ExitCode}");
            long t0 = CpuTicks(p.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            long t1 = CpuTicks(p.Id);
            return (t1 - t0) / 100.0 / clock.Elapsed.TotalSeconds * 100.0; // /proc counts in hundredths of a second
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>User plus system time of a process and its threads so far, in clock ticks.</summary>
    static long CpuTicks(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
