/*
 * Starts several pairs of headless autoplay games at once, each pair on one folder of its own, and
 * waits for them to exit. It then reads each folder's preference store and log, and compares what
 * was kept with the higher of the two scores the games printed. Mismatches are gathered in a list,
 * so a single run reports each losing pair.
 */
using System.Text.RegularExpressions;
using Pool.Engine;

namespace Pool.Tests.Prefs;

/// <summary>Two real game processes playing whole matches at once on one data folder.</summary>
public sealed class TwoGamesOneFolderTests : IDisposable
{
    /// <summary>Pairs of games, all started together (a match takes a few seconds; the pairs share the cores).</summary>
    const int Pairs = 5;

    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    static int FinalScore(GameRun run)
    {
        Assert.True(run.ExitCode == 0, run.Stderr);
        var m = Regex.Match(run.Stdout, @"final score: (-?\d+)");
        Assert.True(m.Success, run.Stdout);
        return int.Parse(m.Groups[1].Value);
    }

    [Fact]
    public async Task Two_games_finishing_together_keep_the_better_best_and_neither_runs_from_memory()
    {
        // ToArray runs the lazy Select just once; enumerating it again would start new games.
        // Seeds do not repeat: pair 0 gets 100 and 101, pair 4 gets 108 and 109.
        var trials = Enumerable.Range(0, Pairs).Select(i =>
        {
            string folder = Path.Combine(dir.Path, "pair" + i);
            Task<GameRun> Game(int seed) => Task.Run(() => GameProcess.Run(
                new[] { "--headless", "--autoplay", "--seed", seed.ToString(), "--data-dir", folder }, display: null));
            return (folder, a: Game(100 + 2 * i), b: Game(101 + 2 * i));
        }).ToArray();
        await Task.WhenAll(trials.SelectMany(t => new[] { t.a, t.b }));

        var wrong = new List<string>();
        int fallbacks = 0;
        foreach (var (folder, gameA, gameB) in trials)
        {
            GameRun a = await gameA, b = await gameB;
            int better = Math.Max(FinalScore(a), FinalScore(b));
            using var prefs = SqlitePrefsStore.Open(DataPaths.PrefsFile(folder));
            var kept = (prefs.GetInt("BestScore"), prefs.GetInt("TodaysBestScore"));
            if (kept != (better, better)) wrong.Add($"{folder}: scores {a.Stdout.Trim()} / {b.Stdout.Trim()}, kept {kept}");
            // A log line in either spelling counts as a game that ran without the shared store.
            fallbacks += File.ReadLines(DataPaths.LogFile(folder)).Count(l => l.Contains("in memory") || l.Contains("in-memory"));
        }
        Assert.True(wrong.Count == 0, $"the better best was lost in {wrong.Count} of {Pairs} pairs:\n" + string.Join("\n", wrong));
        Assert.Equal(0, fallbacks);
    }
}
