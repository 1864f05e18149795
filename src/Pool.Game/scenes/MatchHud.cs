using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Match;
using Pool.Game.Menu;
using Pool.Game.Sound;

namespace Pool.Game.Scenes;

/// <summary>
/// The match screen's interface: the top bar (score board, clock, miss markers, pause), the count-in, the
/// banner telling what a shot came to, the result panel with its heading, thirteen rows, best badge and
/// submit control, the pause overlay with its leave confirmation (above everything of the match), and the
/// loading overlay.
/// </summary>
public sealed class MatchHud
{
    public required GameObject TopBar;
    public required Text ScoreText;
    public required Text Clock;
    public required Image[] MissMarkers;
    public required GameObject CountIn;
    public required Text CountInText;
    public required GameObject ResultPanel;
    public required Text[] ResultRows;
    public required GameObject SubmitButton;
    /// <summary>"Watch again" beside the submit control: the whole match shown again.</summary>
    public required GameObject WatchAgainButton;
    public required GameObject Loading;
    /// <summary>The result panel's heading: why the match ended.</summary>
    public required Text EndReason;
    public required BestBadge Badge;
    /// <summary>What the last shot came to, over the table.</summary>
    public required MatchBanner Banner;
    /// <summary>Says so while a league match cannot reach the league.</summary>
    public required LeagueNotice LeagueNotice;
    public required GameObject PauseOverlay;
    /// <summary>"Leave this match?" over the pause card.</summary>
    public required GameObject LeaveConfirm;

    /// <summary>Row captions of the result panel after the eight ball rows.</summary>
    public static readonly string[] BonusCaptions = { "Time bonus", "Trick shots", "Final score", "Today's best", "Best" };

    public static MatchHud Build(GameControllerScript controller, bool withResultSubmit = true)
    {
        var canvas = Ui.Canvas("HUD", sortingOrder: 10);

        // Top bar: score on the left, the clock in the middle, misses and pause on the right; the layout places
        // them for the bar's width (two rows on a narrow screen).
        var bar = Ui.Panel(canvas, "TopBar", Anchor.StretchTop, new Vector2(0, -12), new Vector2(-48, TopBarLayout.RowHeight), Color.Hex("#0E1A17D8"), 18);
        var scoreCaption = Ui.Label(bar, "ScoreCaption", "SCORE", 16, Anchor.Left, Vector2.Zero, Vector2.One, TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold);
        var score = Ui.Label(bar, "Score", "0", 40, Anchor.Left, Vector2.Zero, Vector2.One, TextAnchor.MiddleLeft, UiTheme.accent, FontStyle.Bold);
        var clockCaption = Ui.Label(bar, "ClockCaption", "TIME", 16, Anchor.Center, Vector2.Zero, Vector2.One, TextAnchor.MiddleCenter, UiTheme.textDim, FontStyle.Bold);
        var clock = Ui.Label(bar, "Clock", GameControllerScript.ClockText(controller.time), 46, Anchor.Center, Vector2.Zero, Vector2.One,
            TextAnchor.MiddleCenter, new Color(0.5f, 0.5f, 0.5f, 1f), FontStyle.Bold);
        var missCaption = Ui.Label(bar, "MissCaption", "MISSES", 16, Anchor.Right, Vector2.Zero, Vector2.One, TextAnchor.MiddleCenter, UiTheme.textDim, FontStyle.Bold);
        // One marker for each miss a match allows, the one that ends it too, so "Miss 1 of 3" fills one of three.
        var misses = new Image[controller.MissesToLose];
        for (int i = 0; i < misses.Length; i++)
            misses[i] = Ui.Image(bar, "Miss" + (i + 1), BallIcons.MissSlot, Anchor.Right, Vector2.Zero, Vector2.One);
        GameObject? pauseOverlay = null; // built last, so it covers the count-in and the banner
        var pause = Ui.Button(bar, "Pause", "II", () => { controller.PauseGame(); pauseOverlay?.SetActive(true); }, Anchor.Right, Vector2.Zero, Vector2.One,
            ButtonStyle.Secondary, 26);
        // Esc pauses a match as the pause control does (and, on the pause card, resumes it).
        bar.gameObject.AddComponent<BackAction>().onBack.AddListener(pause.Press);
        var layout = bar.gameObject.AddComponent<TopBarLayout>(l =>
        {
            l.bar = bar.rectTransform;
            (l.scoreCaption, l.score, l.clockCaption, l.clock, l.missCaption) =
                (scoreCaption.rectTransform, score.rectTransform, clockCaption.rectTransform, clock.rectTransform, missCaption.rectTransform);
            l.misses = misses.Select(m => m.rectTransform).ToArray();
            l.pause = pause.GetComponent<RectTransform>();
        });
        layout.Layout();

        // The count-in over the table.
        var countIn = Ui.Panel(canvas, "CountIn", Anchor.Center, new Vector2(0, 110), new Vector2(520, 150), Color.Hex("#0E1A17C8"), 28);
        var countText = Ui.Label(countIn, "Text", "Ready !", 96, Anchor.Stretch, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        var pop = countIn.gameObject.AddComponent<Animator>();
        pop.AddState("Pulse", new AnimationClip("Pulse", 1f, loop: true)
            .Scale(0f, new Vector3(1f)).Scale(0.15f, new Vector3(1.08f), interpolation: KeyInterpolation.Smooth).Scale(0.5f, new Vector3(1f), interpolation: KeyInterpolation.Smooth));

        var banner = MatchBanner.Build(canvas);
        var result = BuildResult(canvas, controller, withResultSubmit);
        var notice = LeagueNotice.Build(canvas); // over the result panel too, below the pause card
        var (overlay, confirm) = BuildPause(canvas, controller);
        pauseOverlay = overlay;

        var loading = Ui.Panel(canvas, "Loading", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#081210F0"), 0);
        Ui.Label(loading, "Text", "Submitting your score…", 40, Anchor.Center, Vector2.Zero, new Vector2(900, 80), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        loading.raycastTarget = true;
        loading.gameObject.SetActive(false);

        return new MatchHud
        {
            TopBar = bar.gameObject, ScoreText = score, Clock = clock, MissMarkers = misses,
            CountIn = countIn.gameObject, CountInText = countText,
            ResultPanel = result.panel, ResultRows = result.rows, SubmitButton = result.submit, WatchAgainButton = result.watch, Loading = loading.gameObject,
            EndReason = result.reason, Badge = result.badge, Banner = banner, LeagueNotice = notice, PauseOverlay = overlay, LeaveConfirm = confirm,
        };
    }

    static (GameObject overlay, GameObject confirm) BuildPause(Canvas canvas, GameControllerScript controller)
    {
        var dim = Ui.Panel(canvas, "PauseOverlay", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#050A09B0"), 0);
        dim.raycastTarget = true;
        var card = Ui.Panel(dim, "Card", Anchor.Center, Vector2.Zero, new Vector2(440, 496), UiTheme.panel.WithAlpha(1f), 24);
        card.gameObject.AddComponent<FitOnScreen>();
        Ui.Label(card, "Title", "Paused", 52, Anchor.StretchTop, new Vector2(0, -26), new Vector2(-40, 64), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        var resume = Ui.Button(card, "Resume", "Resume", () => { controller.UnPauseGame(); dim.gameObject.SetActive(false); }, Anchor.Top, new Vector2(0, -120));
        resume.isDefault = true;
        dim.gameObject.AddComponent<BackAction>().onBack.AddListener(resume.Press);
        AudioSwitches.CardRows(card, -210);
        var confirm = BuildLeaveConfirm(dim, controller);
        Ui.Button(card, "LeaveMatch", "Leave match", () => confirm.SetActive(true), Anchor.Top, new Vector2(0, -412), null, ButtonStyle.Secondary);
        dim.gameObject.SetActive(false);
        return (dim.gameObject, confirm);
    }

    /// <summary>The question before a match is left; Esc and "Stay" go back to the pause card.</summary>
    static GameObject BuildLeaveConfirm(Component overlay, GameControllerScript controller)
    {
        // Covers the whole overlay and takes presses, so Resume and the sound switches cannot be
        // used while the question is open.
        var dim = Ui.Panel(overlay, "LeaveConfirm", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#050A0980"), 0);
        dim.raycastTarget = true;
        var card = Ui.Panel(dim, "Card", Anchor.Center, Vector2.Zero, new Vector2(520, 260), UiTheme.panel.WithAlpha(1f), 24);
        card.gameObject.AddComponent<FitOnScreen>();
        Ui.Label(card, "Title", "Leave this match?", 40, Anchor.StretchTop, new Vector2(0, -24), new Vector2(-40, 54), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        Ui.Label(card, "Note", "It ends here and its score is not kept.", 22, Anchor.StretchTop, new Vector2(0, -84), new Vector2(-48, 60),
            TextAnchor.MiddleCenter, UiTheme.textDim);
        // Hides only the question. The pause card is still active beneath it, and the game is not
        // resumed.
        var stay = Ui.Button(card, "Stay", "Stay", () => dim.gameObject.SetActive(false), Anchor.Bottom, new Vector2(-120, 28), new Vector2(210, 56), ButtonStyle.Secondary);
        stay.isDefault = true;
        Ui.Button(card, "Leave", "Leave", controller.LeaveMatch, Anchor.Bottom, new Vector2(120, 28), new Vector2(210, 56), ButtonStyle.Danger);
        dim.gameObject.AddComponent<BackAction>().onBack.AddListener(stay.Press);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    /// <summary>Tops of the result card's rows, from the card's top: the eight ball rows in two columns of four, then the bonus rows.</summary>
    const float BallRowsTop = -122, BallRowPitch = 48, BallRowHeight = 42;
    /// <summary>
    /// Runs parallel to BonusCaptions, one top for each caption. The gaps leave room for the taller
    /// final row: it starts at -406, is 46 high and so ends at -452, 8 units above the next row at
    /// -460.
    /// </summary>
    static readonly float[] BonusTops = { -320, -360, -406, -460, -500 };
    /// <summary>
    /// The last bonus row ends at -500 - 36 = -536, 10 units above the badge. The buttons take up
    /// the 20 to 80 units above the card's bottom edge, so they begin at -600 and the badge has 54
    /// units. Moving a row means checking this sum again.
    /// </summary>
    const float BonusRowHeight = 36, FinalRowHeight = 46, BadgeTop = -546, CardHeight = 680;

    static (GameObject panel, Text[] rows, GameObject submit, GameObject watch, Text reason, BestBadge badge) BuildResult(Canvas canvas, GameControllerScript controller, bool withSubmit)
    {
        var dim = Ui.Panel(canvas, "GameOverPanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#050A09A8"), 0);
        dim.raycastTarget = true;
        var card = Ui.Panel(dim, "Card", Anchor.Center, new Vector2(0, 0), new Vector2(640, CardHeight), UiTheme.panel.WithAlpha(1f), 26);
        card.gameObject.AddComponent<FitOnScreen>();
        Ui.Label(card, "Title", "Match over", 44, Anchor.StretchTop, new Vector2(0, -18), new Vector2(-40, 54), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        var reason = Ui.Label(card, "Reason", "", 28, Anchor.StretchTop, new Vector2(0, -74), new Vector2(-40, 38), TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold,
            bestFit: true);

        // Eight ball rows plus the five of BonusCaptions. A new caption also needs a larger array
        // here, a top in BonusTops and a text in starting.
        var rows = new Text[13];
        for (int i = 0; i < 8; i++)
        {
            // Fills the left column first. For i = 5, col is 1 and line is 1, which puts ball 6 at
            // x = 150 and y = -122 - 48 = -170.
            int col = i / 4, line = i % 4;
            var at = new Vector2(-150 + col * 300, BallRowsTop - line * BallRowPitch);
            // The row is the value text itself, set to the right; icon and caption are its
            // children, so activating the row shows all three.
            var row = Ui.Label(card, "Row" + i, "0", 28, Anchor.Top, at, new Vector2(240, BallRowHeight), TextAnchor.MiddleRight, UiTheme.text, FontStyle.Bold);
            Ui.Image(row, "Ball", BallIcons.Icon(i + 1), Anchor.Left, new Vector2(4, 0), new Vector2(38, 38));
            Ui.Label(row, "Caption", "Ball " + (i + 1), 22, Anchor.Left, new Vector2(52, 0), new Vector2(120, BallRowHeight), TextAnchor.MiddleLeft, UiTheme.textDim);
            rows[i] = row;
        }
        // First texts of the bonus rows, in the order of BonusCaptions.
        string[] starting = { "—", "—", "0", "0", "0" };
        for (int k = 0; k < BonusCaptions.Length; k++)
        {
            // Index 2 is "Final score", which gets the larger type and the accent colour;
            // reordering BonusCaptions would move that emphasis to another row.
            bool final = k == 2;
            float height = final ? FinalRowHeight : BonusRowHeight;
            var row = Ui.Label(card, "Row" + (8 + k), starting[k], final ? 38 : 26, Anchor.Top, new Vector2(0, BonusTops[k]), new Vector2(540, height),
                TextAnchor.MiddleRight, final ? UiTheme.accent : UiTheme.text, FontStyle.Bold);
            Ui.Label(row, "Caption", BonusCaptions[k], final ? 30 : 24, Anchor.Left, new Vector2(0, 0), new Vector2(300, height), TextAnchor.MiddleLeft,
                final ? UiTheme.text : UiTheme.textDim, final ? FontStyle.Bold : FontStyle.Normal);
            rows[8 + k] = row;
        }
        // Hidden one by one, not just with the panel, so that rows can be revealed separately.
        foreach (var r in rows) r.gameObject.SetActive(false);
        var badge = BestBadge.Build(card, BadgeTop);

        // Starts hidden apart from the panel, as does the watch button, so each must be activated
        // before it can be pressed.
        var submit = Ui.Button(card, "Submit", withSubmit ? "Submit score" : "Continue", controller.GoHome, Anchor.Bottom, new Vector2(125, 20), new Vector2(280, 60));
        submit.isDefault = true;
        submit.gameObject.SetActive(false);
        // Sits left of the main button without touching it: this one spans x from -287 to -57, the
        // other from -15 to 265.
        var watch = Ui.Button(card, "WatchAgain", "Watch again", controller.WatchAgain, Anchor.Bottom, new Vector2(-172, 20), new Vector2(230, 60), ButtonStyle.Secondary);
        watch.gameObject.SetActive(false);
        // Over the result panel Esc does nothing: the match is over, there is nothing to pause.
        dim.gameObject.AddComponent<BackAction>();

        dim.gameObject.AddComponent<AudioSource>(s => s.volume = 0.8f);
        dim.gameObject.AddComponent<Dev_GameOverSoundManager>(m => { m.awwClip = SoundBank.Aww; m.clappingClip = SoundBank.Applause; });
        dim.gameObject.SetActive(false);
        return (dim.gameObject, rows, submit.gameObject, watch.gameObject, reason, badge);
    }
}
