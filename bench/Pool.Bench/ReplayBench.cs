using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Pool.Engine;
using Pool.Game;
using Pool.Game.Match;
using Pool.Game.Replay;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.State;
using Pool.Game.Tournament;

namespace Pool.Bench;

/// <summary>Real matches played by the scripted player headless, recorded as the game records them.</summary>
public static class RecordedMatches
{
    /// <summary>
    /// Plays the practice match of <paramref name="seed"/> through and returns its recording. The scripted player aims
    /// in a few frames; with <paramref name="thinkSeconds"/> it first stands over every shot that long, as a person does.
    /// </summary>
    public static MatchRecording Play(int seed, float thinkSeconds = 0f)
    {
        string folder = Directory.CreateTempSubdirectory("baize-bench-match-").FullName;
        int thinking = 0, think = (int)(thinkSeconds * 60f);
        try
        {
            return ScriptedMatch.Play(seed, folder, new ScriptedMatchOptions
            {
                // the runtime's reset clears the table's events: listened to once the match is up
                Loaded = _ => Pool.Game.Table.SpawnBallsScript.ShotEnded += () => thinking = think,
                BeforeFrame = _ => thinking <= 0 || --thinking < 0,
            });
        }
        finally
        {
            Runtime.Reset();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A typical match: the longest (most shots) of the soak test's first ten seeds, played with four seconds of
    /// thought before every shot, so the two-minute clock is spent as a person spends it.
    /// </summary>
    public static MatchRecording Typical() => Enumerable.Range(1000, 10).Select(s => Play(s, 4f)).MaxBy(r => r.Shots.Count)!;

    public static string Describe(MatchRecording r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Shots.Count} shots, {r.Releases.Count} releases, {r.Shots[^1].Step} steps to the last strike, ended by {r.End}, final score {r.FinalScore}");
}

/// <summary>
/// A whole recorded match re-simulated without a window, as a league server checks a score: skipping the aiming
/// between shots (the game's own replay), against the same match run frame by frame as it was played (the floor:
/// every frame of the match, the aiming too). Both give the same tables; the ratio is what skipping saves.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 12, invocationCount: 1)]
public class ReplayBench
{
    MatchRecording recording = null!;

    [GlobalSetup]
    public void Setup()
    {
        recording = RecordedMatches.Typical();
        Console.WriteLine("// replayed: " + RecordedMatches.Describe(recording));
        var check = HeadlessReplay.Run(recording);
        if (!check.AllMatched) throw new InvalidOperationException(check.Summary);
    }

    [Benchmark(Baseline = true, Description = "frame by frame, as played")]
    public int FrameByFrame() => HeadlessReplay.Run(recording, 1f / 60f, jump: false).FinalScore;

    [Benchmark(Description = "replay, the aiming skipped")]
    public int Replay() => HeadlessReplay.Run(recording).FinalScore;
}

/// <summary>
/// <c>replay-cpu [N]</c>: the processor time (all threads) of re-simulating a typical recorded match, median of
/// N runs after a warm-up, with the frame-by-frame run of the same match measured the same way beside it.
/// </summary>
public static class ReplayCpu
{
    public static void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15;
        var recording = RecordedMatches.Typical();
        Console.WriteLine("recording: " + RecordedMatches.Describe(recording));
        double replay = Median(runs, () => HeadlessReplay.Run(recording));
        double frames = Median(runs, () => HeadlessReplay.Run(recording, 1f / 60f, jump: false));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay (the aiming skipped): {replay * 1000:0} ms CPU; frame by frame as played: {frames * 1000:0} ms CPU; ratio {replay / frames:0.00}"));
    }

    static double Median(int runs, Func<ReplayResult> run)
    {
        for (int i = 0; i < 3; i++) Check(run());
        var times = new List<double>();
        var me = Process.GetCurrentProcess();
        for (int i = 0; i < runs; i++)
        {
            me.Refresh();
            var before = me.TotalProcessorTime;
            Check(run());
            me.Refresh();
            times.Add((me.TotalProcessorTime - before).TotalSeconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    static void Check(ReplayResult r)
    {
        if (!r.AllMatched) throw new InvalidOperationException(r.Summary);
    }
}
