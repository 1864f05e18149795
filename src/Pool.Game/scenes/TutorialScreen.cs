using System.Numerics;
using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.Tutorial;

namespace Pool.Game.Scenes;

/// <summary>One instruction page: a heading and a few lines of text.</summary>
public sealed record TutorialPage(string Title, string Body);

/// <summary>
/// The screen of a tutorial scene: a top bar with the scene's title, the lesson's instruction and pause;
/// the pause card (resume, home, music and sound); the instruction pages stepped by Next; the result panel
/// with its exits; and the loading overlay. Esc opens the pause card, closes it again, and leaves from the
/// result panel; Enter presses Next, Resume or the start button.
/// </summary>
public sealed class TutorialScreen
{
    public required GameObject TopBar;
    public required Text Instruction;
    public required GameObject Pause;
    public required GameObject[] Pages;
    public required GameObject ResultPanel;
    public required Text ResultTitle;
    public required GameObject Loading;
    public required Dev_TutorialScreenPopupManager Stepper;
    /// <summary>Says why a lesson shot did not work; play holds while it shows.</summary>
    public required LessonNotice Notice;

    public sealed class Options
    {
        public required string Title;
        public string Instruction = "";
        public IReadOnlyList<TutorialPage> Pages = Array.Empty<TutorialPage>();
        public required string ResultTitle;
        public required string ResultBody;
        /// <summary>Offer the trick-shot lessons on the result panel.</summary>
        public bool OfferLessons = true;
        public string LessonsLabel = "Trick-shot lessons";
    }

    public static TutorialScreen Build(GameControllerScript controller, Options o)
    {
        var canvas = Ui.Canvas("TutorialHUD", sortingOrder: 10);

        var bar = Ui.Panel(canvas, "TopBar", Anchor.StretchTop, new Vector2(0, -12), new Vector2(-48, 84), Color.Hex("#0E1A17D8"), 18);
        Ui.Label(bar, "Caption", "TUTORIAL", 16, Anchor.Left, new Vector2(28, 18), new Vector2(260, 24), TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold);
        Ui.Label(bar, "Title", o.Title, 32, Anchor.Left, new Vector2(28, -10), new Vector2(300, 44), TextAnchor.MiddleLeft, UiTheme.accent, FontStyle.Bold, bestFit: true);
        var instruction = Ui.Label(bar, "Instruction", o.Instruction, 26, Anchor.Stretch, new Vector2(40, 0), new Vector2(-520, -12), TextAnchor.MiddleCenter,
            UiTheme.text, FontStyle.Bold, bestFit: true);
        instruction.bestFitMinSize = 14f;

        var pause = BuildPause(controller);
        void OpenPause()
        {
            if (pause.activeSelf) return;
            controller.PauseGame();
            pause.SetActive(true);
        }
        Ui.Button(bar, "Pause", "II", OpenPause, Anchor.Right, new Vector2(-20, 0), new Vector2(60, 60), ButtonStyle.Secondary, 26);
        bar.gameObject.AddComponent<BackAction>(b => b.onBack.AddListener(OpenPause));

        var stepper = new GameObject("TutorialPages").AddComponent<Dev_TutorialScreenPopupManager>();
        var pages = BuildPages(o.Pages, stepper);
        stepper.firstTP = pages.ElementAtOrDefault(0);
        stepper.secondTP = pages.ElementAtOrDefault(1);
        stepper.thirdTP = pages.ElementAtOrDefault(2);

        var (result, resultTitle) = BuildResult(controller, o);
        // The stepper's panel after the pages is the result panel, once the tutorial has one to show.
        result.AddComponent<ResultPanelAfterPages>(r => r.stepper = stepper);

        var loadCanvas = Ui.Canvas("TutorialLoading", sortingOrder: 40);
        var loading = Ui.Panel(loadCanvas, "Loading", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#081210"), 0);
        Ui.Label(loading, "Text", "Starting the tournament…", 40, Anchor.Center, Vector2.Zero, new Vector2(900, 80), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        loading.raycastTarget = true;
        loading.gameObject.AddComponent<BackAction>(); // Esc does nothing while the tournament opens
        loading.gameObject.SetActive(false);
        stepper.loadingCanvas = loading.gameObject;

        var notice = LessonNotice.Build();
        var gate = new GameObject("HoldPlay").AddComponent<HoldPlayWhileShowing>();
        gate.overlays = pages.Append(result).Append(notice.gameObject).ToArray();

        return new TutorialScreen
        {
            TopBar = bar.gameObject, Instruction = instruction, Pause = pause, Pages = pages, ResultPanel = result, ResultTitle = resultTitle,
            Loading = loading.gameObject, Stepper = stepper, Notice = notice,
        };
    }

    static Image Dim(Canvas canvas, string name, float alpha)
    {
        var dim = Ui.Panel(canvas, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#050A09").WithAlpha(alpha), 0);
        dim.raycastTarget = true;
        return dim;
    }

    static GameObject BuildPause(GameControllerScript controller)
    {
        var canvas = Ui.Canvas("TutorialPause", sortingOrder: 30);
        var dim = Dim(canvas, "PauseOverlay", 0.7f);
        var card = Ui.Panel(dim, "Card", Anchor.Center, Vector2.Zero, new Vector2(440, 490), UiTheme.panel.WithAlpha(1f), 24);
        Ui.Label(card, "Title", "Paused", 52, Anchor.StretchTop, new Vector2(0, -26), new Vector2(-40, 64), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        void Resume()
        {
            controller.UnPauseGame();
            dim.gameObject.SetActive(false);
        }
        var resume = Ui.Button(card, "Resume", "Resume", Resume, Anchor.Top, new Vector2(0, -120));
        resume.isDefault = true;
        Ui.Button(card, "Home", "Leave tutorial", controller.GoHome, Anchor.Top, new Vector2(0, -190), style: ButtonStyle.Secondary);
        AudioSwitches.CardRows(card, -280);
        dim.gameObject.AddComponent<BackAction>(b => b.onBack.AddListener(Resume));
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    static GameObject[] BuildPages(IReadOnlyList<TutorialPage> pages, Dev_TutorialScreenPopupManager stepper)
    {
        var canvas = Ui.Canvas("TutorialPageCanvas", sortingOrder: 15);
        var list = new GameObject[pages.Count];
        for (int i = 0; i < pages.Count; i++)
        {
            var dim = Dim(canvas, "Page" + (i + 1), 0.55f);
            var card = Ui.Panel(dim, "Card", Anchor.Center, new Vector2(0, -10), new Vector2(720, 380), UiTheme.panel.WithAlpha(1f), 26);
            if (pages.Count > 1)
                Ui.Label(card, "Step", $"{i + 1} / {pages.Count}", 20, Anchor.TopRight, new Vector2(-28, -26), new Vector2(120, 30), TextAnchor.MiddleRight,
                    UiTheme.textDim, FontStyle.Bold);
            Ui.Label(card, "Title", pages[i].Title, 44, Anchor.StretchTop, new Vector2(0, -30), new Vector2(-80, 60), TextAnchor.MiddleLeft, UiTheme.accent, FontStyle.Bold);
            var body = Ui.Label(card, "Body", pages[i].Body, 27, Anchor.Stretch, new Vector2(0, 0), new Vector2(-80, -200), TextAnchor.MiddleLeft, UiTheme.text);
            body.wordWrap = true;
            for (int k = 0; k < pages.Count && pages.Count > 1; k++)
                Ui.Panel(card, "Dot" + (k + 1), Anchor.Bottom, new Vector2(-280 + k * 26, 46), new Vector2(14, 14),
                    k == i ? UiTheme.accent : UiTheme.secondaryHover, 7);
            bool last = i == pages.Count - 1;
            var next = Ui.Button(card, "Next", last ? "Got it" : "Next", stepper.EnableDisablePanels, Anchor.BottomRight, new Vector2(-28, 24), new Vector2(220, 56));
            next.isDefault = true;
            dim.gameObject.SetActive(i == 0);
            list[i] = dim.gameObject;
        }
        return list;
    }

    static (GameObject panel, Text title) BuildResult(GameControllerScript controller, Options o)
    {
        var canvas = Ui.Canvas("TutorialResult", sortingOrder: 20);
        var dim = Dim(canvas, "GameOverPanel", 0.66f);
        var card = Ui.Panel(dim, "Card", Anchor.Center, Vector2.Zero, new Vector2(620, o.OfferLessons ? 470 : 400), UiTheme.panel.WithAlpha(1f), 26);
        var title = Ui.Label(card, "Title", o.ResultTitle, 48, Anchor.StretchTop, new Vector2(0, -30), new Vector2(-40, 60), TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold);
        var body = Ui.Label(card, "Body", o.ResultBody, 26, Anchor.StretchTop, new Vector2(0, -100), new Vector2(-80, 90), TextAnchor.MiddleCenter, UiTheme.text);
        body.wordWrap = true;
        var start = Ui.Button(card, "Start", "Start tournament", controller.StartGameAfterTutorialIsOver, Anchor.Top, new Vector2(0, -220), new Vector2(340, 60));
        start.isDefault = true;
        float y = -296;
        if (o.OfferLessons)
        {
            Ui.Button(card, "TrickShots", o.LessonsLabel, controller.GoTrickTutorial, Anchor.Top, new Vector2(0, y), new Vector2(340, 56), ButtonStyle.Secondary);
            y -= 70;
        }
        Ui.Button(card, "Home", "Home", controller.GoHome, Anchor.Top, new Vector2(0, y), new Vector2(340, 56), ButtonStyle.Secondary);
        dim.gameObject.AddComponent<BackAction>(b => b.onBack.AddListener(controller.GoHome));
        dim.gameObject.AddComponent<AudioSource>(s => { s.clip = Sound.SoundBank.Applause; s.volume = 0.6f; });
        dim.gameObject.AddComponent<PlayOnShow>();
        dim.gameObject.SetActive(false);
        return (dim.gameObject, title);
    }
}
