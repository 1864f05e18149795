using Pool.Engine;
using Pool.Game;
using Pool.Game.Replay;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.Tournament;

namespace Pool;

public static class Program
{
    /// <summary>Exit code when the command line is wrong.</summary>
    public const int UsageError = 64;

    /// <summary>"online" or "offline" here overrides what the machine's network interfaces say.</summary>
    public const string NetworkVariable = "BAIZE_BLITZ_NETWORK";

    /// <summary>Exit code when a window is wanted and there is no display.</summary>
    public const int NoDisplay = 2;

    /// <summary>Frames the table of a <c>--break</c> stays up once its balls rest.</summary>
    const int BreakShownFrames = 60;

    /// <summary>Removes the scratch folders of replays and ledger copies that runs since stopped left behind.</summary>
    internal static void ClearLeftovers() => ScratchFolder.ClearLeftovers(ReplayCommand.ScratchKind, RecordingSource.LedgerCopyKind);

    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{GameInfo.Name}: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return UsageError;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Version)
        {
            Console.WriteLine($"{GameInfo.Name} {BuildVersion.Current}");
            return 0;
        }
        if (cl.IconFile is { } icon) return WriteIcon(icon);
        if (cl.Replay is not null || cl.ExportMatch is not null || cl.Verify is not null || cl.VerifyWorker)
        {
            // What a run that was killed left in the temporary folder goes first; only our own kinds, and only a stopped run's.
            // A game clears it on its start-up thread instead, off the way to its first frame.
            ClearLeftovers();
            return cl.Verify is not null || cl.VerifyWorker ? VerifyCommand.Run(cl) : ReplayCommand.Run(cl);
        }
        Uri? leagueAddress;
        try { leagueAddress = cl.LeagueFrom(Environment.GetEnvironmentVariable(CommandLine.LeagueVariable)); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{GameInfo.Name}: {e.Message}");
            return UsageError;
        }
        if (!cl.Headless && !WindowHost.DisplayAvailable(out string reason))
        {
            Console.Error.WriteLine($"{GameInfo.Name} needs a display to open its window ({reason}): set DISPLAY, or run it under xvfb-run, e.g. xvfb-run -a dotnet run --project src/Pool");
            return NoDisplay;
        }

        // The network check can be settled from outside: a test machine without a network, or a player trying the offline dialog.
        switch (Environment.GetEnvironmentVariable(NetworkVariable))
        {
            case "online": Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork; break;
            case "offline": Device.ReachabilityOverride = NetworkReachability.NotReachable; break;
        }
        LaunchSettings.Seed = cl.Seed;
        LaunchSettings.Table = cl.Table;

        // A scripted league match starts at the menu, where a player would open the league.
        string scene = cl.Scene ?? (cl.Round is not null || cl.HeadToHead ? MenuScene.Name : cl.Autoplay || cl.Break ? GameScene.Name : GameScenes.StartScene);
        // The data folder, log, prefs and ledger are settled beside the window's opening; the first frame waits for them.
        using var start = StartUp.Begin(cl, forWindow: !cl.Headless, leagueAddress, toTable: GameScenes.IsPlayScene(scene));
        GameScenes.RegisterAll();
        if (SceneManager.IndexOf(scene) < 0)
        {
            start.Wait();
            Console.Error.WriteLine($"{GameInfo.Name}: there is no scene '{scene}'. Scenes: {string.Join(", ", GameScenes.Names())}");
            return UsageError;
        }

        ScriptedInput? script = null;
        AutoPlayer? player = null;
        ScriptedLeagueRun? leagueRun = null;
        ScriptedHeadToHeadRun? h2hRun = null;
        if (cl.Autoplay)
        {
            script = new ScriptedInput();
            player = new AutoPlayer(script, cl.Seed ?? Environment.TickCount);
            if (cl.Round is { } tier) leagueRun = new ScriptedLeagueRun(tier, quitWhenDone: cl.Headless);
            if (cl.HeadToHead) h2hRun = new ScriptedHeadToHeadRun(quitWhenDone: cl.Headless, rematch: cl.HeadToHeadRematch);
        }
        ScriptedBreak? strike = null;
        int afterRest = -1;
        if (cl.Break)
        {
            strike = new ScriptedBreak();
            strike.Rested += table =>
            {
                foreach (var ball in table) Console.WriteLine(ball.Line);
                afterRest = 0;
            };
        }
        void Tick()
        {
            // The table stays a second on screen after the break has rested, so a screenshot shows it.
            if (afterRest >= 0 && ++afterRest > BreakShownFrames) Application.Quit();
            strike?.Tick();
            player?.Tick();
            leagueRun?.Tick();
            h2hRun?.Tick();
        }

        // Once settled: the first scene is set up and queued, and the scripted player listens for the score.
        void Ready()
        {
            start.Wait();
            GameScenes.PrepareEntry(scene);
            SceneManager.LoadScene(scene);
            if (cl.Autoplay)
            {
                TournamentService.ScoreReported += score =>
                {
                    Console.WriteLine($"final score: {score}");
                    if (cl.Headless && leagueRun is null && h2hRun is null) Application.Quit();
                };
            }
        }

        if (cl.Headless)
        {
            Ready();
            if (cl.Screenshot is not null) Debug.LogWarning("--screenshot needs a window; nothing is saved when running headless");
            int ran = RunHeadless(cl, script, Tick, () => leagueRun is { WaitingForLeague: true } || h2hRun is { WaitingForLeague: true });
            return leagueRun?.ExitCode ?? h2hRun?.ExitCode ?? KeptOrSaid(ran);
        }
        try
        {
            var window = cl.Window(GameInfo.Name, start.DataDir);
            window.Input = script;
            window.BeforeFrame = player is null && strike is null ? null : Tick;
            window.Opened = () =>
            {
                Ready();
                AudioSystem.UseRaylib();
            };
            WindowHost.Run(window);
            return leagueRun?.ExitCode ?? h2hRun?.ExitCode ?? 0;
        }
        catch (InvalidOperationException e) when (e.Message.Contains("window", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"{GameInfo.Name} could not open its window: {e.Message}");
            return NoDisplay;
        }
        finally { AudioSystem.Shutdown(); }
    }

    /// <summary>Paints the game's icon and writes it as a PNG; exit 1 when the file cannot be written.</summary>
    static int WriteIcon(string path)
    {
        try
        {
            if (ImageFiles.SavePng(Pool.Game.Art.AppIcon.Paint(), path)) return 0;
            Console.Error.WriteLine($"{GameInfo.Name}: could not write the icon to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{GameInfo.Name}: could not write the icon to {path} ({e.Message})");
        }
        return 1;
    }

    /// <summary>
    /// A headless run that ends with a score the disk had no room for waits a while for room (the score is written as
    /// soon as there is); still none, it says so and ends with <see cref="ScriptedLeagueRun.NotKept"/> rather than 0.
    /// </summary>
    static int KeptOrSaid(int ran)
    {
        var server = TournamentService.Server;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        if (server.UnsavedScores is { } full) Console.WriteLine(WaitingForRoom(full));
        while (server.UnsavedScores is not null && waited.Elapsed < ScriptedLeagueRun.RoomPatience && !server.WriteWaitingScores())
            Thread.Sleep(TournamentServer.WriteRetry);
        if (server.UnsavedScores is not { } why) return ran;
        Console.WriteLine(FormattableString.Invariant(
            $"not kept: the score could not be saved on this computer ({why}) within {ScriptedLeagueRun.RoomPatience.TotalSeconds:0} s"));
        return ScriptedLeagueRun.NotKept;
    }

    /// <summary>The line a headless run prints when it begins to wait for room to keep a score.</summary>
    internal static string WaitingForRoom(string why) => FormattableString.Invariant(
        $"waiting for room: the score could not be saved on this computer ({why}); it is kept as soon as there is room (waiting at most {ScriptedLeagueRun.RoomPatience.TotalSeconds:0} s)");

    /// <summary>
    /// Runs frames of a fixed length without a window until the frame budget is spent or the game quits. While a
    /// scripted league run waits for the league (its screens are up), each frame also waits a moment, so the frames
    /// do not race through while the league answers in real time.
    /// </summary>
    static int RunHeadless(CommandLine cl, ScriptedInput? script, Action tick, Func<bool> waitingForLeague)
    {
        var host = script is null ? new HeadlessHost(width: cl.Width, height: cl.Height) : new HeadlessHost(script, width: cl.Width, height: cl.Height);
        for (int i = 0; cl.Frames == 0 || i < cl.Frames; i++)
        {
            tick();
            host.Frame();
            if (Application.QuitRequested) break;
            if (waitingForLeague()) Thread.Sleep(4);
        }
        return 0;
    }
}
