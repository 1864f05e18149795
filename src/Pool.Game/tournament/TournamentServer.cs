using System.Collections.ObjectModel;
using System.Globalization;
using Pool.Engine;
using Pool.Game.League;

namespace Pool.Game.Tournament;

/// <summary>
/// The tournament service the game's matches are played in: the game's client of the league. It shows its own
/// screens over the calling scene (the league screen with today's rounds, the boards and the player's name; the
/// summary after a match with the league's verdict), enters the league's round the player starts, plays the
/// match with the seed and table look of the entry, keeps every match in its ledger (tournament.db in the data
/// folder), hands each league match in through the league's outbox (<see cref="LeagueOutbox"/>, delivered in the
/// background by <see cref="LeagueSender"/>), and calls the game back through the <see cref="IMatchDelegate"/>
/// of the last launch.
/// <para>
/// Opening it writes any score an earlier run left waiting in the outbox, then marks any match still running
/// from an earlier run (the game closed during it) as abandoned: kept in the ledger, never a score; submissions an
/// earlier run left waiting go to the league from then on. The game opens it at start-up
/// (<see cref="TournamentService.Open"/>), so that is settled before anything is shown. A match counts as played
/// once its score is reported. Practice scores (reported with no match running) are kept apart, never make the
/// best score and never go to the league; a practice match is on the table look of the number played modulo
/// <see cref="TableLookCount"/>, unless the command line fixed one, and on a fresh seed of its own (the one the
/// command line fixed, if it did), drawn as its scene racks the balls (<see cref="NewTableSeed"/>).
/// </para>
/// </summary>
public sealed class TournamentServer : IDisposable
{
    public const string ServiceName = "Cue League";

    /// <summary>How many results the screens list.</summary>
    public const int RecentCount = 5;

    public const string TableRule = "table";

    /// <summary>The prefs key of the rule tier whose round the league screen shows first: the last one the player chose.</summary>
    public const string TierKey = "League_Tier";

    readonly Ledger ledger;
    readonly LeagueSender? sender;
    int tableLookCount = 3;
    Random? practiceRandom;
    int practiceSeed;
    RunningMatch? running;
    IMatchDelegate? launcher;
    Canvas? screen;
    bool summaryShowing;
    bool disposed;

    /// <summary>
    /// Opens the ledger in <paramref name="folder"/> (created if missing), settles what an earlier run left running,
    /// and, with a <paramref name="league"/>, starts handing in what waits in the league's outbox. Without one there
    /// is no league this run: its screen says so, and only practice is played.
    /// </summary>
    /// <param name="retryDelay">The first wait before a submission that got no answer is sent again (each later one twice the last).</param>
    /// <param name="clock">The clock the sender times its waits on (the system's unless a test moves the time of day).</param>
    public TournamentServer(string folder, LeagueClient? league = null, TimeSpan? retryDelay = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ledger = new Ledger(folder);
        int abandoned = ledger.AbandonUnfinished();
        if (abandoned > 0)
            Debug.Log($"{ServiceName}: {abandoned} unfinished match{(abandoned == 1 ? "" : "es")} from an earlier run marked abandoned in {ledger.FilePath}.");
        League = league;
        if (ledger.Waiting > 0) KeepTrying();
        if (league is not null && ledger.League.Usable)
        {
            sender = new LeagueSender(ledger.League, league) { RetryDelay = retryDelay ?? TimeSpan.FromSeconds(1), Clock = clock ?? TimeProvider.System };
            sender.Start();
        }
    }

    /// <summary>The league this service is a client of, or null (no league this run).</summary>
    public LeagueClient? League { get; }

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

    /// <summary>The name of the screen up (its canvas: the league screen or the summary), or null.</summary>
    public string? ScreenShown => IsScreenOpen ? screen!.gameObject.name : null;

    /// <summary>What the open screen says of the league (the line under the league screen's title, the summary's verdict line), or null.</summary>
    public string? ScreenLine { get; internal set; }

    /// <summary>
    /// The round chosen on the league screen, when the player has handed in its match already (so it is not started
    /// again, and the line says so); null otherwise.
    /// </summary>
    public long? RoundPlayedAlready { get; internal set; }

    // ---- the service's operations ----

    /// <summary>
    /// Shows the league screen over the current scene: the player's name, today's rounds (one a rule tier), the
    /// boards of the chosen round and the player's rank, and the player's own matches. "Start match" enters the
    /// chosen round; once the league gives the entry, the service records a new match with the entry's seed and
    /// table look, closes the screen and calls <see cref="IMatchDelegate.OnMatchBegin"/>. "Leave" closes it and
    /// calls <see cref="IMatchDelegate.OnExit"/>. The service keeps <paramref name="controller"/> for the exit after
    /// the match. With <paramref name="enterTier"/> the round of that tier is entered as soon as the league answers,
    /// as if its Start were pressed (the scripted runs).
    /// </summary>
    public void Launch(IMatchDelegate controller, int? enterTier = null)
    {
        ArgumentNullException.ThrowIfNull(controller);
        launcher = controller;
        Debug.Log($"{ServiceName}: launched");
        Show(EntryScreen.Build(this, controller, enterTier, () => { Close(); controller.OnExit(); }), summary: false);
    }

    /// <summary>The rules of the match in play; outside one, the rules a practice match gets.</summary>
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
            // The best before this match, so the summary can tell whether this score beat it.
            int? bestBefore = ledger.Entry(0).BestScore;
            switch (ledger.Report(match.Info.MatchId, score, Clock(), recording, match.Ticket))
            {
                case LedgerWrite.NotRunning:
                    Debug.LogWarning($"{ServiceName}: the score {score} of match {match.Info.MatchId} could not be recorded.");
                    break;
                case LedgerWrite.Deferred:
                    Debug.LogWarning($"{ServiceName}: the score {score} of match {match.Info.MatchId} could not be written to {ledger.FilePath} now; it waits in {ledger.OutboxPath} and is written when the ledger is free.");
                    KeepTrying();
                    break;
                case LedgerWrite.Held:
                    Debug.LogWarning($"{ServiceName}: the score {score} of match {match.Info.MatchId} could not be written to {ledger.FilePath} or {ledger.OutboxPath} ({ledger.UnsavedProblem}); it is held in memory and written as soon as the disk takes it.");
                    KeepTrying();
                    break;
            }
            if (match.Ticket is not null)
            {
                if (recording is null)
                    Debug.LogWarning($"{ServiceName}: match {match.Info.MatchId} has no recording, so the league cannot check it; its score is kept here only.");
                sender?.Nudge();
            }
            if (launcher is IReportedDelegate reported)
            {
                // A head-to-head match has a result screen of its own, once the league has both verdicts.
                Close();
                reported.OnReported(match.Info, score);
                return;
            }
            Show(SummaryScreen.Build(this, match.Info, score, bestBefore, recording is not null, Entry(), BackToLeague), summary: true);
            return;
        }
        if (summaryShowing && IsScreenOpen)
        {
            Debug.LogWarning($"{ServiceName}: a second score ({score}) for the match just reported was ignored.");
            return;
        }
        switch (ledger.Practice(score, Clock(), LedgerText.Rules(NextRules()), PracticeSource().seed, recording))
        {
            case LedgerWrite.Deferred:
                Debug.LogWarning($"{ServiceName}: the practice score {score} could not be written to {ledger.FilePath} now; it waits in {ledger.OutboxPath} and is written when the ledger is free.");
                KeepTrying();
                break;
            case LedgerWrite.Held:
                Debug.LogWarning($"{ServiceName}: the practice score {score} could not be written to {ledger.FilePath} or {ledger.OutboxPath} ({ledger.UnsavedProblem}); it is held in memory and written as soon as the disk takes it.");
                KeepTrying();
                break;
        }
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

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>) from the match's source (the practice match's outside a league match); min when min ≥ max.</summary>
    public int RandomInt(int min, int max)
    {
        if (min >= max) return min;
        return (running?.Random ?? PracticeSource().random).Next(min, max);
    }

    /// <summary>
    /// The seed of the match in play; outside one, the seed of the practice match being played (or about to be),
    /// which its rack is drawn from, its recording carries and its practice row keeps.
    /// </summary>
    public int MatchSeed => running?.Info.Seed ?? PracticeSource().seed;

    /// <summary>
    /// A match scene is racking its balls: the seed of its rack. In a league match (a round's or a head-to-head
    /// pairing's) that is the entry's seed; otherwise a practice match begins here, on a fresh seed of its own
    /// (<c>--seed</c> fixes it, and a replay plays its recording's seed so), which <see cref="MatchSeed"/> gives
    /// from then on.
    /// </summary>
    public int NewTableSeed()
    {
        if (running is { } match) return match.Info.Seed;
        practiceRandom = null;
        return PracticeSource().seed;
    }

    /// <summary>
    /// Where and by whom the match in play is played, as its recording says: the league entry (0 outside a league
    /// match) and the player's league id (empty when there is no account).
    /// </summary>
    public (long Entry, string Player) PlayedAs
    {
        get
        {
            string player = League?.Account.PlayerId ?? PlayerPrefs.GetString(LeagueAccount.PlayerIdKey, "");
            return (running?.Info.Entry?.EntryId ?? 0, LeagueAccount.IsPlayerId(player) ? player : "");
        }
    }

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

    /// <summary>
    /// Why a score waits in memory only, in a player's words ("the disk is full"), or null when every score is on the
    /// disk: such a score is written as soon as the disk takes it, and lost only if the game stops before.
    /// </summary>
    public string? UnsavedScores => ledger.Unsaved ? ledger.UnsavedProblem ?? "the disk cannot be written" : null;

    /// <summary>True while match <paramref name="matchId"/>'s score waits to be written to the ledger.</summary>
    public bool ScoreWaits(long matchId) => ledger.Waits(matchId);

    /// <summary>Writes the scores waiting in the outbox if the ledger can be written now; true when none is left.</summary>
    public bool WriteWaitingScores() => ledger.WritePending();

    /// <summary>A league match's submission as the league's outbox has it, or null (practice, or not a league match).</summary>
    public LeagueSubmission? SubmissionOf(long matchId) => ledger.League.Usable ? ledger.League.Find(matchId) : null;

    /// <summary>False when the ledger cannot keep league submissions this session (its table is not as this version makes it).</summary>
    public bool KeepsSubmissions => ledger.League.Usable;

    /// <summary>
    /// A league match's submission, for its summary: when the report still waits in the ledger's own outbox (the file
    /// was busy), the waiting scores are written first, and the sender told.
    /// </summary>
    internal LeagueSubmission? FollowSubmission(long matchId)
    {
        var s = SubmissionOf(matchId);
        if (s is null && ledger.Waiting > 0 && ledger.WritePending())
        {
            s = SubmissionOf(matchId);
            if (s is not null) sender?.Nudge();
        }
        return s;
    }

    /// <summary>Every league submission kept, oldest first.</summary>
    public IReadOnlyList<LeagueSubmission> Submissions() => ledger.League.Usable ? ledger.League.All() : Array.Empty<LeagueSubmission>();

    Task<LeagueHealth>? leagueLook;

    /// <summary>
    /// True when the league did not answer the last look at it (<see cref="LookAtLeague"/>, made while a league match
    /// is played) and has not answered since: the match goes on, and its score is kept here and handed in once it is back.
    /// </summary>
    public bool LeagueOutOfReach { get; private set; }

    /// <summary>
    /// Looks whether the league answers, when no look is on its way: the answer to the last look settles
    /// <see cref="LeagueOutOfReach"/>, and a league that is back gets what waits for it at once. The match screen calls
    /// it every few seconds of a league match; it never waits.
    /// </summary>
    public void LookAtLeague()
    {
        if (League is not { } league || disposed) return;
        if (leagueLook is { IsCompleted: true } done)
        {
            leagueLook = null;
            bool wasOut = LeagueOutOfReach;
            LeagueOutOfReach = !done.IsCompletedSuccessfully && done.Exception?.GetBaseException() is LeagueException { Unreachable: true };
            if (wasOut != LeagueOutOfReach)
                Debug.Log(LeagueOutOfReach
                    ? $"{ServiceName}: the league does not answer ({done.Exception!.GetBaseException().Message}); scores are kept here until it does."
                    : $"{ServiceName}: the league answers again.");
            if (wasOut && !LeagueOutOfReach) LeagueAnswered();
        }
        leagueLook ??= league.HealthAsync();
    }

    /// <summary>The league answered the screen: what waits for it is tried at once rather than at its next turn.</summary>
    internal void LeagueAnswered() => sender?.Nudge(leagueIsBack: true);

    /// <summary>The rule tier whose round the league screen shows first.</summary>
    public static int PreferredTier
    {
        get => Math.Max(0, PlayerPrefs.GetInt(TierKey));
        set => PlayerPrefs.SetInt(TierKey, Math.Max(0, value));
    }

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
        // The next player is someone else to the league too: an account of their own, made now.
        if (League is { } league) league.Account = LeagueAccount.LoadOrCreate(PlayerPrefs.Store);
    }

    // ---- inside ----

    /// <summary>Between tries at writing the scores that wait (the disk full, the ledger held by another program).</summary>
    public static readonly TimeSpan WriteRetry = TimeSpan.FromSeconds(1);

    readonly CancellationTokenSource stopTrying = new();
    Task? trying;

    /// <summary>
    /// Tries again in the background, every <see cref="WriteRetry"/> (timed by the process's clock), to write what
    /// waits, until nothing does: a score kept back by a full disk is kept as soon as there is room, whatever the
    /// game is showing meanwhile, and a league match's then goes to the league.
    /// </summary>
    void KeepTrying()
    {
        if (trying is { IsCompleted: false } || disposed) return;
        var ct = stopTrying.Token;
        trying = Task.Run(async () =>
        {
            while (!ct.IsCancellationRequested && ledger.Waiting > 0)
            {
                try { await Task.Delay(WriteRetry, ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                if (ct.IsCancellationRequested) return;
                int before = ledger.Waiting;
                bool all = ledger.WritePending();
                if (ledger.Waiting < before) sender?.Nudge();
                if (all) return;
            }
        });
    }

    /// <summary>
    /// Begins the league match of <paramref name="entry"/>: recorded as running with the entry's seed and table look,
    /// with an idempotency key of its own for its submission; then the screen closes and the game is called.
    /// </summary>
    internal void BeginLeagueMatch(IMatchDelegate controller, EntryInfo entry)
    {
        if (running is { } stale)
        {
            ledger.Abandon(stale.Info.MatchId);
            Debug.LogWarning($"{ServiceName}: match {stale.Info.MatchId} was never reported and is marked abandoned.");
        }
        var rules = new ReadOnlyDictionary<string, string>(new Dictionary<string, string>
        {
            [TableRule] = entry.TableLook.ToString(CultureInfo.InvariantCulture),
        });
        var began = Clock();
        long id = ledger.Begin(began, LedgerText.Rules(rules), entry.Seed);
        var info = new MatchInfo(id, began, entry.Seed, rules) { Tier = entry.Tier, Entry = entry };
        running = new RunningMatch(info, new Random(entry.Seed), new LeagueTicket(entry.EntryId, entry.RoundId, LeagueOutbox.NewKey()));
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"{ServiceName}: match {id} plays entry {entry.EntryId} of round {entry.RoundId} (tier {entry.Tier}, table {entry.TableLook})."));
        Close();
        controller.OnMatchBegin(info);
    }

    /// <summary>Begins a head-to-head match: a league match of the pairing's entry, whose report goes to <paramref name="controller"/>.</summary>
    internal void BeginHeadToHeadMatch(IMatchDelegate controller, EntryInfo entry)
    {
        launcher = controller;
        BeginLeagueMatch(controller, entry);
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

    /// <summary>The practice match's seed and random source, made on first use after a practice match began.</summary>
    (Random random, int seed) PracticeSource()
    {
        if (practiceRandom is null)
        {
            practiceSeed = NewSeed();
            practiceRandom = new Random(practiceSeed);
        }
        return (practiceRandom, practiceSeed);
    }

    /// <summary>The summary's Back: the league screen again, where the board and the next round are; its Leave goes home.</summary>
    void BackToLeague()
    {
        if (launcher is { } controller) Launch(controller);
        else
        {
            Close();
            Exit();
        }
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

    /// <summary>Takes the service's screen down (an invite between friends goes on to the menu's matching screen).</summary>
    public void CloseScreen() => Close();

    void Close()
    {
        if (EngineObject.Alive(screen)) EngineObject.Destroy(screen!.gameObject);
        screen = null;
        summaryShowing = false;
        ScreenLine = null;
        RoundPlayedAlready = null;
    }

    /// <summary>
    /// Stops handing in submissions (what waits stays in the outbox for the next run) and closes the ledger. A match
    /// still in play stays running in the file and is marked abandoned when the service next opens it.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Close();
        stopTrying.Cancel();
        try { trying?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        stopTrying.Dispose();
        sender?.Dispose();
        ledger.Dispose();
    }
}
