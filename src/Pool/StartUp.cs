using System.Runtime.ExceptionServices;
using Pool.Engine;
using Pool.Game.Tournament;

namespace Pool;

/// <summary>
/// What the game settles before it shows anything, in this order: the data folder, the log, the prefs, then the
/// league's ledger (scores an earlier run left waiting are written, a match it left running is marked abandoned).
/// It runs on a thread of its own while the main thread opens the window, which with software GL is a good part
/// of the start; <see cref="Wait"/> joins it, and the host calls that before the first frame. Nothing here touches
/// the window or the runtime's frame.
/// </summary>
internal sealed class StartUp : IDisposable
{
    readonly CommandLine cl;
    readonly bool warmNetwork;
    readonly Thread thread;
    ExceptionDispatchInfo? failure;
    IDisposable? log;
    IPrefsStore? prefs;
    bool waited;

    StartUp(CommandLine cl, bool warmNetwork)
    {
        this.cl = cl;
        this.warmNetwork = warmNetwork;
        DataDir = DataPaths.Choose(cl.DataDir);
        thread = new Thread(Run) { IsBackground = true, Name = "start-up" };
    }

    /// <summary>The data folder (a full path), known at once; it is created on the start-up thread.</summary>
    public string DataDir { get; }

    /// <summary>Starts settling; <paramref name="warmNetwork"/> also takes the network check the first screen asks for (it is cached for a moment).</summary>
    public static StartUp Begin(CommandLine cl, bool warmNetwork)
    {
        var s = new StartUp(cl, warmNetwork);
        s.thread.Start();
        return s;
    }

    void Run()
    {
        try
        {
            string dataDir = DataPaths.Resolve(DataDir);
            log = GameLog.Install(dataDir, cl.Verbose);
            Application.persistentDataPath = dataDir;
            Application.isHeadless = cl.Headless;
            prefs = SqlitePrefsStore.Open(DataPaths.PrefsFile(dataDir));
            PlayerPrefs.Use(prefs);
            TournamentService.Open();
            if (warmNetwork) _ = Device.InternetReachability;
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
    }

    /// <summary>Waits until everything is settled; what failed there is thrown here, as it was thrown.</summary>
    public void Wait()
    {
        thread.Join();
        if (waited) return;
        waited = true;
        failure?.Throw();
    }

    /// <summary>Closes the prefs, then the log.</summary>
    public void Dispose()
    {
        thread.Join();
        prefs?.Dispose();
        log?.Dispose();
    }
}
