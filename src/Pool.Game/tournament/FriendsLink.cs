using System.Globalization;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Scenes;
using Pool.Game.State;

namespace Pool.Game.Tournament;

/// <summary>
/// The game's friends side of the league, across scenes once the league screen has been opened: it polls the
/// player's friends and invites every <see cref="PollInterval"/> (which is also what tells the league the game is on),
/// shows an invite for the player over whatever screen is up but a match ("Alice invites you to the Club Room —
/// Play / Not now"), and sends the player's own invites. An invite accepted, by the player or by the friend the
/// player invited, goes to the menu's matching screen, which plays the pairing the league made of it.
/// </summary>
public sealed class FriendsLink : Behaviour
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(2);

    /// <summary>Above the league screen and the friends panel.</summary>
    public const int BannerSortingOrder = LeagueOverlay.SortingOrder + 2;

    public const string BannerName = "InviteBanner";

    static FriendsLink? instance;

    static FriendsLink() => Runtime.Resetting += static () => instance = null;

    FriendsClient client = null!;
    readonly System.Diagnostics.Stopwatch sincePoll = new();
    Task<FriendsInfo>? poll;
    Task<InviteInfo>? sending, answering;
    readonly HashSet<long> answered = new();
    long? mine;
    GameObject? banner;
    InviteInfo? shown;

    /// <summary>The link running, or null.</summary>
    public static FriendsLink? Current => EngineObject.Alive(instance) ? instance : null;

    /// <summary>The latest answer of the league (null until the first).</summary>
    public FriendsInfo? Latest { get; private set; }

    /// <summary>What the last call came to, in the player's words (the friends panel shows it).</summary>
    public string? Line { get; private set; }

    public Color LineColor { get; private set; } = UiTheme.textDim;

    /// <summary>The invite the player sent last, as the league last told of it.</summary>
    public InviteInfo? Sent => mine is { } id ? Latest?.Sent.FirstOrDefault(i => i.InviteId == id) : null;

    /// <summary>Starts the link on the league the game plays in (once; later calls keep the one running).</summary>
    public static FriendsLink? Ensure(LeagueClient? league)
    {
        if (Current is { } running) return running;
        if (league is null) return null;
        var go = new GameObject("FriendsLink");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<FriendsLink>(l => l.client = new FriendsClient(league));
        return instance;
    }

    public FriendsClient Client => client;

    /// <summary>Asks again at once (after adding a friend, say).</summary>
    public void PollNow() => sincePoll.Reset();

    /// <summary>Invites a friend to the table (its number in <see cref="TableSelectionCanvas.Tables"/>).</summary>
    public void Invite(FriendInfo friend, int table)
    {
        if (sending is not null) return;
        var t = TableSelectionCanvas.Tables[Math.Clamp(table, 0, TableSelectionCanvas.Tables.Count - 1)];
        int tier = Math.Clamp(t.tier, 0, HeadToHead.Tiers - 1);
        Say($"Inviting {friend.Name ?? "your friend"} to the {t.name}…", UiTheme.textDim);
        sending = client.InviteAsync(new InviteRequest(friend.PlayerId, table, tier, t.fee, AvatarChooser.Current));
    }

    /// <summary>Play on the banner: accepts the invite shown.</summary>
    public void Accept()
    {
        if (shown is not { } invite || answering is not null) return;
        answered.Add(invite.InviteId);
        answering = client.AcceptAsync(invite.InviteId, AvatarChooser.Current);
        HideBanner();
    }

    /// <summary>Not now on the banner: the inviter is told.</summary>
    public void Decline()
    {
        if (shown is not { } invite) return;
        answered.Add(invite.InviteId);
        _ = client.DeclineAsync(invite.InviteId).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        HideBanner();
    }

    internal void Say(string text, Color color)
    {
        Line = text;
        LineColor = color;
    }

    protected override void Update()
    {
        if (poll is { IsCompleted: true } p)
        {
            poll = null;
            if (p.IsCompletedSuccessfully) OnFriends(p.Result);
        }
        if (sending is { IsCompleted: true } s)
        {
            sending = null;
            if (s.IsCompletedSuccessfully)
            {
                mine = s.Result.InviteId;
                Say($"Invite sent: waiting for {s.Result.ToName ?? "your friend"} to answer…", UiTheme.textDim);
                PollNow();
            }
            else Say("The invite was not sent: " + Said(s), UiTheme.danger);
        }
        if (answering is { IsCompleted: true } a)
        {
            answering = null;
            if (a.IsCompletedSuccessfully && a.Result.PairingId is not null) Play(a.Result);
            else Say("That invite could not be taken: " + Said(a), UiTheme.danger);
        }
        if (poll is null && (!sincePoll.IsRunning || sincePoll.Elapsed >= PollInterval))
        {
            sincePoll.Restart();
            poll = client.FriendsAsync();
        }
    }

    void OnFriends(FriendsInfo info)
    {
        Latest = info;
        if (Sent is { } sent && sent.State != InviteState.Waiting)
        {
            mine = null;
            string who = sent.ToName ?? "Your friend";
            switch (sent.State)
            {
                // A match being played here is not pulled away from: the pairing is left, so the friend hears of it at once.
                case InviteState.Accepted when sent.PairingId is { } pairing && InMatch():
                    Say($"{who} accepted while you were at another table.", UiTheme.warn);
                    _ = new HeadToHeadClient(client.League).LeavePairingAsync(pairing).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                    break;
                case InviteState.Accepted when sent.PairingId is not null:
                    Say($"{who} accepted: to the table!", UiTheme.good);
                    Play(sent);
                    break;
                case InviteState.Declined: Say($"{who} cannot play now.", UiTheme.warn); break;
                default: Say($"{who} did not answer in time.", UiTheme.warn); break;
            }
        }
        var waiting = InMatch() ? null : info.Invites.FirstOrDefault(i => !answered.Contains(i.InviteId));
        if (waiting?.InviteId != shown?.InviteId)
        {
            HideBanner();
            if (waiting is not null) ShowBanner(waiting);
        }
    }

    /// <summary>A match is being played (or watched) here: an invite waits for it to end.</summary>
    static bool InMatch() => HeadToHead.Current is { Phase: HeadToHeadPhase.Playing or HeadToHeadPhase.Reported or HeadToHeadPhase.Paired }
        || SceneManager.GetActiveScene().name == GameScene.Name;

    /// <summary>The invite's pairing is played through the menu's matching screen, as a search that found the friend.</summary>
    static void Play(InviteInfo invite)
    {
        var gm = GameManager.Instance;
        gm.tableNumber = invite.Tier;
        gm.payoutCoins = invite.Stake;
        HeadToHead.PendingInvite = invite;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Friends: invite {invite.InviteId} accepted, pairing {invite.PairingId}."));
        TournamentService.Server.CloseScreen();
        SceneManager.LoadScene(Controller.MenuScene);
    }

    /// <summary>The table an invite names, as the game calls it.</summary>
    public static string TableName(int table) =>
        table >= 0 && table < TableSelectionCanvas.Tables.Count ? TableSelectionCanvas.Tables[table].name : string.Create(CultureInfo.InvariantCulture, $"table {table + 1}");

    /// <summary>The banner's words.</summary>
    public static string InviteText(InviteInfo invite) => $"{invite.FromName ?? "A friend"} invites you to the {TableName(invite.Table)}";

    void ShowBanner(InviteInfo invite)
    {
        shown = invite;
        var canvas = Ui.Canvas(BannerName, BannerSortingOrder);
        DontDestroyOnLoad(canvas.gameObject);
        banner = canvas.gameObject;
        var card = Ui.Panel(canvas, "Card", Anchor.Top, new System.Numerics.Vector2(0, -16), new System.Numerics.Vector2(700, 92), UiTheme.panel.WithAlpha(1f));
        Ui.Panel(card, "Band", Anchor.StretchLeft, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(8, 0), UiTheme.accent, 3f);
        Ui.Label(card, "InviteText", InviteText(invite), 22f, Anchor.StretchLeft, new System.Numerics.Vector2(26, 0), new System.Numerics.Vector2(400, -16),
            TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold, bestFit: true).bestFitMinSize = 14f;
        Ui.Button(card, "InvitePlay", "Play", Accept, Anchor.Right, new System.Numerics.Vector2(-150, 0), new System.Numerics.Vector2(116, 56), ButtonStyle.Primary, 22f);
        Ui.Button(card, "InviteNotNow", "Not now", Decline, Anchor.Right, new System.Numerics.Vector2(-20, 0), new System.Numerics.Vector2(120, 56), ButtonStyle.Secondary, 20f);
    }

    void HideBanner()
    {
        if (EngineObject.Alive(banner)) Destroy(banner!);
        banner = null;
        shown = null;
    }

    static string Said(Task t) => t.Exception?.GetBaseException() switch
    {
        LeagueException e => e.Said,
        { } other => other.Message,
        null => "the call was cancelled",
    };
}
