using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Match;
using Pool.Game.State;
using Pool.Game.Tournament;

namespace Pool.Game.Scenes;

/// <summary>
/// The head-to-head parts of the match screen, shown only in a head-to-head match: the opponent's name and score
/// (a live one's as last reported, a ghost's from its recording at this match step) with its shots in the row
/// under the table, the opponent's chat bubble, the notice when a live opponent leaves, and, once the match is
/// reported, the wait for the league's result.
/// </summary>
public sealed class HeadToHeadHud : Behaviour
{
    public Text? opponentName;
    public Text? opponentScore;
    public Text? opponentShots;
    public GameObject? panel;
    public GameObject? leftNotice;
    public GameObject? oppoBubble;
    public GameObject? chatButton;
    public Text? waiting;
    HeadToHead? game;
    float bubbleUntil;

    public static HeadToHeadHud Build(Canvas hud, GameObject chatButton)
    {
        var box = Ui.Panel(hud, "OpponentScore", Anchor.TopLeft, new Vector2(24, -112), new Vector2(250, 74), UiTheme.panel.WithAlpha(0.9f), 16);
        box.raycastTarget = false;
        var name = Ui.Label(box, "Name", "", 20, Anchor.StretchTop, new Vector2(0, -8), new Vector2(-24, 26), TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold, bestFit: true);
        var score = Ui.Label(box, "Score", "0", 30, Anchor.StretchBottom, new Vector2(0, 6), new Vector2(-24, 36), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold);
        var shots = Ui.Label(box, "Shots", "", 18, Anchor.StretchBottom, new Vector2(0, 6), new Vector2(-24, 36), TextAnchor.MiddleRight, UiTheme.textDim);
        var notice = Ui.Panel(hud, "OpponentLeft", Anchor.Top, new Vector2(0, -150), new Vector2(620, 52), UiTheme.danger, 20);
        notice.raycastTarget = false;
        Ui.Label(notice, "Text", "Your opponent left. Your match still counts.", 22, Anchor.Stretch, Vector2.Zero, new Vector2(-30, 0), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold, bestFit: true);
        notice.gameObject.SetActive(false);
        var bubble = WinnerScene.Bubble(hud, "OppoMessageBubble", new Vector2(160, -210), tailRight: false, Anchor.TopLeft);
        var wait = Ui.Label(hud, "WaitingForResult", "", 30, Anchor.Center, new Vector2(0, -80), new Vector2(900, 44), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        wait.raycastTarget = false;
        var h = box.gameObject.AddComponent<HeadToHeadHud>(x =>
        {
            x.opponentName = name;
            x.opponentScore = score;
            x.opponentShots = shots;
            x.panel = box.gameObject;
            x.leftNotice = notice.gameObject;
            x.oppoBubble = bubble;
            x.chatButton = chatButton;
            x.waiting = wait;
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
            return;
        }
        game.ChatReceived += OnChat;
        if (opponentName is not null)
            opponentName.text = (game.IsGhost ? "GHOST  " : "") + (game.Pairing?.Opponent.Name ?? "Guest");
    }

    protected override void OnDestroy()
    {
        if (game is not null) game.ChatReceived -= OnChat;
    }

    void OnChat(ChatLine line)
    {
        if (oppoBubble is null || ChatPhrases.Text(line.Phrase) is not { } text) return;
        oppoBubble.SetActive(true);
        if (oppoBubble.transform.GetChild(0).GetComponent<Text>() is { } t) t.text = text;
        bubbleUntil = Time.unscaledTime + Screens.WinnerControllerScript.BubbleSeconds;
    }

    protected override void Update()
    {
        if (game is null) return;
        if (oppoBubble is { activeSelf: true } && Time.unscaledTime > bubbleUntil) oppoBubble.SetActive(false);
        // Only a live opponent reads the chat (the cue control hides its opener in every match played on this device).
        bool live = !game.IsGhost && !game.OpponentGone;
        if (chatButton is not null && chatButton.activeSelf != live) chatButton.SetActive(live);
        long at = MatchSteps.Step;
        if (opponentScore is not null) opponentScore.text = game.OpponentScoreAt(at).ToString(CultureInfo.InvariantCulture);
        if (opponentShots is not null) opponentShots.text = string.Create(CultureInfo.InvariantCulture, $"shot {game.OpponentShotsAt(at)}");
        if (game.OpponentGone && leftNotice is { activeSelf: false })
        {
            leftNotice.SetActive(true);
            GameManager.Instance.playerDisconnected = true;
        }
        if (waiting is not null)
        {
            waiting.gameObject.SetActive(game.Phase == HeadToHeadPhase.Reported);
            if (game.Phase == HeadToHeadPhase.Reported)
                waiting.text = game.Pairing?.Opponent is { Finished: false } && !game.IsGhost && !game.OpponentGone
                    ? "Waiting for your opponent to finish…"
                    : "The league is checking both scores…";
        }
    }
}
