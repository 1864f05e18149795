using BenchmarkDotNet.Running;

namespace Pool.Bench;

/// <summary>
/// Runs the benchmarks picked by the arguments, e.g. <c>-- --filter '*Prefs*'</c>; <c>-- frames</c> prints the
/// match scene's frame times during a break, <c>-- fps</c> the frame rate of an autoplayed match in a window,
/// <c>-- entry [DIR]</c> the longest frames on the way into the menu in a window (DIR: the data folder, a fresh one if left out).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "frames": MatchFrameTiming.Headless(); break;
            case "fps": MatchFrameTiming.Window(); break;
            case "entry": EntryTiming.Window(args.Skip(1).FirstOrDefault()); break;
            default: BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args); break;
        }
    }
}
