using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Screens;
using Pool.Game.Sound;
using Pool.Game.State;

namespace Pool.Game.Scenes;

/// <summary>
/// The head-to-head matching screen as scene data: its own canvas above the menu (hidden until opened) with the
/// player's frame on the left, the opponent's reel in a frame on the right, the VS badge between them, both
/// stakes on coin bars, the pot that rises at the reveal, the long-wait and can't-play notices, the waiting
/// bubble, and the back and cancel controls; plus the <see cref="SetMyData"/> object that opens it.
/// </summary>
public static class MatchingScreen
{
    public const string CanvasName = "MatchPlayersCanvas";

    /// <summary>Side length of a reel tile (and of the player's picture) in UI units.</summary>
    public const float TileSize = 156f;

    /// <summary>Height of the frames' and VS badge's centre line above the screen centre.</summary>
    const float FrameY = 70f;
    const float CoinsY = -165f;
    const float PotHolderY = -240f;
    /// <summary>Where the frames and the side coin bars come to rest at the reveal (left side negative).</summary>
    const float RevealX = 330f;
    /// <summary>Half the height of the reel's window: a tile that wraps at −200 is already out of sight.</summary>
    const float WindowHalf = 119f;

    /// <summary>What the menu hands on to the shared state, and the screen's working parts.</summary>
    public sealed class Parts
    {
        /// <summary>The screen's canvas (MatchPlayersCanvas of the shared state).</summary>
        public required GameObject MatchPlayersCanvas;
        /// <summary>The object with <see cref="SetMyData"/> (matchPlayerObject of the shared state).</summary>
        public required GameObject matchPlayer;
        /// <summary>The back control (backButtonMatchPlayers of the shared state).</summary>
        public required GameObject backButtonMatchPlayers;
        /// <summary>Opens the screen for a new search with the player's name and picture.</summary>
        public required Action open;
        public required ControlAvatars Control;
        public required SetMyData MyData;
        public required Button BackButton;
        public required Button CancelButton;
        public required Image MyAvatar;
        public required Text MyName;
        /// <summary>The screen's search on the league.</summary>
        public required HeadToHeadMatching League;
    }

    public static Parts Build(int sortingOrder = 60)
    {
        // Fitted to the width: the two frames sit near the edges, and narrower screens only gain height.
        var canvas = Ui.Canvas(CanvasName, sortingOrder, match: 0f);
        var dark = UiTheme.background.WithAlpha(1f);
        var back = Ui.Panel(canvas, "Backdrop", Anchor.Stretch, Vector2.Zero, Vector2.Zero, dark, 0);
        back.raycastTarget = true; // the menu below takes no presses while the screen is up
        Ui.Image(canvas, "Glow", MatchArt.Glow, Anchor.Center, new Vector2(0, FrameY), new Vector2(700, 640), UiTheme.accent.WithAlpha(0.16f)).raycastTarget = false;

        var stage = Ui.Rect(canvas, "Stage", Anchor.Center, Vector2.Zero, new Vector2(1280, 720));

        // The player's side.
        var myFrame = Ui.Rect(stage, "AvatarFrameMy", Anchor.Center, new Vector2(-500, FrameY), MatchArt.FrameSize);
        Ui.Panel(myFrame, "Window", Anchor.Center, Vector2.Zero, MatchArt.FrameOpening, Color.Hex("#081210"), 20);
        var myAvatar = Ui.Image(myFrame, "MyAvatar", Avatars.Player, Anchor.Center, Vector2.Zero, new Vector2(TileSize, TileSize));
        Ui.Image(myFrame, "Frame", MatchArt.MyFrame, Anchor.Center, Vector2.Zero, MatchArt.FrameSize);
        var myCaption = Ui.Label(myFrame, "Caption", "YOU", 20, Anchor.Center, new Vector2(0, -158), new Vector2(260, 28), TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold);
        var myName = Ui.Label(myFrame, "MyName", "", 28, Anchor.Center, new Vector2(0, -188), new Vector2(300, 36), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold, bestFit: true);
        AddFrameStates(myFrame.gameObject, "MySelector", "MySelectorMoveOut", -500, -RevealX, covers: false);

        // The opponent's side: the reel scrolls inside the frame's window; panels in the backdrop's colour
        // above and below the window hide the tiles outside it, and fade away once the reel has stopped.
        var opFrame = Ui.Rect(stage, "AvatarFrameOpponent", Anchor.Center, new Vector2(500, FrameY), MatchArt.FrameSize);
        Ui.Panel(opFrame, "Window", Anchor.Center, Vector2.Zero, MatchArt.FrameOpening, Color.Hex("#081210"), 20);
        var reel = Ui.Rect(opFrame, "Reel", Anchor.Center, Vector2.Zero, new Vector2(TileSize, TileSize));
        Ui.Panel(opFrame, "CoverTop", Anchor.Center, new Vector2(0, WindowHalf + 700), new Vector2(200, 1400), dark, 0).raycastTarget = false;
        Ui.Panel(opFrame, "CoverBottom", Anchor.Center, new Vector2(0, -WindowHalf - 700), new Vector2(200, 1400), dark, 0).raycastTarget = false;
        // The shades reach a little under the frame, where their empty end rows go.
        Ui.Image(opFrame, "ShadeTop", MatchArt.ShadeTop, Anchor.Center, new Vector2(0, WindowHalf - 24), new Vector2(MatchArt.FrameOpening.X, 56)).raycastTarget = false;
        Ui.Image(opFrame, "ShadeBottom", MatchArt.ShadeBottom, Anchor.Center, new Vector2(0, -WindowHalf + 24), new Vector2(MatchArt.FrameOpening.X, 56)).raycastTarget = false;
        Ui.Image(opFrame, "PayLineLeft", MatchArt.PayLine, Anchor.Center, new Vector2(-MatchArt.FrameSize.X / 2 + 2, 0), new Vector2(26, 26));
        Ui.Image(opFrame, "PayLineRight", MatchArt.PayLine, Anchor.Center, new Vector2(MatchArt.FrameSize.X / 2 - 2, 0), new Vector2(26, 26));
        Ui.Image(opFrame, "Frame", MatchArt.OpponentFrame, Anchor.Center, Vector2.Zero, MatchArt.FrameSize);
        var opCaption = Ui.Label(opFrame, "Caption", "OPPONENT", 20, Anchor.Center, new Vector2(0, -158), new Vector2(260, 28), TextAnchor.MiddleCenter, Color.Hex("#F0857C"), FontStyle.Bold);
        var opName = Ui.Label(opFrame, "OpponentName", "", 28, Anchor.Center, new Vector2(0, -188), new Vector2(300, 36), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold, bestFit: true);
        AddFrameStates(opFrame.gameObject, "OpponentSelector", "OpponentFrameMoveOut", 500, RevealX, covers: true);

        // The VS badge between them.
        var vsHolder = Ui.Rect(stage, "VsHolder", Anchor.Center, new Vector2(0, FrameY), new Vector2(200, 200));
        var vs = Ui.Rect(vsHolder, "VsText", Anchor.Center, Vector2.Zero, new Vector2(200, 200));
        Ui.Image(vs, "Badge", MatchArt.VsBadge, Anchor.Center, Vector2.Zero, new Vector2(184, 184));
        Ui.Label(vs, "Shadow", "VS", 70, Anchor.Center, new Vector2(3, -4), new Vector2(180, 90), TextAnchor.MiddleCenter, Color.Hex("#4A0E0A").WithAlpha(0.7f), FontStyle.Bold);
        Ui.Label(vs, "Letters", "VS", 70, Anchor.Center, Vector2.Zero, new Vector2(180, 90), TextAnchor.MiddleCenter, Color.Hex("#FFF4D6"), FontStyle.Bold);
        var vsAnim = vs.gameObject.AddComponent<Animator>();
        vsAnim.AddState("VsIdle", new AnimationClip("VsIdle", 2f, loop: true)
            .Scale(0f, Vector3.One).Scale(1f, new Vector3(1.06f, 1.06f, 1f), interpolation: KeyInterpolation.Smooth).Scale(2f, Vector3.One, interpolation: KeyInterpolation.Smooth));
        vsAnim.AddState("VsTextAnim", new AnimationClip("VsTextAnim", 0.8f)
            .Scale(0f, new Vector3(0.2f, 0.2f, 1f)).Scale(0.35f, new Vector3(1.35f, 1.35f, 1f), interpolation: KeyInterpolation.Smooth)
            .Scale(0.7f, Vector3.One, interpolation: KeyInterpolation.Smooth), next: "VsIdle");

        // Stakes: the player's on the left, the opponent's on the right.
        string stake = CoinAmount.Text(GameManager.Instance.payoutCoins);
        var (left, myCoin, myCoins) = CoinBar(stage, "LeftCoins", -500, stake);
        var (right, opCoin, opCoins) = CoinBar(stage, "RightCoins", 500, stake);
        SlideStates(left.gameObject, "OppontentCoins", new Vector3(-500, CoinsY, 0), new Vector3(-RevealX, CoinsY, 0));
        SlideStates(right.gameObject, "MyCoinsA", new Vector3(500, CoinsY, 0), new Vector3(RevealX, CoinsY, 0));

        // The pot waits below the screen and rises between the stakes at the reveal.
        // (Its rest place is counted from a point below the stakes, so it is out of sight on tall screens too.)
        var potHolder = Ui.Rect(stage, "PotHolder", Anchor.Center, new Vector2(0, PotHolderY), new Vector2(240, 64));
        var pot = Ui.Image(potHolder, "CenterCoins", MatchArt.CoinBar, Anchor.Center, new Vector2(0, -550), new Vector2(240, 64));
        Ui.Image(pot, "Pile", MatchArt.CoinPile, Anchor.Center, new Vector2(0, 76), new Vector2(170, 119));
        Ui.Label(pot, "Caption", "POT", 18, Anchor.Center, new Vector2(-78, 0), new Vector2(60, 30), TextAnchor.MiddleCenter, UiTheme.textDim, FontStyle.Bold);
        var potText = Ui.Label(pot, "CenterPayoutCoins", "0", 34, Anchor.Center, new Vector2(22, 0), new Vector2(150, 48), TextAnchor.MiddleCenter, UiTheme.accentHover, FontStyle.Bold);
        SlideStates(pot.gameObject, "CoinsCenter", new Vector3(0, -550, 0), new Vector3(0, CoinsY - PotHolderY, 0), overshoot: new Vector3(0, CoinsY - PotHolderY + 14, 0));

        // Title and notices.
        var title = Ui.Label(canvas, "Title", "FINDING AN OPPONENT", 40, Anchor.Top, new Vector2(0, -34), new Vector2(900, 52), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        Ui.Label(canvas, "Subtitle", "Winner takes the pot", 22, Anchor.Top, new Vector2(0, -80), new Vector2(900, 30), TextAnchor.MiddleCenter, UiTheme.textDim);
        var longWait = Notice(canvas, "LongTimeMessage", "This is taking longer than usual. Hang on, we're still looking!", UiTheme.panelBorder);
        var cantPlay = Notice(canvas, "CantPlayNowOppo", "Your opponent can't play right now.", UiTheme.danger);
        // A league with nobody else on this table, and no run of the player's own to stand in as a ghost.
        var alone = Notice(canvas, "AloneMessage", "Nobody else has played this table yet. Still looking…", UiTheme.panelBorder);
        // A league out of reach or of another build: its reason, which may run to two lines.
        var refused = Notice(canvas, "RefusedMessage", "", UiTheme.danger);
        refused.GetComponent<RectTransform>()!.sizeDelta = new Vector2(900, 84);

        // The waiting bubble over the opponent's frame.
        var bubble = Ui.Image(canvas, "MessageBubble", MatchArt.Bubble, Anchor.Center, new Vector2(440, 262), new Vector2(320, 110));
        var bubbleText = Ui.Label(bubble, "MessageBubbleText", StaticStrings.waitingForOpponent, 22, Anchor.Center, new Vector2(0, 12), new Vector2(280, 60),
            TextAnchor.MiddleCenter, Color.Hex("#1C2B27"), FontStyle.Bold, bestFit: true);
        var bubbleAnim = bubble.gameObject.AddComponent<Animator>();
        bubbleAnim.AddState("ShowBubble", new AnimationClip("ShowBubble", 0.3f)
            .Scale(0f, new Vector3(0.2f, 0.2f, 1f)).Scale(0.2f, new Vector3(1.08f, 1.08f, 1f), interpolation: KeyInterpolation.Smooth).Scale(0.3f, Vector3.One));
        bubbleAnim.AddState("HideBubble", new AnimationClip("HideBubble", 0.25f)
            .Scale(0f, Vector3.One).Scale(0.25f, new Vector3(0f, 0f, 1f), interpolation: KeyInterpolation.Smooth));
        bubble.gameObject.SetActive(false);

        // Controls.
        var backButton = Ui.Button(canvas, "BackButtonMatchPlayers", "Back", null, Anchor.TopLeft, new Vector2(24, -24), new Vector2(140, 52), ButtonStyle.Secondary, 24);
        var cancel = Ui.Button(canvas, "CancelGameButton", "Cancel", null, Anchor.Bottom, new Vector2(0, 22), new Vector2(240, 54), ButtonStyle.Secondary, 24);

        // The reel's tile and its sounds, then the component itself.
        var tile = GameObject.CreateTemplate("AvatarTile");
        tile.AddComponent<RectTransform>(r => { r.SetAnchor(Anchor.Center); r.sizeDelta = new Vector2(TileSize, TileSize); });
        tile.AddComponent<Image>(i => i.raycastTarget = false);
        var reelGo = reel.gameObject;
        reelGo.AddComponent<AudioSource>(s => { s.clip = SoundBank.ReelTick; s.volume = 0.5f; });
        reelGo.AddComponent<AudioSource>(s => { s.clip = SoundBank.ReelStop; s.volume = 0.8f; });
        reelGo.AddComponent<AudioSource>(s => { s.clip = SoundBank.CoinCount; s.volume = 0.7f; });
        var control = reelGo.AddComponent<ControlAvatars>(c =>
        {
            c.tileTemplate = tile;
            c.sprites = new List<Sprite>(Avatars.All);
            c.opponentNameText = opName;
            c.noAvatarSprite = Avatars.NoAvatar;
            c.cancelGameButton = cancel.gameObject;
            c.matchPlayersCanvas = canvas.gameObject;
            c.AvatarFrameMy = myFrame.gameObject;
            c.AvatarFrameOpponent = opFrame.gameObject;
            c.vsText = vs.gameObject;
            c.centerCoins = pot.gameObject;
            c.leftcoins = left.gameObject;
            c.rightCoins = right.gameObject;
            c.oppontentCoinImage = opCoin.gameObject;
            c.myCoinImage = myCoin.gameObject;
            c.oppontentPayoutCoins = opCoins.gameObject;
            c.myPayoutCoins = myCoins.gameObject;
            c.centerPayoutCoins = potText.gameObject;
            c.cantPlayNowOppo = cantPlay;
            c.longTimeMessage = longWait;
            c.messageBubbleText = bubbleText.gameObject;
            c.messageBubble = bubble.gameObject;
        });

        var league = reelGo.AddComponent<HeadToHeadMatching>(m =>
        {
            m.control = control;
            m.aloneMessage = alone;
            m.refusedMessage = refused;
            m.refusedText = refused.transform.Find("Inner")!.Find("Text")!.GetComponent<Text>();
        });

        reelGo.AddComponent<MatchingRatings>(r => { r.matching = league; r.control = control; r.myCaption = myCaption; r.opponentCaption = opCaption; });

        title.gameObject.AddComponent<MatchingTitle>(t => { t.screen = control; t.text = title; });

        var matchPlayer = new GameObject("MatchPlayer");
        var data = matchPlayer.AddComponent<SetMyData>(d =>
        {
            d.avatar = myAvatar.gameObject;
            d.name = myName.gameObject;
            d.matchCanvas = canvas.gameObject;
            d.controlAvatars = reelGo;
            d.backButton = backButton.gameObject;
        });

        void Close() => canvas.gameObject.SetActive(false);
        // Back and Cancel leave the league's queue too.
        backButton.onClick.AddListener(league.Cancel);
        backButton.onClick.AddListener(Close);
        cancel.onClick.AddListener(league.Cancel);
        // Cancel withdraws the search and leaves the screen.
        cancel.onClick.AddListener(control.cancelMatching);
        cancel.onClick.AddListener(Close);
        canvas.gameObject.AddComponent<BackAction>().onBack.AddListener(() =>
        {
            if (backButton.gameObject.activeInHierarchy) backButton.Press();
        });

        canvas.gameObject.SetActive(false);
        return new Parts
        {
            MatchPlayersCanvas = canvas.gameObject,
            matchPlayer = matchPlayer,
            backButtonMatchPlayers = backButton.gameObject,
            open = () =>
            {
                cancel.gameObject.SetActive(true);
                data.MatchPlayer();
                league.Search();
                // The search may have moved to a table the coins pay for: the stakes show what it plays for.
                myCoins.text = opCoins.text = CoinAmount.Text(GameManager.Instance.payoutCoins);
            },
            Control = control,
            MyData = data,
            BackButton = backButton,
            CancelButton = cancel,
            MyAvatar = myAvatar,
            MyName = myName,
            League = league,
        };
    }

    /// <summary>A frame's states: a gentle breathing while searching, and the slide towards the middle at the reveal.</summary>
    static void AddFrameStates(GameObject frame, string idle, string reveal, float restX, float revealX, bool covers)
    {
        var anim = frame.AddComponent<Animator>();
        var idleClip = new AnimationClip(idle, 1.6f, loop: true)
            .Scale(0f, Vector3.One).Scale(0.8f, new Vector3(1.025f, 1.025f, 1f), interpolation: KeyInterpolation.Smooth).Scale(1.6f, Vector3.One, interpolation: KeyInterpolation.Smooth);
        // Clips run a little past their last key, so the state they hand over to finds them at rest.
        var revealClip = new AnimationClip(reveal, 0.7f)
            .Position(0f, new Vector3(restX, FrameY, 0)).Position(0.45f, new Vector3(revealX, FrameY, 0), interpolation: KeyInterpolation.Smooth)
            .Scale(0f, Vector3.One).Scale(0.3f, new Vector3(1.1f, 1.1f, 1f), interpolation: KeyInterpolation.Smooth).Scale(0.6f, Vector3.One, interpolation: KeyInterpolation.Smooth);
        if (covers)
            foreach (var part in new[] { "CoverTop", "CoverBottom" })
            {
                idleClip.Alpha(0f, 1f, part);
                revealClip.Alpha(0f, 1f, part).Alpha(0.3f, 0f, part);
            }
        anim.AddState(idle, idleClip);
        anim.AddState(reveal, revealClip, next: reveal + "Hold");
        anim.AddState(reveal + "Hold", new AnimationClip(reveal + "Hold", 0f));
    }

    /// <summary>A display's states: still until its entrance, which slides it from its rest place to where it shows.</summary>
    static void SlideStates(GameObject display, string entrance, Vector3 from, Vector3 to, Vector3? overshoot = null)
    {
        var anim = display.AddComponent<Animator>();
        anim.AddState("Rest", new AnimationClip("Rest", 0f));
        var clip = new AnimationClip(entrance, 0.7f).Position(0f, from);
        if (overshoot is { } o) clip.Position(0.42f, o, interpolation: KeyInterpolation.Smooth).Position(0.6f, to, interpolation: KeyInterpolation.Smooth);
        else clip.Position(0.5f, to, interpolation: KeyInterpolation.Smooth);
        anim.AddState(entrance, clip, next: "Rest");
    }

    static (Image bar, Image coin, Text amount) CoinBar(Component parent, string name, float x, string stake)
    {
        var bar = Ui.Image(parent, name, MatchArt.CoinBar, Anchor.Center, new Vector2(x, CoinsY), new Vector2(220, 60));
        var coin = Ui.Image(bar, name == "LeftCoins" ? "MyCoinImage" : "OppontentCoinImage", MatchArt.Coin, Anchor.Center, new Vector2(-78, 1), new Vector2(46, 46));
        var amount = Ui.Label(bar, name == "LeftCoins" ? "MyPayoutCoins" : "OppontentPayoutCoins", stake, 32, Anchor.Center, new Vector2(20, 0), new Vector2(140, 46),
            TextAnchor.MiddleCenter, UiTheme.accentHover, FontStyle.Bold);
        return (bar, coin, amount);
    }

    static GameObject Notice(Canvas canvas, string name, string text, Color edge)
    {
        var frame = Ui.Panel(canvas, name, Anchor.Bottom, new Vector2(0, 96), new Vector2(700, 58), edge, 29);
        var inner = Ui.Panel(frame, "Inner", Anchor.Stretch, Vector2.Zero, new Vector2(-4, -4), UiTheme.panel.WithAlpha(1f), 27);
        Ui.Label(inner, "Text", text, 22, Anchor.Stretch, Vector2.Zero, new Vector2(-40, 0), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Normal, bestFit: true);
        frame.gameObject.SetActive(false);
        return frame.gameObject;
    }
}
