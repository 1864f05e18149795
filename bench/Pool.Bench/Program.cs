using BenchmarkDotNet.Running;

namespace Pool.Bench;

/// <summary>
/// Runs the benchmarks picked by the arguments, e.g. <c>-- --filter '*Prefs*'</c>; <c>-- frames</c> prints the
/// match scene's frame times during a break, <c>-- fps</c> the frame rate of an autoplayed match in a window.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "frames": MatchFrameTiming.Headless(); break;
            case "fps": MatchFrameTiming.Window(); break;
            case "idle": IdleCpu.Run(args[1..]); break;
            case "bare-window": IdleCpu.BareWindow(args[1..]); break;
            default: BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args); break;
        }
    }
}
