using System.Runtime.CompilerServices;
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
    readonly bool forWindow;
    readonly Thread thread;
    ExceptionDispatchInfo? failure;
    IDisposable? log;
    IPrefsStore? prefs;
    bool waited;

    StartUp(CommandLine cl, bool forWindow)
    {
        this.cl = cl;
        this.forWindow = forWindow;
        DataDir = DataPaths.Choose(cl.DataDir);
        thread = new Thread(Run) { IsBackground = true, Name = "start-up" };
    }

    /// <summary>The data folder (a full path), known at once; it is created on the start-up thread.</summary>
    public string DataDir { get; }

    /// <summary>
    /// Starts settling; <paramref name="forWindow"/> also does, while the window opens, what the first frame would
    /// otherwise do first: the network check the first screen asks for (cached for a moment) and the input tables.
    /// </summary>
    public static StartUp Begin(CommandLine cl, bool forWindow)
    {
        var s = new StartUp(cl, forWindow);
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
            if (forWindow) Pool.Game.Scenes.FrontEnd.PaintAhead(); // painted by the workers while the rest settles and the window opens
            prefs = SqlitePrefsStore.Open(DataPaths.PrefsFile(dataDir));
            PlayerPrefs.Use(prefs);
            TournamentService.Open();
            if (forWindow)
            {
                _ = Device.InternetReachability;
                // The window's input tables: built once, touching nothing of the window, so built here rather than after it opens.
                RuntimeHelpers.RunClassConstructor(typeof(RaylibInput).TypeHandle);
            }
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
