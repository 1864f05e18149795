using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.League;
using Pool.Game.Match;
using Pool.Game.Replay;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Game.Tournament;

/// <summary>
/// Where a head-to-head game stands. <see cref="HeadToHeadPhase.Refused"/>: it never reached a search, the league being
/// out of reach or of another build (<see cref="HeadToHead.Problem"/> says which).
/// </summary>
public enum HeadToHeadPhase { Searching, Paired, Playing, Reported, Decided, Over, Refused }

/// <summary>
/// One head-to-head game through the league, from the search to the result: queued for the stake tier, polled
/// until the league pairs it (live, or with a ghost), the pairing's seed played as an ordinary league match (its
/// recording handed in through the league's outbox like any other), the player's score after every shot reported
/// (each report is the player's heartbeat and brings back the opponent's progress and chat), and, once the league
/// has both verdicts, the winner screen. Calls go out one at a time from <see cref="Tick"/>, on the main thread,
/// every <see cref="PollInterval"/>; their answers are taken in on a later frame, so nothing waits on the network.
/// <para>
/// Before it queues, the game asks the league's health: a league it cannot reach, or one of another build (whose
/// verification would reject every match of this one), ends the search at once with the reason. Once paired, a
/// league that goes away changes nothing but the notice: the match goes on, the reports keep being tried, and when
/// the league answers again the latest progress goes at once and the outbox is told to send what waits.
/// </para>
/// </summary>
public sealed class HeadToHead : IMatchDelegate, IReportedDelegate
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(300);

    /// <summary>Least time between two chat phrases sent (the league takes one a second).</summary>
    public static readonly TimeSpan ChatSpacing = TimeSpan.FromMilliseconds(1050);

    /// <summary>Longest the match screen waits for the league's result after the match was handed in; then the menu (the match still counts).</summary>
    public static readonly TimeSpan ResultPatience = TimeSpan.FromMinutes(4);

    /// <summary>The league's rule tiers a stake tier is played on (tier n for the table of rule tier n, the last for any above).</summary>
    public const int Tiers = 3;

    /// <summary>The prefs key of the avatar the player shows its opponents (a number in <see cref="Avatars.All"/>).</summary>
    public const string AvatarKey = "H2H_Avatar";

    static HeadToHead()
    {
        Runtime.Resetting += static () =>
        {
            Current = null;
            Last = null;
            PendingRematch = null;
            PendingInvite = null;
            Entered = null;
            Refused = null;
        };
    }

    /// <summary>The game under way, or null.</summary>
    public static HeadToHead? Current { get; private set; }

    /// <summary>The last game that reached its result (the winner screen reads it), or null.</summary>
    public static HeadToHead? Last { get; private set; }

    /// <summary>A rematch asked for on the winner screen, for the menu's matching screen to search for.</summary>
    public static long? PendingRematch { get; set; }

    /// <summary>An invite accepted (by the player, or by the friend the player invited), for the menu's matching screen to play.</summary>
    public static InviteInfo? PendingInvite { get; set; }

    /// <summary>Raised with the game whose winner screen is being entered (the scripted runs print it).</summary>
    public static event Action<HeadToHead>? Entered;

    /// <summary>Raised with a game the league turned down before its search (<see cref="HeadToHeadPhase.Refused"/>).</summary>
    public static event Action<HeadToHead>? Refused;

    readonly HeadToHeadClient client;
    readonly QueueRequest request;
    readonly Stopwatch sinceCall = new();
    readonly Stopwatch sinceChat = new();
    readonly Stopwatch sinceReport = new();
    readonly Queue<int> outgoing = new();
    Task<LeagueHealth>? healthCall;
    bool healthChecked;
    Task<QueueInfo>? queueCall;
    Task<PairingState>? pairingCall;
    Task<ChatLine>? chatCall;
    long chatAfter;
    int score, shots, potted;
    long step;
    bool finished;

    readonly StrikeRelayQueue relays;

    HeadToHead(HeadToHeadClient client, QueueRequest request)
    {
        this.client = client;
        this.request = request;
        relays = new StrikeRelayQueue(new FriendsClient(client.League));
    }

    public HeadToHeadPhase Phase { get; private set; }
    public long? PairingId { get; private set; }
    public PairingState? Pairing { get; private set; }
    public HeadToHeadResult? Result => Pairing?.Result;
    public int Stake => request.Stake;
    public int MyScore => score;

    /// <summary>The search has waited past the time for a ghost and the league has none to offer: nobody to play yet.</summary>
    public bool Alone { get; private set; }

    /// <summary>What went wrong with the last call to the league, or null once one got its answer.</summary>
    public string? Problem { get; private set; }

    /// <summary>The last call got no answer (the league is away, or the way to it): the match goes on and counts.</summary>
    public bool ConnectionLost { get; private set; }

    /// <summary>The words the match shows while <see cref="ConnectionLost"/>.</summary>
    public const string ConnectionLostText = "Connection lost — your match still counts";

    /// <summary>The opponent's chat phrases, each once, in the order sent.</summary>
    public event Action<ChatLine>? ChatReceived;

    /// <summary>A live opponent who left, or whom the league counts as gone (silent past its grace, with no match handed in).</summary>
    public bool OpponentGone => Pairing is { Kind: PairingKind.Live } p && (p.Opponent.Left || p.Opponent.Gone);

    /// <summary>A live opponent the league has not heard from lately, not (yet) counted as gone: it may well come back.</summary>
    public bool OpponentConnectionLost => Pairing is { Kind: PairingKind.Live } p && !p.Opponent.Connected && !OpponentGone;

    /// <summary>The league's result counted the opponent as gone.</summary>
    public bool OpponentLeft => Result?.OpponentStatus == QueueState.Left;

    public bool IsGhost => Pairing?.Kind == PairingKind.Ghost;

    /// <summary>Starts a search on the league the game plays in (none: null); a search under way is left first.</summary>
    public static HeadToHead? Search(int tier, int stake, long? rematchOf = null)
    {
        if (TournamentService.League is not { } league) return null;
        Current?.Cancel();
        int avatar = AvatarChooser.Current;
        var h = new HeadToHead(new HeadToHeadClient(league),
            new QueueRequest(Math.Clamp(tier, 0, Tiers - 1), Math.Max(0, stake), avatar, LeagueOutbox.NewKey(), rematchOf));
        Current = h;
        HeadToHeadLink.Ensure();
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Head to head: searching, tier {h.request.Tier}, stake {stake}{(rematchOf is { } r ? $", rematch of pairing {r}" : "")}."));
        return h;
    }

    /// <summary>
    /// Plays the pairing an invite between friends made (no search: the league paired the two when the invite was
    /// accepted); a game under way is left first.
    /// </summary>
    public static HeadToHead? Join(InviteInfo invite)
    {
        if (TournamentService.League is not { } league || invite.PairingId is not { } pairing) return null;
        Current?.Cancel();
        var h = new HeadToHead(new HeadToHeadClient(league),
            new QueueRequest(Math.Clamp(invite.Tier, 0, Tiers - 1), Math.Max(0, invite.Stake), AvatarChooser.Current, LeagueOutbox.NewKey()))
        {
            PairingId = pairing,
            Phase = HeadToHeadPhase.Paired,
        };
        Current = h;
        HeadToHeadLink.Ensure();
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Head to head: invite {invite.InviteId} accepted, pairing {pairing}."));
        return h;
    }

    /// <summary>Called every frame by the link object.</summary>
    public void Tick()
    {
        relays.Tick(PairingId, score);
        TakeAnswers();
        if (Phase is HeadToHeadPhase.Over or HeadToHeadPhase.Refused || healthCall is not null || queueCall is not null || pairingCall is not null || chatCall is not null) return;
        if (!healthChecked)
        {
            healthCall = client.League.HealthAsync();
            return;
        }
        if (PairingId is { } id && outgoing.Count > 0 && (!sinceChat.IsRunning || sinceChat.Elapsed >= ChatSpacing))
        {
            sinceChat.Restart();
            chatCall = client.ChatAsync(id, outgoing.Dequeue());
            return;
        }
        if (Phase == HeadToHeadPhase.Reported && sinceReport.Elapsed > ResultPatience)
        {
            Debug.LogWarning($"Head to head: no result from the league within {ResultPatience.TotalMinutes:0} minutes; back to the menu (the match was handed in and still counts).");
            Phase = HeadToHeadPhase.Over;
            if (Current == this) Current = null;
            SceneManager.LoadScene(Controller.MenuScene);
            return;
        }
        if (sinceCall.IsRunning && sinceCall.Elapsed < PollInterval) return;
        sinceCall.Restart();
        if (Phase == HeadToHeadPhase.Searching) queueCall = client.QueueAsync(request);
        else if (PairingId is { } pairing) pairingCall = client.ProgressAsync(pairing, new ProgressRequest(score, shots, step, finished, chatAfter, potted));
    }

    void TakeAnswers()
    {
        if (healthCall is { IsCompleted: true } health)
        {
            healthCall = null;
            healthChecked = true;
            if (health.IsCompletedSuccessfully && LeagueVersion.Differs(health.Result.GameVersion))
                Refuse(LeagueVersion.Mismatch(health.Result.GameVersion!) + ".");
            else if (health.Exception?.GetBaseException() is LeagueException { Unreachable: true } e)
                Refuse($"League unreachable: {e.Message}.");
            // Any other answer is a league that keeps its version to itself: the search goes on.
        }
        if (queueCall is { IsCompleted: true } q)
        {
            queueCall = null;
            var info = Answered(q);
            if (info is not null && Phase == HeadToHeadPhase.Searching) Alone = info.Alone;
            if (info is { State: QueueState.Paired, PairingId: { } id } && Phase == HeadToHeadPhase.Searching)
            {
                PairingId = id;
                Phase = HeadToHeadPhase.Paired;
                sinceCall.Reset(); // the pairing is asked for at once
                Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Head to head: paired, pairing {id}."));
            }
        }
        if (pairingCall is { IsCompleted: true } p)
        {
            pairingCall = null;
            if (Answered(p) is { } state && Phase != HeadToHeadPhase.Over) Take(state);
        }
        if (chatCall is { IsCompleted: true } c)
        {
            chatCall = null;
            Answered(c);
        }
    }

    T? Answered<T>(Task<T> call) where T : class
    {
        if (call.IsCompletedSuccessfully)
        {
            if (ConnectionLost)
            {
                ConnectionLost = false;
                Debug.Log("Head to head: the league answers again.");
                sinceCall.Reset(); // the progress made meanwhile goes at once
                TournamentService.Server.LeagueAnswered();
            }
            Problem = null;
            return call.Result;
        }
        var e = call.Exception?.GetBaseException();
        string problem = e?.Message ?? "the call was cancelled";
        // A league that stays away is logged once, not at every poll.
        if (problem != Problem) Debug.LogWarning("Head to head: " + problem);
        Problem = problem;
        // No answer, or the league's own trouble: it is tried again; a refusal of the call itself is no lost connection.
        ConnectionLost = e is not LeagueException { Transient: false };
        return null;
    }

    void Refuse(string reason)
    {
        Problem = reason;
        Phase = HeadToHeadPhase.Refused;
        if (Current == this) Current = null;
        Debug.LogWarning("Head to head: " + reason);
        Refused?.Invoke(this);
    }

    void Take(PairingState state)
    {
        bool first = Pairing is null;
        Pairing = state;
        if (first)
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"Head to head: pairing {state.PairingId} ({state.Kind}) against {state.Opponent.Name ?? "a guest"}, seed {state.Seed}, tier {state.Tier}."));
        foreach (var line in state.Chat)
        {
            if (line.Id <= chatAfter) continue;
            chatAfter = line.Id;
            if (line.Mine) continue;
            Debug.Log($"Head to head: the opponent says \"{ChatPhrases.Text(line.Phrase)}\".");
            ChatReceived?.Invoke(line);
        }
        if (Phase == HeadToHeadPhase.Reported && state.Result is { } result)
        {
            Phase = HeadToHeadPhase.Decided;
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"Head to head: pairing {state.PairingId} {result.Outcome}, {result.MyScore?.ToString(CultureInfo.InvariantCulture) ?? "no score"} to {result.OpponentScore?.ToString(CultureInfo.InvariantCulture) ?? "no score"}."));
            EnterWinnerScene();
        }
    }

    /// <summary>The opponent as it stands at match step <paramref name="atStep"/>: a live one's last report, a ghost's after its shots up to then.</summary>
    public OpponentProgress OpponentAt(long atStep)
    {
        if (Pairing is not { } p) return default;
        if (p.Kind != PairingKind.Ghost) return new OpponentProgress(p.Opponent.Score, p.Opponent.Shots, p.Opponent.Potted);
        ShotScore? last = null;
        int shots = 0;
        foreach (var shot in p.GhostTimeline ?? [])
        {
            if (shot.Step > atStep) break;
            last = shot;
            shots++;
        }
        return new OpponentProgress(last?.Score ?? 0, shots, last?.Potted ?? 0);
    }

    /// <summary>Sends a chat phrase (its number) to a live opponent, after those before it.</summary>
    public bool Say(int phrase)
    {
        if (Pairing is not { Kind: PairingKind.Live } || ChatPhrases.Text(phrase) is null || Phase == HeadToHeadPhase.Over) return false;
        outgoing.Enqueue(phrase);
        return true;
    }

    /// <summary>Sends a phrase of the phrase list to the live opponent of the game under way (or just decided); false when there is none.</summary>
    public static bool SayPhrase(string text)
    {
        int i = ChatPhrases.IndexOf(text);
        return i >= 0 && (Current ?? Last) is { } h && h.Say(i);
    }

    /// <summary>The player leaves the search (Cancel, Back): off the queue on the league too, and off a pairing just made.</summary>
    public void Cancel()
    {
        if (Phase is HeadToHeadPhase.Over or HeadToHeadPhase.Refused) return;
        bool inMatch = Phase is HeadToHeadPhase.Playing;
        Phase = HeadToHeadPhase.Over;
        if (Current == this) Current = null;
        var id = PairingId;
        _ = Task.Run(async () =>
        {
            try
            {
                if (!inMatch) await client.LeaveQueueAsync().ConfigureAwait(false);
                if (id is { } p) await client.LeavePairingAsync(p).ConfigureAwait(false);
            }
            catch (LeagueException e) { Debug.LogWarning("Head to head: leaving: " + e.Message); }
        });
        Debug.Log("Head to head: left.");
    }

    /// <summary>The reel has shown the opponent: the pairing's match begins, as a league match of the pairing's entry.</summary>
    public void BeginMatch()
    {
        if (Phase != HeadToHeadPhase.Paired || Pairing is not { } p) return;
        Phase = HeadToHeadPhase.Playing;
        score = shots = potted = 0;
        step = 0;
        MatchRecorder.ShotRecorded += OnShot;
        relays.Begin(p.Kind == PairingKind.Live);
        var gm = GameManager.Instance;
        gm.offlineMode = true; // the ordinary timed match, on this device
        gm.roomOwner = true;
        var entry = new EntryInfo(p.EntryId, p.RoundId, p.Tier, p.TableLook, p.Seed, p.GameVersion, DateTime.UtcNow.AddDays(1));
        TournamentService.Server.BeginHeadToHeadMatch(this, entry);
    }

    void OnShot(RecordedShot _)
    {
        if (Phase != HeadToHeadPhase.Playing) return;
        shots++;
        score = ScoreManager.Instance?.scoreCount ?? score;
        potted = PottedBalls.Mask();
        step = MatchSteps.Step;
        relays.Shot(score);
        sinceCall.Reset(); // told at once
    }

    public void OnMatchBegin(MatchInfo info)
    {
        GameManager.Instance.tableNumber = info.Tier;
        SceneManager.LoadScene(Controller.MatchScene);
    }

    /// <summary>The match was reported (its submission is on its way): the game waits for the league's result over the table.</summary>
    public void OnReported(MatchInfo info, int finalScore)
    {
        MatchRecorder.ShotRecorded -= OnShot;
        score = finalScore;
        finished = true;
        relays.End(finalScore);
        Phase = HeadToHeadPhase.Reported;
        sinceReport.Restart();
        sinceCall.Reset();
    }

    /// <summary>Left the match from the pause card (abandoned, never a score): the opponent is told; back to the menu.</summary>
    public void OnExit()
    {
        MatchRecorder.ShotRecorded -= OnShot;
        if (Phase != HeadToHeadPhase.Decided) Cancel();
        SceneManager.LoadScene(Controller.MenuScene);
    }

    void EnterWinnerScene()
    {
        if (Pairing is not { Result: { } result } p) return;
        var gm = GameManager.Instance;
        gm.nameOpponent = p.Opponent.Name ?? "Guest";
        gm.avatarOpponent = AvatarOf(p.Opponent.Avatar);
        gm.iWon = result.Outcome == Outcome.Won;
        gm.playerDisconnected = OpponentLeft;
        gm.payoutCoins = p.Stake;
        Last = this;
        if (Current == this) Current = null;
        Entered?.Invoke(this);
        SceneManager.LoadScene(Scenes.WinnerScene.Name);
    }

    /// <summary>The painted avatar of a number the league passed on.</summary>
    public static Sprite AvatarOf(int index) => Avatars.All.Count == 0 ? Avatars.NoAvatar : Avatars.All[Math.Clamp(index, 0, Avatars.All.Count - 1)];

    /// <summary>
    /// After the result, the winner screen's chat still goes to the opponent; the polls stop once the player leaves it.
    /// Phrases said just before are still sent, on their own, a second apart.
    /// </summary>
    public void Close()
    {
        Phase = HeadToHeadPhase.Over;
        if (Last == this) Last = null;
        if (outgoing.Count == 0 || PairingId is not { } id) return;
        var left = outgoing.ToArray();
        outgoing.Clear();
        var before = chatCall;
        var wait = sinceChat.IsRunning ? ChatSpacing - sinceChat.Elapsed : TimeSpan.Zero;
        _ = Task.Run(async () =>
        {
            try
            {
                if (before is not null) await before.ConfigureAwait(false);
                foreach (int phrase in left)
                {
                    if (wait > TimeSpan.Zero) await Task.Delay(wait).ConfigureAwait(false);
                    await client.ChatAsync(id, phrase).ConfigureAwait(false);
                    wait = ChatSpacing;
                }
            }
            catch (LeagueException e) { Debug.LogWarning("Head to head: a last phrase was not sent: " + e.Message); }
        });
    }

    /// <summary>Keeps polling while the winner screen is up (for the chat and a rematch).</summary>
    internal bool KeepsPolling => Phase != HeadToHeadPhase.Over;

    internal void TickAfterResult()
    {
        if (Phase == HeadToHeadPhase.Decided) Tick();
    }
}

/// <summary>An opponent's score, shots played and balls potted (bit n for ball n).</summary>
public readonly record struct OpponentProgress(int Score, int Shots, int Potted);

/// <summary>A match delegate that also hears of the reported score, in place of the service's summary.</summary>
public interface IReportedDelegate
{
    void OnReported(MatchInfo info, int finalScore);
}

/// <summary>Drives the head-to-head game's calls every frame, across scenes.</summary>
public sealed class HeadToHeadLink : Behaviour
{
    static HeadToHeadLink? instance;

    static HeadToHeadLink() => Runtime.Resetting += static () => instance = null;

    public static void Ensure()
    {
        if (EngineObject.Alive(instance)) return;
        var go = new GameObject("HeadToHeadLink");
        instance = go.AddComponent<HeadToHeadLink>();
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        HeadToHead.Current?.Tick();
        HeadToHead.Last?.TickAfterResult();
    }
}
