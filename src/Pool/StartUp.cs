using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Tournament;

namespace Pool;

/// <summary>
/// What the game settles before it shows anything, in this order: the data folder, the log, the scratch folders
/// stopped runs left in the temporary folder, the prefs, the
/// player's league account and the league the run plays in (the one the command line or the environment names,
/// else the one the game hosts, which starts only when first called), then the league's ledger (scores an earlier
/// run left waiting are written, a match it left running is marked abandoned, submissions left waiting go out).
/// It runs on a thread of its own while the main thread opens the window, which with software GL is a good part
/// of the start; <see cref="Wait"/> joins it, and the host calls that before the first frame. Nothing here touches
/// the window or the runtime's frame.
/// </summary>
internal sealed class StartUp : IDisposable
{
    readonly CommandLine cl;
    readonly Uri? leagueAddress;
    readonly bool forWindow, toTable;
    readonly Thread thread;
    ExceptionDispatchInfo? failure;
    IDisposable? log;
    IPrefsStore? prefs;
    EmbeddedLeague? hosted;
    LeagueClient? league;
    Task? accountRead;
    bool waited;

    StartUp(CommandLine cl, bool forWindow, Uri? leagueAddress, bool toTable)
    {
        this.cl = cl;
        this.forWindow = forWindow;
        this.toTable = toTable;
        this.leagueAddress = leagueAddress;
        DataDir = DataPaths.Choose(cl.DataDir);
        thread = new Thread(Run) { IsBackground = true, Name = "start-up" };
    }

    /// <summary>The data folder (a full path), known at once; it is created on the start-up thread.</summary>
    public string DataDir { get; }

    /// <summary>
    /// Starts settling; <paramref name="forWindow"/> also does, while the window opens, what the first frame would
    /// otherwise do first: the network check the first screen asks for (cached for a moment) and the input tables.
    /// </summary>
    /// <param name="leagueAddress">The league to play in, or null for the one the game hosts.</param>
    /// <param name="toTable">The first screen is a table (a match, a break): its pictures are painted ahead rather than the menu's.</param>
    public static StartUp Begin(CommandLine cl, bool forWindow, Uri? leagueAddress = null, bool toTable = false)
    {
        var s = new StartUp(cl, forWindow, leagueAddress, toTable);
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
            Program.ClearLeftovers();
            // Painted by the workers while the rest settles and the window opens.
            if (forWindow && toTable) Pool.Game.Art.MatchPictures.PaintAhead();
            else if (forWindow) Pool.Game.Scenes.FrontEnd.PaintAhead(cl.Width, cl.Height);
            prefs = SqlitePrefsStore.Open(DataPaths.PrefsFile(dataDir));
            PlayerPrefs.Use(prefs);
            // The account is made (on the first run) and read beside the start, not in its way: the system's
            // cryptographic random source and a durable write of the prefs take a good part of a frame.
            var store = prefs;
            LeagueAccount Account() => LeagueAccount.LoadOrCreate(store);
            if (leagueAddress is { } remote)
                league = new LeagueClient(() => Task.FromResult(remote), Account, "the league at " + (remote.AbsoluteUri.EndsWith('/') ? remote.AbsoluteUri : remote.AbsoluteUri + "/"));
            else
            {
                hosted = new EmbeddedLeague(dataDir);
                league = new LeagueClient(hosted.AddressAsync, Account, EmbeddedLeague.Name);
            }
            var client = league;
            accountRead = Task.Run(() =>
            {
                try { _ = client.Account; }
                catch (Exception e) { Debug.LogWarning($"Cue League: the player's league account could not be read ({e.Message}); it is tried again when the league is first called."); }
            });
            TournamentService.League = league;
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

    /// <summary>
    /// Closes the league the game hosts, when it was started (the service first, so nothing is sent to it as it
    /// stops; what waits for the league stays in the outbox), then the prefs, then the log. Otherwise the ledger is
    /// left to the end of the process, as it always was: nothing in it is only in memory.
    /// </summary>
    public void Dispose()
    {
        thread.Join();
        if (hosted is { Started: true })
        {
            TournamentService.Use(null)?.Dispose();
            TournamentService.League = null;
            league?.Dispose();
        }
        hosted?.Dispose();
        accountRead?.Wait(TimeSpan.FromSeconds(5)); // its write reaches the prefs before they close
        prefs?.Dispose();
        log?.Dispose();
    }
}
