using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Pool.Bench;

/// <summary>
/// The processor time the real game takes while its screen stands still, beside a bare raylib window that
/// draws a few shapes every frame, both at 60 frames a second, measured one after the other in the same run.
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
        string game = GameExecutable();
        string self = Environment.ProcessPath!;
        foreach (int msaa in msaas)
        {
            string data = Directory.CreateTempSubdirectory("baize-idle-").FullName;
            // Starting in a play scene starts a practice match: after its count-in the player is aiming, hands off.
            double gameCpu = Sample(game, $"--scene {scene} --size {size} --msaa {msaa} --data-dir {data}", settle, seconds);
            double bareCpu = Sample(self, $"bare-window --size {size} --msaa {msaa}", settle, seconds);
            Console.WriteLine($"idle {scene} {size} msaa {msaa}: game {gameCpu:0} % CPU, bare window {bareCpu:0} % CPU, ratio {gameCpu / bareCpu:0.00}");
        }
    }

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The game's Release build next to this one, built first so it is current.</summary>
    static string GameExecutable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pool.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("run the bench from inside the repository");
        using (var build = Process.Start(new ProcessStartInfo("dotnet", "build -c Release -v q src/Pool") { WorkingDirectory = dir.FullName, RedirectStandardOutput = true })!)
        {
            build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            if (build.ExitCode != 0) throw new InvalidOperationException("the game did not build");
        }
        return Path.Combine(dir.FullName, "src", "Pool", "bin", "Release", "net10.0", "Pool");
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

    /// <summary>The floor: a window that clears and draws a few shapes every frame at 60 frames a second, until killed.</summary>
    public static void BareWindow(string[] args)
    {
        var size = (Option(args, "--size") ?? "1280x720").Split('x');
        int msaa = int.Parse(Option(args, "--msaa") ?? "0", CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(msaa > 0 ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture), "bare window");
        Raylib.SetTargetFPS(60);
        float t = 0;
        while (!Raylib.WindowShouldClose())
        {
            t += Raylib.GetFrameTime();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(20, 90, 50, 255));
            Raylib.DrawCircle(300 + (int)(100 * MathF.Sin(t)), 300, 60, Color.White);
            Raylib.DrawRectangle(500, 200, 300, 120, new Color(30, 40, 40, 255));
            Raylib.DrawText("bare window", 520, 240, 30, Color.RayWhite);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
    }
}
