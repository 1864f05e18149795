using BenchmarkDotNet.Attributes;
using Pool.Engine;

namespace Pool.Bench;

/// <summary>
/// A durable prefs write: one committed SQLite transaction per SetInt (goal: median below 1 ms). "WAL/FULL" is
/// what the game uses; "WAL/NORMAL" (not durable on power loss) and "DELETE/FULL" are there for comparison.
/// The files go to $BAIZE_BLITZ_BENCH_DIR or the system temp folder: put it on the disk the data folder is on
/// (a tmpfs would make fsync free).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser, MedianColumn]
public class PrefsBench
{
    string folder = "";
    IPrefsStore store = null!;
    int n;

    [Params("WAL/FULL", "WAL/NORMAL", "DELETE/FULL")]
    public string Mode { get; set; } = "WAL/FULL";

    [GlobalSetup]
    public void Setup()
    {
        var root = Environment.GetEnvironmentVariable("BAIZE_BLITZ_BENCH_DIR");
        folder = Directory.CreateTempSubdirectory("prefs-bench-").FullName;
        if (!string.IsNullOrEmpty(root))
        {
            Directory.Delete(folder);
            folder = Directory.CreateDirectory(Path.Combine(root, "prefs-bench-" + Guid.NewGuid().ToString("N"))).FullName;
        }
        var parts = Mode.Split('/');
        store = SqlitePrefsStore.Open(DataPaths.PrefsFile(folder), parts[0], parts[1]);
        if (store is not SqlitePrefsStore) throw new InvalidOperationException("the SQLite store did not open");
        for (int i = 0; i < 50; i++) store.SetString("setting" + i, "value " + i); // a realistic small table
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A changed value every call (an unchanged one writes nothing).</summary>
    [Benchmark]
    public void SetInt() => store.SetInt("highscore", ++n);

    /// <summary>Reads come from memory.</summary>
    [Benchmark]
    public int GetInt() => store.GetInt("highscore");
}
