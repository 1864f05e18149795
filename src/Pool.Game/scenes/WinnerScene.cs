using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Screens;
using Pool.Game.Sound;
using Pool.Game.State;

namespace Pool.Game.Scenes;

/// <summary>
/// The head-to-head winner screen: both players' frames (the winner's crowned and glowing), the prize,
/// share and rematch (shown only when the rules allow), the chat phrases with their bubbles, and the way
/// back to the menu (Esc too).
/// </summary>
public static class WinnerScene
{
    public const string Name = "WinnerScene";

    /// <summary>What a frame shows before the chat component fills it in.</summary>
    public const string MyCaption = "You", OpponentCaption = "Opponent";

    static readonly Vector2 FrameSize = new(320, 350);
    const float FrameX = 340f, FrameY = -6f;
    /// <summary>Where the crown's top edge rests above the frame's middle: it sits on the frame's top edge.</summary>
    const float CrownRise = 74f, CrownTop = 350f / 2 + CrownRise;

    public static void Build(Scene scene)
    {
        AudioRig.Create();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => { c.orthographicSize = 5f; c.backgroundColor = GameScene.Background; });

        var canvas = Ui.Canvas("WinnerCanvas");
        var backdrop = Ui.Image(canvas, "Spotlight", WinnerArt.Spotlight, Anchor.Center, new Vector2(0, -20), new Vector2(1500, 900));
        backdrop.raycastTarget = false;
        Ui.Label(canvas, "Title", "Match result", 50, Anchor.Top, new Vector2(0, -22), new Vector2(900, 64), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);

        var controllerObject = new GameObject("WinnerController");
        controllerObject.AddComponent<AudioSource>(s => { s.clip = SoundBank.Applause; s.volume = 0.8f; });
        controllerObject.AddComponent<AudioSource>(s => { s.clip = SoundBank.Aww; s.volume = 0.8f; });

        var (mine, myImage, myName, myScore) = Frame(canvas, "MyFrame", -FrameX, MyCaption, "YOU", WinnerArt.Avatar(false));
        var (theirs, oppoImage, oppoName, oppoScore) = Frame(canvas, "OpponentFrame", FrameX, OpponentCaption, "OPPONENT", WinnerArt.Avatar(true));

        // The middle: the VS sign over the pot.
        Ui.Label(canvas, "Vs", "VS", 72, Anchor.Center, new Vector2(0, 80), new Vector2(200, 90), TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold);
        var pot = Ui.Panel(canvas, "Prize", Anchor.Center, new Vector2(0, -60), new Vector2(250, 130), Color.Hex("#0E1A17D8"), 22);
        pot.raycastTarget = false;
        Ui.Label(pot, "Caption", "PRIZE", 20, Anchor.StretchTop, new Vector2(0, -12), new Vector2(0, 26), TextAnchor.MiddleCenter, UiTheme.textDim, FontStyle.Bold);
        Ui.Image(pot, "Coin", WinnerArt.Coin, Anchor.Center, new Vector2(-62, -14), new Vector2(52, 52)).raycastTarget = false;
        var prize = Ui.Label(pot, "Amount", "0", 46, Anchor.Center, new Vector2(26, -14), new Vector2(150, 60), TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold, bestFit: true);

        var myBubble = Bubble(canvas, "MyMessageBubble", new Vector2(-FrameX + 40, 252), tailRight: false);
        var oppoBubble = Bubble(canvas, "OppoMessageBubble", new Vector2(FrameX - 40, 252), tailRight: true);
        oppoBubble.AddComponent<SpeechBubble>();

        WinnerControllerScript chat = null!;
        var dialog = PhraseDialog.Build(canvas, () => chat);

        // Controls along the foot: rematch under the player, the menu in the middle, share under the opponent.
        var size = new Vector2(250, UiTheme.buttonHeight);
        var rematch = Ui.Button(canvas, "Rematch", "Rematch", Rematch, Anchor.Bottom, new Vector2(-FrameX, 34), size, ButtonStyle.Secondary);
        var menu = Ui.Button(canvas, "Menu", "Menu", () => chat.loadMenuScene(), Anchor.Bottom, new Vector2(0, 34), size);
        menu.isDefault = true;
        var toast = Ui.Label(canvas, "ShareNote", "Sharing needs a connected account", 20, Anchor.Bottom, new Vector2(FrameX, 100), new Vector2(420, 30),
            TextAnchor.MiddleCenter, UiTheme.textDim);
        var note = toast.gameObject.AddComponent<Animator>();
        note.AddState("Note", new AnimationClip("Note", 2.6f).Alpha(0f, 0f).Alpha(0.15f, 1f).Alpha(2.2f, 1f).Alpha(2.6f, 0f));
        toast.gameObject.AddComponent<AnimationEndCall>(e => { e.animator = note; e.state = "Note"; e.onEnd.AddListener(() => toast.gameObject.SetActive(false)); });
        toast.gameObject.SetActive(false);
        var share = Ui.Button(canvas, "Share", "Share", null, Anchor.Bottom, new Vector2(FrameX, 34), size, ButtonStyle.Secondary);
        Ui.LabelOf(share)!.rectTransform.sizeDelta = new Vector2(-90, 0);
        Ui.LabelOf(share)!.rectTransform.anchoredPosition = new Vector2(-30, 0);
        var chip = Ui.Panel(share, "Reward", Anchor.Right, new Vector2(-10, 0), new Vector2(86, 38), UiTheme.accent, 19);
        chip.raycastTarget = false;
        Ui.Image(chip, "Coin", WinnerArt.Coin, Anchor.Left, new Vector2(4, 0), new Vector2(30, 30)).raycastTarget = false;
        var reward = Ui.Label(chip, "Amount", "+50", 20, Anchor.Stretch, new Vector2(14, 0), new Vector2(-34, 0), TextAnchor.MiddleCenter, UiTheme.textOnAccent, FontStyle.Bold);
        share.onClick.AddListener(() => { toast.gameObject.SetActive(true); note.Play("Note"); });

        var chatButton = ChatButton(canvas, "Chat", Anchor.BottomLeft, new Vector2(30, 30));
        chatButton.onClick.AddListener(() => dialog.Open(chat));

        chat = controllerObject.AddComponent<WinnerControllerScript>(w =>
        {
            w.myObject = mine;
            w.opponentObject = theirs;
            w.shareButton = share.gameObject;
            w.isGameScene = false;
            w.myImage = myImage;
            w.oppoImage = oppoImage;
            w.myName = myName;
            w.oppoText = oppoName;
            w.myMessageBubble = myBubble;
            w.oppoMessageBubble = oppoBubble;
            w.rematchButton = rematch.gameObject;
            w.ChatMessagesList = dialog.List;
            w.chatMessageButton = dialog.Template;
            w.ChatMessagesObject = dialog.Root;
            w.prizeText = prize.gameObject;
            w.reardShareText = reward.gameObject;
        });
        controllerObject.AddComponent<HeadToHeadResultView>(v =>
        {
            v.myScore = myScore;
            v.oppoScore = oppoScore;
            v.oppoBubble = oppoBubble;
            v.chatButton = chatButton.gameObject;
        });
        controllerObject.AddComponent<WinnerRatings>(w => { w.mine = WinnerRatings.Change(canvas); w.theirs = WinnerRatings.Line(theirs); });
        dialog.Root.transform.SetAsLastSibling();
        // Esc leaves for the menu, as the menu control does (over the phrase dialog it closes that instead).
        canvas.gameObject.AddComponent<BackAction>().onBack.AddListener(menu.Press);
    }

    /// <summary>
    /// A rematch: after a head-to-head game, a new search against the same opponent (the league pairs the two again
    /// when both ask, else offers that opponent's run as a ghost); otherwise a fresh match on this device.
    /// </summary>
    static void Rematch()
    {
        if (Tournament.HeadToHead.Last is { PairingId: { } pairing } last)
        {
            // Leaves as the menu control does (the last match's state cleared), with the search to make waiting there.
            last.Close();
            var state = GameManager.Instance;
            state.roomOwner = false;
            state.resetAllData();
            Tournament.HeadToHead.PendingRematch = pairing;
            SceneManager.LoadScene(MenuScene.Name);
            return;
        }
        var gm = GameManager.Instance;
        gm.tableNumber = 0;
        gm.offlineMode = true;
        gm.roomOwner = true;
        SceneManager.LoadScene(GameScene.Name);
    }

    /// <summary>
    /// A player's frame: the caption, the avatar in a ring, the name, and the winner's badge (crown, ribbon,
    /// glow) that "WinnerOpponentAnimation" brings in.
    /// </summary>
    static (GameObject frame, Image avatar, Text name, Text score) Frame(Canvas canvas, string name, float x, string placeholder, string role, Sprite avatar)
    {
        var frame = Ui.Rect(canvas, name, Anchor.Center, new Vector2(x, FrameY), FrameSize);
        var glow = Ui.Panel(frame, "Glow", Anchor.Stretch, Vector2.Zero, new Vector2(18, 18), UiTheme.accent.WithAlpha(0f), UiTheme.cornerRadius + 14);
        glow.raycastTarget = false;
        Ui.Panel(frame, "Border", Anchor.Stretch, Vector2.Zero, new Vector2(6, 6), UiTheme.panelBorder, UiTheme.cornerRadius + 6).raycastTarget = false;
        var card = Ui.Panel(frame, "Card", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiTheme.panel.WithAlpha(1f), UiTheme.cornerRadius + 4);
        card.raycastTarget = false;
        Ui.Label(card, "Role", role, 20, Anchor.StretchTop, new Vector2(0, -20), new Vector2(-40, 26), TextAnchor.MiddleCenter, UiTheme.textDim, FontStyle.Bold);
        Ui.Image(card, "Ring", UiShapes.Ring(256, 12), Anchor.Top, new Vector2(0, -54), new Vector2(206, 206), UiTheme.panelBorder).raycastTarget = false;
        var image = Ui.Image(card, "Avatar", avatar, Anchor.Top, new Vector2(0, -62), new Vector2(190, 190), preserveAspect: true);
        image.raycastTarget = false;
        var label = Ui.Label(card, "Name", placeholder, 34, Anchor.StretchBottom, new Vector2(0, 40), new Vector2(-36, 46), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold, bestFit: true);
        label.wordWrap = false;
        var score = Ui.Label(frame, "Score", "", 30, Anchor.StretchBottom, new Vector2(0, -68), new Vector2(0, 40), TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold);
        score.raycastTarget = false;

        var badge = Ui.Rect(frame, "WinnerBadge", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        Ui.Group(badge, 0f);
        Ui.Image(badge, "Crown", WinnerArt.Crown, Anchor.Top, new Vector2(0, CrownRise), new Vector2(120, 84)).raycastTarget = false;
        var ribbon = Ui.Panel(badge, "Ribbon", Anchor.Bottom, new Vector2(0, -20), new Vector2(190, 46), UiTheme.accent, 23);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon, "Text", "WINNER", 26, Anchor.Stretch, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, UiTheme.textOnAccent, FontStyle.Bold);

        var anim = frame.gameObject.AddComponent<Animator>();
        anim.AddState("Idle", new AnimationClip("Idle", 0f).Alpha(0f, 0f, "WinnerBadge").Scale(0f, Vector3.One));
        anim.AddState(WinnerControllerScript.WinnerState, new AnimationClip(WinnerControllerScript.WinnerState, 0.7f)
            .Scale(0f, Vector3.One).Scale(0.3f, new Vector3(1.1f), interpolation: KeyInterpolation.Smooth).Scale(0.7f, new Vector3(1.05f), interpolation: KeyInterpolation.Smooth)
            .Alpha(0f, 0f, "WinnerBadge").Alpha(0.35f, 1f, "WinnerBadge")
            .Position(0f, new Vector3(0, CrownTop + 60, 0), "WinnerBadge/Crown").Position(0.45f, new Vector3(0, CrownTop, 0), "WinnerBadge/Crown", KeyInterpolation.Smooth)
            .Color(0f, UiTheme.accent.WithAlpha(0f), "Glow").Color(0.7f, UiTheme.accent.WithAlpha(0.55f), "Glow"), next: "WinnerGlow");
        anim.AddState("WinnerGlow", new AnimationClip("WinnerGlow", 1.6f, loop: true)
            .Scale(0f, new Vector3(1.05f))
            .Alpha(0f, 1f, "WinnerBadge")
            .Color(0f, UiTheme.accent.WithAlpha(0.55f), "Glow").Color(0.8f, UiTheme.accent.WithAlpha(0.2f), "Glow", KeyInterpolation.Smooth)
            .Color(1.6f, UiTheme.accent.WithAlpha(0.55f), "Glow", KeyInterpolation.Smooth));
        anim.defaultState = "Idle";
        return (frame.gameObject, image, label, score);
    }

    /// <summary>A speech bubble (hidden) whose first child is its text.</summary>
    public static GameObject Bubble(Component parent, string name, Vector2 at, bool tailRight, Anchor anchor = Anchor.Center)
    {
        var bubble = Ui.Image(parent, name, WinnerArt.Bubble(tailRight), anchor, at, new Vector2(270, 96));
        bubble.raycastTarget = false;
        var text = Ui.Label(bubble, "Text", "", 26, Anchor.Stretch, new Vector2(0, 14), new Vector2(-36, -44), TextAnchor.MiddleCenter, Color.Hex("#1B2A25"), FontStyle.Bold, bestFit: true);
        text.bestFitMinSize = 14f;
        bubble.gameObject.SetActive(false);
        return bubble.gameObject;
    }

    /// <summary>The round control that opens the phrase dialog.</summary>
    public static Button ChatButton(Component parent, string name, Anchor anchor, Vector2 at)
    {
        var bg = Ui.Image(parent, name, UiShapes.Circle(128), anchor, at, new Vector2(76, 76), Color.white);
        Ui.Image(bg, "Icon", WinnerArt.ChatIcon, Anchor.Center, new Vector2(0, -2), new Vector2(46, 46)).raycastTarget = false;
        return bg.gameObject.AddComponent<Button>(b => { b.targetGraphic = bg; b.colors = ColorBlock.Accent; });
    }
}
