using BenchmarkDotNet.Running;

namespace Pool.Bench;

/// <summary>
/// Runs the benchmarks picked by the arguments, e.g. <c>-- --filter '*Prefs*'</c>; <c>-- frames</c> prints the
/// match scene's frame times during a break, <c>-- fps</c> the frame rate of an autoplayed match in a window,
/// <c>-- start [rounds]</c> the game's start to its first frame against a bare window's.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "frames": MatchFrameTiming.Headless(); break;
            case "fps": MatchFrameTiming.Window(); break;
            case "start": return StartTiming.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10);
            default: BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args); break;
        }
        return 0;
    }
}
