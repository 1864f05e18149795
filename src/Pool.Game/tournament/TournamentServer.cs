using System.Collections.ObjectModel;
using System.Globalization;
using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>
/// The tournament service the game's matches are played in. It shows its own screens over the calling
/// scene, chooses each match's rules and seed, keeps every match in its ledger (tournament.db in the data
/// folder), and calls the game back through the <see cref="IMatchDelegate"/> of the last launch.
/// <para>
/// Opening it writes any score an earlier run left waiting in the outbox, then marks any match still running
/// from an earlier run (the game closed during it) as abandoned: kept in the ledger, never a score. The game
/// opens it at start-up (<see cref="TournamentService.Open"/>), so that is settled before anything is shown. A match counts as played once its score is reported; the table look
/// of the next match is the number played modulo <see cref="TableLookCount"/>, unless the command line fixed
/// one. Practice scores (reported with no match running) are kept apart and never make the best score.
/// </para>
/// </summary>
public sealed class TournamentServer : IDisposable
{
    public const string ServiceName = "Cue League";

    /// <summary>How many results the screens list.</summary>
    public const int RecentCount = 5;

    const string TableRule = "table";

    readonly Ledger ledger;
    int tableLookCount = 3;
    Random? runRandom;
    int runSeed;
    RunningMatch? running;
    IMatchDelegate? launcher;
    Canvas? screen;
    bool summaryShowing;
    bool disposed;

    /// <summary>Opens the ledger in <paramref name="folder"/> (created if missing) and settles what an earlier run left running.</summary>
    public TournamentServer(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ledger = new Ledger(folder);
        int abandoned = ledger.AbandonUnfinished();
        if (abandoned > 0)
            Debug.Log($"{ServiceName}: {abandoned} unfinished match{(abandoned == 1 ? "" : "es")} from an earlier run marked abandoned in {ledger.FilePath}.");
    }

    /// <summary>The clock of the ledger's times (UTC).</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>How many table looks the game has; the service cycles through them match by match. At least 1.</summary>
    public int TableLookCount
    {
        get => tableLookCount;
        set => tableLookCount = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "at least one table look");
    }

    public string LedgerPath => ledger.FilePath;

    /// <summary>False when the ledger file could not be used and the ledger lives in memory this run.</summary>
    public bool LedgerIsPersistent => ledger.IsPersistent;

    /// <summary>The match in play, or null.</summary>
    public MatchInfo? CurrentMatch => running?.Info;

    /// <summary>True while one of the service's screens is up.</summary>
    public bool IsScreenOpen => EngineObject.Alive(screen);

    // ---- the service's operations ----

    /// <summary>
    /// Shows the service's screen over the current scene with the player's entry. "Start match" records a new
    /// match, closes the screen and calls <see cref="IMatchDelegate.OnMatchBegin"/>; "Leave" closes it and calls
    /// <see cref="IMatchDelegate.OnExit"/>. The service keeps <paramref name="controller"/> for the exit after the match.
    /// </summary>
    public void Launch(IMatchDelegate controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        launcher = controller;
        Debug.Log($"{ServiceName}: launched");
        Show(EntryScreen.Build(Entry(), () => BeginMatch(controller), () => { Close(); controller.OnExit(); }), summary: false);
    }

    /// <summary>The rules of the match in play; outside one, the rules the next match would get.</summary>
    public IReadOnlyDictionary<string, string> GetMatchRules() => running?.Info.Rules ?? NextRules();

    /// <summary>
    /// The game's final score. For a match in play: records it with the time, then shows the summary, whose
    /// "Back" calls the launch's exit. A second report while that summary is up is ignored. With no match in
    /// play (practice): records a practice score and goes straight back (the launch's exit, or the menu).
    /// </summary>
    public void ReportFinalScore(int score, byte[]? recording = null)
    {
        if (running is { } match)
        {
            running = null;
            switch (ledger.Report(match.Info.MatchId, score, Clock(), recording))
            {
                case LedgerWrite.NotRunning or LedgerWrite.Lost:
                    Debug.LogWarning($"{ServiceName}: the score {score} of match {match.Info.MatchId} could not be recorded.");
                    break;
                case LedgerWrite.Deferred:
                    Debug.LogWarning($"{ServiceName}: the score {score} of match {match.Info.MatchId} could not be written to {ledger.FilePath} now; it waits in {ledger.OutboxPath} and is written when the ledger is free.");
                    break;
            }
            Show(SummaryScreen.Build(score, Entry(), () => { Close(); Exit(); }), summary: true);
            return;
        }
        if (summaryShowing && IsScreenOpen)
        {
            Debug.LogWarning($"{ServiceName}: a second score ({score}) for the match just reported was ignored.");
            return;
        }
        if (ledger.Practice(score, Clock(), LedgerText.Rules(NextRules()), RunSource().seed, recording) == LedgerWrite.Deferred)
            Debug.LogWarning($"{ServiceName}: the practice score {score} could not be written to {ledger.FilePath} now; it waits in {ledger.OutboxPath} and is written when the ledger is free.");
        Exit();
    }

    /// <summary>
    /// The player left the match in play before its end: it stays in the ledger as abandoned, never a score, and
    /// the game goes back as after a reported match (the launch's exit, or the menu). With no match in play
    /// (practice) nothing is recorded and the game goes straight back.
    /// </summary>
    public void AbandonMatch()
    {
        if (running is { } match)
        {
            running = null;
            ledger.Abandon(match.Info.MatchId);
            Debug.Log($"{ServiceName}: match {match.Info.MatchId} was left by the player and is marked abandoned.");
        }
        Close();
        Exit();
    }

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>) from the match's source (the run's outside a match); min when min ≥ max.</summary>
    public int RandomInt(int min, int max)
    {
        if (min >= max) return min;
        return (running?.Random ?? RunSource().random).Next(min, max);
    }

    /// <summary>The seed of the match in play; outside one, the seed practice scores are kept with.</summary>
    public int MatchSeed => running?.Info.Seed ?? RunSource().seed;

    // ---- reading the ledger ----

    /// <summary>One row of the ledger by its id, or null.</summary>
    public MatchRecord? Find(long id) => ledger.Find(id);

    /// <summary>The recording kept with a match, or null.</summary>
    public byte[]? RecordingOf(long id) => ledger.Recording(id);

    /// <summary>The player's entry as the screens show it.</summary>
    public EntrySummary Entry() => ledger.Entry(RecentCount);

    /// <summary>Every row of the ledger, oldest first.</summary>
    public IReadOnlyList<MatchRecord> History() => ledger.All();

    /// <summary>Scores that could not be written yet and wait in the outbox.</summary>
    public int WaitingScores => ledger.Waiting;

    /// <summary>Writes the scores waiting in the outbox if the ledger can be written now; true when none is left.</summary>
    public bool WriteWaitingScores() => ledger.WritePending();

    /// <summary>
    /// Forgets the player's league (switch user): every match in the ledger and every waiting score. A match in
    /// play is dropped too and the service's screens close.
    /// </summary>
    public void Forget()
    {
        Close();
        running = null;
        if (ledger.Forget()) Debug.Log($"{ServiceName}: forgot every match in {ledger.FilePath}.");
        else Debug.LogWarning($"{ServiceName}: could not empty {ledger.FilePath}; its matches are still there.");
    }

    // ---- inside ----

    void BeginMatch(IMatchDelegate controller)
    {
        if (running is { } stale)
        {
            ledger.Abandon(stale.Info.MatchId);
            Debug.LogWarning($"{ServiceName}: match {stale.Info.MatchId} was never reported and is marked abandoned.");
        }
        var rules = NextRules();
        int seed = NewSeed();
        var began = Clock();
        long id = ledger.Begin(began, LedgerText.Rules(rules), seed);
        var info = new MatchInfo(id, began, seed, rules);
        running = new RunningMatch(info, new Random(seed));
        Close();
        controller.OnMatchBegin(info);
    }

    IReadOnlyDictionary<string, string> NextRules()
    {
        int table = LaunchSettings.Table ?? ledger.Played() % tableLookCount;
        return new ReadOnlyDictionary<string, string>(new Dictionary<string, string>
        {
            [TableRule] = table.ToString(CultureInfo.InvariantCulture),
        });
    }

    static int NewSeed() => LaunchSettings.Seed ?? Random.Shared.Next();

    (Random random, int seed) RunSource()
    {
        if (runRandom is null)
        {
            runSeed = NewSeed();
            runRandom = new Random(runSeed);
        }
        return (runRandom, runSeed);
    }

    void Exit()
    {
        if (launcher is { } d) d.OnExit();
        else SceneManager.LoadScene(Controller.MenuScene);
    }

    void Show(Canvas canvas, bool summary)
    {
        Close();
        screen = canvas;
        summaryShowing = summary;
    }

    void Close()
    {
        if (EngineObject.Alive(screen)) EngineObject.Destroy(screen!.gameObject);
        screen = null;
        summaryShowing = false;
    }

    /// <summary>Closes the ledger. A match still in play stays running in the file and is marked abandoned when the service next opens it.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Close();
        ledger.Dispose();
    }
}
