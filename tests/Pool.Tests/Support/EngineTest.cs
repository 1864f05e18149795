using Pool.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Pool.Tests;

/// <summary>Base of tests that use the runtime: every test starts from a fresh runtime and headless host.</summary>
public abstract class EngineTest : IDisposable
{
    protected HeadlessHost Host { get; }

    /// <summary>This test's own data folder (prefs, ledger), removed afterwards.</summary>
    protected string DataFolder { get; } = Directory.CreateTempSubdirectory("baize-test-data-").FullName;

    protected EngineTest()
    {
        Runtime.Reset();
        // The command line's fixed seed and table look are the run's: a test that sets them leaves none to the next.
        Pool.Game.LaunchSettings.Seed = null;
        Pool.Game.LaunchSettings.Table = null;
        Application.persistentDataPath = DataFolder;
        // Every scene brings the no-connection dialog, which shows when the machine has no network: tests see
        // a connected machine wherever they run, unless they say otherwise.
        Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Host = new HeadlessHost();
    }

    /// <summary>Registers a scene built by <paramref name="build"/>, loads it and runs its first frame.</summary>
    protected void LoadScene(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        Host.Load(name);
    }

    public virtual void Dispose()
    {
        Device.ReachabilityOverride = null;
        Runtime.Reset();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
