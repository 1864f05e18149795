using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Pool.Bench;

/// <summary>
/// Runs the benchmarks picked by the arguments, e.g. <c>-- --filter '*Prefs*'</c>; <c>-- frames</c> prints the
/// match scene's frame times during a break, <c>-- fps</c> the frame rate of an autoplayed match in a window,
/// <c>-- replay-cpu</c> the processor time of re-simulating a recorded match,
/// <c>-- entry [DIR]</c> the longest frames on every way through the menu in a window, on a fresh data folder (or DIR) and
/// again on the same folder at the next start,
/// <c>-- idle</c> the processor time of the game standing still against a bare window's,
/// <c>-- start [rounds]</c> the game's start to its first frame against a bare window's,
/// <c>-- league [players] [matches]</c> a league server's answers and verifying under players handing in matches,
/// <c>-- ratings [players] [games]</c> the head-to-head calls and the rating updates under players playing ghosts.
/// <c>-- social [matches] [seconds]</c> its answers to friends inviting, playing and watching live matches.
/// </summary>
public static class Program
{
    /// <summary><c>fps [WxH] [--msaa N]</c></summary>
    static void Fps(string[] args)
    {
        var size = args.FirstOrDefault(a => a.Contains('x'))?.Split('x') ?? new[] { "1280", "720" };
        int at = Array.IndexOf(args, "--msaa");
        int? msaa = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : null;
        MatchFrameTiming.Window(width: int.Parse(size[0]), height: int.Parse(size[1]), msaa: msaa);
    }

    /// <summary>
    /// Every job runs in this process, which <c>dotnet run -c Release</c> has built already. Left to itself,
    /// BenchmarkDotNet builds a project of its own around this one, with every project it references (the
    /// league server's web project among them) in one artifacts folder, where the web project's build looks for
    /// files that build never makes.
    /// </summary>
    static readonly IConfig InThisProcess = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsMutator());

    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "frames": MatchFrameTiming.Headless(); break;
            case "fps": Fps(args[1..]); break;
            case "idle": IdleCpu.Run(args[1..]); break;
            case "replay-cpu": ReplayCpu.Run(args[1..]); break;
            case "entry": return EntryTiming.Run(args.Skip(1).FirstOrDefault());
            case "entry-once": return EntryTiming.Window(args.Skip(1).FirstOrDefault()) <= EntryTiming.Goal ? 0 : 1;
            case "league": return LeagueLoad.Run(args[1..]).GetAwaiter().GetResult();
            case "ratings": return RatingLoad.Run(args[1..]).GetAwaiter().GetResult();
            case "social": return SocialLoad.Run(args[1..]).GetAwaiter().GetResult();
            case "start": return StartTiming.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10);
            default: BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, InThisProcess); break;
        }
        return 0;
    }
}
