using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Match;
using Pool.Game.State;
using Pool.Game.Table;
using Pool.Game.Tournament;

namespace Pool.Game.Scenes;

/// <summary>
/// The head-to-head parts of the match screen, shown only in a head-to-head match: the opponent's avatar, name and score
/// (a live one's as last reported, a ghost's from its recording at this match step), the points of its last shots
/// in a row under it, the opponent's balls in the potted-ball row (each ball it pots leaves the row), the
/// opponent's chat bubble, the notice when a live opponent leaves, "connection lost" in the opponent's box while the
/// league has not heard from it lately, the notice while this game cannot reach the league (the match goes on and
/// counts), and, once the match is reported, the wait for the league's result. While the result panel is up the
/// opponent's box and the notice that they left move into the room beside the panel (or go, where there is none),
/// and the shots row and the opponent's balls step aside, so nothing covers the panel's rows.
/// </summary>
public sealed class HeadToHeadHud : Behaviour
{
    public Text? opponentName;
    public Text? opponentScore;
    public Text? opponentShots;
    public GameObject? panel;
    public GameObject? leftNotice;
    /// <summary>Up while this game's calls to the league get no answer.</summary>
    public GameObject? connectionNotice;
    public GameObject? oppoBubble;
    public GameObject? chatButton;
    public Text? waiting;
    /// <summary>The row under the opponent's score: the points of its last shots, oldest on the left.</summary>
    public Text[] shotRow = Array.Empty<Text>();
    public GameObject? row;
    /// <summary>The potted-ball rows: here the solids row holds the opponent's balls 1 to 7 still on its table.</summary>
    public PotedBallsGUIController? potted;
    /// <summary>The tray under that row, with its caption.</summary>
    public GameObject? pottedTray;
    public Image? opponentAvatar;
    /// <summary>The match's result panel, found when the match starts; while it shows, the pieces above make room for it.</summary>
    public GameObject? resultPanel;
    HeadToHead? game;
    bool? besidePanel;
    float laidOutFor;
    bool laidOutWithNotice;
    int shownPotted;
    readonly Queue<int> removals = new();
    float nextRemoval;
    readonly List<int> shotPoints = new();
    int seenShots, seenScore;

    /// <summary>Shots the row shows.</summary>
    public const int RowLength = 5;

    /// <summary>Game seconds between two icons leaving the opponent's row: one removal (and its close-up) at a time.</summary>
    public const float RemovalSpacing = 0.6f;

    // Where the box and the left notice sit over the match, in reference pixels.
    static readonly Vector2 BoxAt = new(-250, -14), BoxSize = new(250, 74), NoticeAt = new(0, -150), NoticeSize = new(620, 52);
    static readonly Vector2 BubbleAt = new(160, -210), BubbleSize = new(270, 96);
    const float AvatarSize = 56, SideMargin = 16, NarrowestSide = 150, NoticeHeightBeside = 112, WidestWithoutShots = 230;

    public static HeadToHeadHud Build(Canvas hud, GameObject chatButton, PotedBallsGUIController? potted = null)
    {
        // In the top bar between the score and the clock, the row of shots just under it (clear of the table's pocket values).
        var box = Ui.Panel(hud, "OpponentScore", Anchor.Top, BoxAt, BoxSize, UiTheme.panel.WithAlpha(0.9f), 16);
        box.raycastTarget = false;
        // The opponent's painted avatar at the box's left, the name and the score beside it.
        var avatar = Ui.Image(box, "OpponentAvatar", Art.Avatars.NoAvatar, Anchor.Left, new Vector2(9, 0), new Vector2(AvatarSize, AvatarSize), preserveAspect: true);
        avatar.raycastTarget = false;
        const float inset = AvatarSize + 18;
        var name = Ui.Label(box, "Name", "", 20, Anchor.StretchTop, new Vector2(inset / 2, -8), new Vector2(-24 - inset, 26), TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold, bestFit: true);
        var score = Ui.Label(box, "Score", "0", 30, Anchor.StretchBottom, new Vector2(inset / 2, 6), new Vector2(-24 - inset, 36), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold);
        var shots = Ui.Label(box, "Shots", "", 18, Anchor.StretchBottom, new Vector2(inset / 2, 6), new Vector2(-24 - inset, 36), TextAnchor.MiddleRight, UiTheme.textDim);
        var notice = Ui.Panel(hud, "OpponentLeft", Anchor.Top, NoticeAt, NoticeSize, UiTheme.danger, 20);
        notice.raycastTarget = false;
        Ui.Label(notice, "Text", "Your opponent left. Your match still counts.", 22, Anchor.Stretch, Vector2.Zero, new Vector2(-30, 0), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold, bestFit: true);
        notice.gameObject.SetActive(false);
        // Low on the cloth, clear of the banners the shots bring up at the top: it may stay up for a while.
        var lost = Ui.Panel(hud, "ConnectionLost", Anchor.Bottom, new Vector2(0, 128), new Vector2(560, 44), UiTheme.warn.WithAlpha(0.92f), 20);
        lost.raycastTarget = false;
        Ui.Label(lost, "Text", HeadToHead.ConnectionLostText, 22, Anchor.Stretch, Vector2.Zero, new Vector2(-30, 0), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold, bestFit: true);
        lost.gameObject.SetActive(false);
        var bubble = WinnerScene.Bubble(hud, "OppoMessageBubble", BubbleAt, tailRight: false, Anchor.TopLeft);
        bubble.AddComponent<Screens.SpeechBubble>();
        var rowRect = Ui.Rect(hud, "OpponentShots", Anchor.Top, new Vector2(-250, -96), new Vector2(RowLength * 50, 32));
        var chips = new Text[RowLength];
        for (int i = 0; i < RowLength; i++)
        {
            var chip = Ui.Panel(rowRect, $"Shot{i}", Anchor.Left, new Vector2(i * 50 + 2, 0), new Vector2(46, 30), UiTheme.panel.WithAlpha(0.85f), 15);
            chip.raycastTarget = false;
            chips[i] = Ui.Label(chip, "Points", "", 15, Anchor.Stretch, Vector2.Zero, new Vector2(-6, 0), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold, bestFit: true);
            chips[i].wordWrap = false; // "+1130" shrinks onto its line
            chips[i].bestFitMinSize = 10f;
            chip.gameObject.SetActive(false);
        }
        // A tray under the solids row (shown for the solids, its seven icons run from 5.3 to 2.3 units left of the
        // foot's centre), so the room the potted balls left shows; its caption before it, clear of the cushion above.
        float unit = PottedBallRows.PixelsPerUnit, trayWidth = (3f + 2 * PottedBallRows.IconSize) * unit;
        var tray = Ui.Panel(hud, "OpponentBalls", Anchor.Bottom, new Vector2(-3.8f * unit, 24), new Vector2(trayWidth, 40), UiTheme.panel.WithAlpha(0.75f), 20);
        tray.raycastTarget = false;
        tray.rectTransform.pivot = new Vector2(0.5f, 0.5f); // centred on the icons' line, as the row holder is
        Ui.Label(tray, "Caption", "OPPONENT", 15, Anchor.Left, new Vector2(-96, 0), new Vector2(90, 22), TextAnchor.MiddleRight, UiTheme.textDim, FontStyle.Bold)
            .raycastTarget = false;
        if (potted is not null) tray.transform.SetSiblingIndex(potted.transform.GetSiblingIndex()); // under the icons
        tray.gameObject.SetActive(false);
        var wait = Ui.Label(hud, "WaitingForResult", "", 30, Anchor.Center, new Vector2(0, -80), new Vector2(900, 44), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        wait.raycastTarget = false;
        var h = box.gameObject.AddComponent<HeadToHeadHud>(x =>
        {
            x.opponentName = name;
            x.opponentScore = score;
            x.opponentShots = shots;
            x.panel = box.gameObject;
            x.leftNotice = notice.gameObject;
            x.connectionNotice = lost.gameObject;
            x.oppoBubble = bubble;
            x.chatButton = chatButton;
            x.waiting = wait;
            x.shotRow = chips;
            x.row = rowRect.gameObject;
            x.potted = potted;
            x.pottedTray = tray.gameObject;
            x.opponentAvatar = avatar;
        });
        return h;
    }

    protected override void Start()
    {
        game = HeadToHead.Current is { Phase: HeadToHeadPhase.Playing } g ? g : null;
        if (game is null)
        {
            panel?.SetActive(false);
            waiting?.gameObject.SetActive(false);
            row?.SetActive(false);
            return;
        }
        game.ChatReceived += OnChat;
        ShowOpponentRow();
        if (opponentName is not null)
            opponentName.text = (game.IsGhost ? "GHOST  " : "") + (game.Pairing?.Opponent.Name ?? "Guest");
        // The picture the reel stopped on; the pairing's own when the match was entered another way.
        if (opponentAvatar is not null)
            opponentAvatar.sprite = GameManager.Instance.avatarOpponent ?? (game.Pairing is { } p ? HeadToHead.AvatarOf(p.Opponent.Avatar) : Art.Avatars.NoAvatar);
        resultPanel ??= GameObject.FindObjectOfType<GameControllerScript>()?.GameOverPanel;
    }

    protected override void OnDestroy()
    {
        if (game is not null) game.ChatReceived -= OnChat;
    }

    /// <summary>
    /// The rack has no stripes: their row is made hidden (as balls gone before the rows existed), the solids row
    /// stands for the opponent's balls 1 to 7, and the group message stays away (a timed match has no groups).
    /// </summary>
    void ShowOpponentRow()
    {
        if (potted is null) return;
        if (potted.parent is null) potted.parent = potted.gameObject;
        for (int slot = PotedBallsGUIController.EightBallSlot + 1; slot < PotedBallsGUIController.SlotCount; slot++) potted.hidePotedBall(slot);
        potted.showPotedBalls(true);
        potted.ballsTypeMessage?.SetActive(false);
        pottedTray?.SetActive(true);
    }

    /// <summary>Balls the opponent has potted since the last look leave its row one by one, lowest number first.</summary>
    void FollowPotted(int mask)
    {
        int fresh = mask & ~shownPotted;
        shownPotted |= mask;
        foreach (int n in PottedBalls.Numbers(fresh))
            if (n - 1 < PotedBallsGUIController.EightBallSlot) removals.Enqueue(n - 1);
        // While the result panel has the balls put away, a late report's balls wait for them to come back.
        if (potted is null || removals.Count == 0 || Time.time < nextRemoval || besidePanel == true) return;
        potted.hidePotedBall(removals.Dequeue());
        nextRemoval = Time.time + RemovalSpacing;
    }

    /// <summary>
    /// New shots of the opponent go into the row with the points they made (a ghost's shot by shot from its timeline;
    /// a live opponent's as reported: several shots in one report, as when the match screen comes up late, make one
    /// entry of their points together, rather than shots made up to carry them).
    /// </summary>
    void FollowShots(int shots, int score)
    {
        if (shots <= seenShots) return;
        if (game!.IsGhost && game.Pairing?.GhostTimeline is { } timeline)
            for (int i = seenShots; i < shots && i < timeline.Count; i++)
                shotPoints.Add(timeline[i].Score - (i == 0 ? 0 : timeline[i - 1].Score));
        else shotPoints.Add(score - seenScore);
        seenShots = shots;
        seenScore = score;
        int first = Math.Max(0, shotPoints.Count - RowLength);
        for (int i = 0; i < shotRow.Length; i++)
        {
            bool shown = first + i < shotPoints.Count;
            shotRow[i].transform.parent!.gameObject.SetActive(shown);
            if (shown) shotRow[i].text = shotPoints[first + i] > 0 ? "+" + shotPoints[first + i].ToString(CultureInfo.InvariantCulture) : "0";
        }
    }

    void OnChat(ChatLine line)
    {
        if (ChatPhrases.Text(line.Phrase) is { } text) oppoBubble?.GetComponent<Screens.SpeechBubble>()?.Say(text);
    }

    protected override void Update()
    {
        if (game is null) return;
        // Only a live opponent reads the chat (the cue control hides its opener in every match played on this device).
        bool live = !game.IsGhost && !game.OpponentGone;
        if (chatButton is not null && chatButton.activeSelf != live) chatButton.SetActive(live);
        var (score, shots, pottedMask) = game.OpponentAt(MatchSteps.Step);
        if (opponentScore is not null) opponentScore.text = score.ToString(CultureInfo.InvariantCulture);
        if (opponentShots is not null)
            opponentShots.text = game.OpponentConnectionLost ? "connection lost" : string.Create(CultureInfo.InvariantCulture, $"shot {shots}");
        if (connectionNotice is not null && connectionNotice.activeSelf != game.ConnectionLost) connectionNotice.SetActive(game.ConnectionLost);
        FollowShots(shots, score);
        FollowPotted(pottedMask);
        if (game.OpponentGone && leftNotice is { activeSelf: false })
        {
            leftNotice.SetActive(true);
            GameManager.Instance.playerDisconnected = true;
        }
        MakeRoomForResult();
        if (waiting is not null)
        {
            waiting.gameObject.SetActive(game.Phase == HeadToHeadPhase.Reported);
            if (game.Phase == HeadToHeadPhase.Reported)
                waiting.text = game.Pairing?.Opponent is { Finished: false } && !game.IsGhost && !game.OpponentGone
                    ? "Waiting for your opponent to finish…"
                    : "The league is checking both scores…";
        }
    }

    /// <summary>
    /// While the result panel shows: the box (and under it the notice that the opponent left, and their speech bubble)
    /// in the room beside the panel, narrowed to it, or hidden when a narrow screen leaves too little; the shots row and
    /// the opponent's balls away. Laid out again when the screen's width changes, and put back when the panel goes.
    /// </summary>
    void MakeRoomForResult()
    {
        bool over = resultPanel is { activeInHierarchy: true };
        var screen = panel?.transform.parent?.GetComponent<RectTransform>();
        if (panel is null || screen is null) return;
        float width = screen.rect.Width;
        bool noticeUp = leftNotice is { activeSelf: true };
        if (besidePanel == over && (!over || (width == laidOutFor && noticeUp == laidOutWithNotice))) return;
        besidePanel = over;
        laidOutFor = width;
        laidOutWithNotice = noticeUp;
        var box = panel.GetComponent<RectTransform>()!;
        var notice = leftNotice?.GetComponent<RectTransform>();
        var bubble = oppoBubble?.GetComponent<RectTransform>();
        row?.SetActive(!over);
        pottedTray?.SetActive(!over);
        if (potted?.parent is { } icons) icons.SetActive(!over);
        opponentShots?.gameObject.SetActive(true);
        if (!over)
        {
            panel.SetActive(true);
            Ui.Place(box, Anchor.Top, BoxAt, BoxSize);
            if (notice is not null) Ui.Place(notice, Anchor.Top, NoticeAt, NoticeSize);
            if (bubble is not null) Ui.Place(bubble, Anchor.TopLeft, BubbleAt, BubbleSize);
            return;
        }
        float side = (width - ResultCardWidth()) / 2 - 2 * SideMargin;
        bool room = side >= NarrowestSide;
        panel.SetActive(room);
        if (!room)
        {
            // No room beside the panel: the notice goes to the foot of the screen, under the panel's buttons.
            if (notice is not null) Ui.Place(notice, Anchor.Bottom, new Vector2(0, 4), new Vector2(Math.Min(NoticeSize.X, width - 2 * SideMargin), 40));
            return;
        }
        float w = Math.Min(BoxSize.X, side);
        Ui.Place(box, Anchor.TopLeft, new Vector2(SideMargin, BoxAt.Y), new Vector2(w, BoxSize.Y));
        opponentShots?.gameObject.SetActive(w >= WidestWithoutShots); // a narrow box keeps the score, not the shot count
        float below = BoxAt.Y - BoxSize.Y - 12;
        if (notice is not null) Ui.Place(notice, Anchor.TopLeft, new Vector2(SideMargin, below), new Vector2(w, NoticeHeightBeside));
        // Their phrases come in under the box (and under the notice, once they have left), at the column's width.
        if (noticeUp) below -= NoticeHeightBeside + 12;
        if (bubble is not null) Ui.Place(bubble, Anchor.TopLeft, new Vector2(SideMargin, below), BubbleSize * (w / BubbleSize.X));
    }

    /// <summary>The result card's width on the screen, in reference pixels (it shrinks to fit a small screen).</summary>
    float ResultCardWidth()
    {
        if (resultPanel?.transform.Find("Card")?.GetComponent<RectTransform>() is not { } card) return 0;
        return card.rect.Width * card.transform.localScale.X;
    }
}
