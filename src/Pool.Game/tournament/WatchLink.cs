using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Replay;
using Pool.Game.Scenes;
using Pool.Game.State;

namespace Pool.Game.Tournament;

/// <summary>
/// Watching a friend's live match in the window. The league passes on each strike of both players as it is made;
/// the table shown (one player's, the other's at a press of Other table) is the real match scene played by a live
/// <see cref="ReplayPlayer"/> with the match's own code, so it reaches the player's own tables bit for bit, a shot
/// behind at most, and waits at rest for the next strike. Over it: both players' scores and shots, and their chat.
/// The watch plays on a league service of its own (nothing is recorded in the player's ledger or handed in), and
/// Leave (or the result panel's Done) puts the player's back and goes to the menu.
/// </summary>
public sealed class WatchLink : Behaviour
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(500);

    public const string OverlayName = "WatchOverlay";

    static WatchLink? instance;

    static WatchLink() => Runtime.Resetting += static () => instance = null;

    FriendsClient client = null!;
    long pairing;
    string? friendName;
    readonly System.Diagnostics.Stopwatch sincePoll = new();
    Task<WatchState>? poll;
    long after, chatAfter;
    readonly Dictionary<string, LiveFeed> feeds = new();
    readonly List<string> chat = new();
    WatchState? state;
    string? shownSeat;
    ReplayPlayer? player;
    /// <summary>The table's scene is on its way: the replay waits for it (the scene before may be another table's match).</summary>
    bool loading;
    TournamentServer? ownService;
    string? scratch;
    int? previousSeed, previousTable;
    int previousTier;
    Text? title, line, chatText;
    GameObject? band;
    readonly Text[] seatTexts = new Text[2];

    /// <summary>The watch under way, or null.</summary>
    public static WatchLink? Current => EngineObject.Alive(instance) ? instance : null;

    /// <summary>The player whose table is shown.</summary>
    public string? ShownSeat => shownSeat;

    public ReplayPlayer? Player => player;

    public WatchState? State => state;

    /// <summary>Starts watching the live match <paramref name="pairingId"/> of the friend <paramref name="name"/>.</summary>
    public static WatchLink Begin(FriendsClient client, long pairingId, string? name)
    {
        Current?.Leave();
        var go = new GameObject("WatchLink");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<WatchLink>(w =>
        {
            w.client = client;
            w.pairing = pairingId;
            w.friendName = name;
        });
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Watching: pairing {pairingId} of {name ?? "a friend"}."));
        return instance;
    }

    protected override void Update()
    {
        if (poll is { IsCompleted: true } p)
        {
            poll = null;
            if (p.IsCompletedSuccessfully) Take(p.Result);
            else if (state is null)
            {
                Debug.LogWarning("Watching: " + (p.Exception?.GetBaseException().Message ?? "cancelled"));
                TournamentService.Server.ScreenLine = null;
                Destroy(gameObject);
                return;
            }
        }
        if (poll is null && (!sincePoll.IsRunning || sincePoll.Elapsed >= PollInterval))
        {
            sincePoll.Restart();
            poll = client.WatchAsync(pairing, after, chatAfter);
        }
        if (!loading) player?.Tick();
        ShowOverlay();
    }

    void Take(WatchState s)
    {
        bool first = state is null;
        state = s;
        foreach (var seat in s.Seats)
            if (!feeds.ContainsKey(seat.PlayerId))
                feeds[seat.PlayerId] = new LiveFeed(new RecordingHeader(s.GameVersion, s.Seed, s.Tier, s.TableLook, seat.EntryId, seat.PlayerId));
        foreach (var strike in s.Strikes)
        {
            if (feeds.TryGetValue(strike.PlayerId, out var feed)) feed.Take(strike.Strike);
            after = Math.Max(after, strike.Id);
        }
        foreach (var c in s.Chat)
        {
            chatAfter = Math.Max(chatAfter, c.Id);
            string who = s.Seats.FirstOrDefault(x => x.PlayerId == c.PlayerId)?.Name ?? "Guest";
            if (ChatPhrases.Text(c.Phrase) is { } text) chat.Add($"{who}: {text}");
        }
        if (chat.Count > 3) chat.RemoveRange(0, chat.Count - 3);
        if (first)
        {
            var friend = s.Seats.FirstOrDefault(x => x.Name == friendName) ?? s.Seats[0];
            Show(friend.PlayerId);
        }
        else if (player is not null && shownSeat is { } seat && feeds[seat] is { } shown && shown.ShotCount >= player.Recording.Shots.Count)
            player.Follow(shown.Recording(), shown.Ended, shown.Horizon);
    }

    /// <summary>Plays the table of <paramref name="seat"/>'s player, from the start of its match to where it stands.</summary>
    void Show(string seat)
    {
        if (ownService is null)
        {
            TournamentService.Server.CloseScreen();
            previousSeed = LaunchSettings.Seed;
            previousTable = LaunchSettings.Table;
            previousTier = GameManager.Instance.tableNumber;
            scratch = ScratchFolder.Create("baize-watch-");
            ownService = TournamentService.Use(new TournamentServer(scratch));
        }
        player?.Stop();
        player = null;
        shownSeat = seat;
        ReplayPlayer.PrepareMatch(feeds[seat].Recording());
        loading = true;
        SceneManager.sceneLoaded -= OnLoaded;
        SceneManager.sceneLoaded += OnLoaded;
        SceneManager.LoadScene(GameScene.Name);
        BuildOverlay();
    }

    /// <summary>
    /// The table's scene is built (its match not begun): the replay goes in now, not before, since until the load the
    /// match of the table shown before is still stepping, and its steps are not this match's.
    /// </summary>
    void OnLoaded(Scene scene)
    {
        if (scene.name != GameScene.Name || shownSeat is not { } seat) return;
        loading = false;
        SceneManager.sceneLoaded -= OnLoaded;
        var feed = feeds[seat];
        var sofar = feed.Recording();
        player = feed.Ended ? ReplayPlayer.Start(sofar, jump: true, leadIn: ReplayPlayer.WindowLeadIn) : ReplayPlayer.StartLive(sofar, feed.Horizon, ReplayPlayer.WindowLeadIn);
        player.Left += Leave;
    }

    /// <summary>Other table: the other player's.</summary>
    public void OtherTable()
    {
        if (state is null || shownSeat is null) return;
        var other = state.Seats.FirstOrDefault(s => s.PlayerId != shownSeat);
        if (other is not null) Show(other.PlayerId);
    }

    /// <summary>Leave (or Done on the result panel): the player's own service back, and the menu.</summary>
    public void Leave()
    {
        if (!EngineObject.Alive(this)) return;
        player?.Stop();
        player = null;
        if (ownService is not null)
        {
            TournamentService.Use(ownService)?.Dispose();
            ownService = null;
            LaunchSettings.Seed = previousSeed;
            LaunchSettings.Table = previousTable;
            GameManager.Instance.tableNumber = previousTier;
            if (scratch is not null)
            {
                try { Directory.Delete(scratch, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        SceneManager.sceneLoaded -= OnLoaded;
        if (instance == this) instance = null;
        Destroy(gameObject);
        SceneManager.LoadScene(Controller.MenuScene);
    }

    void BuildOverlay()
    {
        if (EngineObject.Alive(title)) return;
        var canvas = Ui.Canvas(OverlayName, 20);
        canvas.transform.SetParent(transform, false);
        // Along the bottom, over the opponent's potted balls (the watcher has both players' scores here): the match's own
        // score and clock stay in sight at the top.
        var band = Ui.Panel(canvas, "Band", Anchor.StretchBottom, Vector2.Zero, new Vector2(0, 60), UiTheme.background.WithAlpha(0.96f), 0f);
        band.raycastTarget = true;
        this.band = band.gameObject;
        title = Ui.Label(band, "Live", "", 20f, Anchor.Left, new Vector2(18, 0), new Vector2(260, 52), TextAnchor.MiddleLeft, UiTheme.danger, FontStyle.Bold, bestFit: true);
        title.bestFitMinSize = 12f;
        for (int i = 0; i < 2; i++)
        {
            seatTexts[i] = Ui.Label(band, $"Seat{i}", "", 19f, Anchor.Center, new Vector2(i == 0 ? -138 : 138, 0), new Vector2(236, 52),
                i == 0 ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold, bestFit: true);
            seatTexts[i].bestFitMinSize = 12f;
        }
        Ui.Label(band, "Versus", "vs", 18f, Anchor.Center, Vector2.Zero, new Vector2(20, 52), TextAnchor.MiddleCenter, UiTheme.textDim);
        Ui.Button(band, "OtherTable", "Other table", OtherTable, Anchor.Right, new Vector2(-138, 0), new Vector2(140, 44), ButtonStyle.Secondary, 17f);
        Ui.Button(band, "LeaveWatch", "Leave", Leave, Anchor.Right, new Vector2(-12, 0), new Vector2(116, 44), ButtonStyle.Secondary, 17f);
        line = Ui.Label(canvas, "WatchLine", "", 18f, Anchor.Bottom, new Vector2(0, 98), new Vector2(700, 28), TextAnchor.MiddleCenter, UiTheme.text);
        chatText = Ui.Label(canvas, "WatchChat", "", 17f, Anchor.BottomRight, new Vector2(-150, 74), new Vector2(300, 80), TextAnchor.LowerLeft, UiTheme.text);
    }

    void ShowOverlay()
    {
        if (state is null || !EngineObject.Alive(title)) return;
        var shown = state.Seats.FirstOrDefault(s => s.PlayerId == shownSeat);
        title!.text = "● LIVE · " + (shown?.Name ?? "Guest") + "'s table";
        for (int i = 0; i < 2 && i < state.Seats.Count; i++)
        {
            var s = state.Seats[i];
            string mark = s.Left ? " (left)" : s.Finished ? " ✓" : !s.Connected ? " (away)" : "";
            seatTexts[i].text = string.Create(CultureInfo.InvariantCulture, $"{s.Name ?? "Guest"}{mark}  {s.Score:N0} · {s.Shots} shots");
            seatTexts[i].color = s.PlayerId == shownSeat ? UiTheme.accent : UiTheme.text;
        }
        // The result panel (its Done leaves) has the foot of the screen to itself.
        bool result = player?.Result is not null;
        if (band is not null && band.activeSelf == result) band.SetActive(!result);
        bool over = GameManager.Instance.gameControllerScript is Match.GameControllerScript { ScoreDone: true };
        line!.text = result ? ""
            : player is { Holding: true, Live: true } && over ? $"{shown?.Name ?? "The player"}'s match is over: waiting for the final score…"
            : player is { Holding: true, Live: true } ? $"Waiting for {shown?.Name ?? "the player"}'s next shot…"
            : state.Result is { } r ? string.Create(CultureInfo.InvariantCulture, $"Result: {state.Seats[0].Name ?? "Guest"} {r.Outcome} ({r.MyScore?.ToString("N0", CultureInfo.InvariantCulture) ?? "–"} to {r.OpponentScore?.ToString("N0", CultureInfo.InvariantCulture) ?? "–"})")
            : "";
        chatText!.text = result ? "" : string.Join("\n", chat);
    }
}
