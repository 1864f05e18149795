using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Table;
using Pool.Game.Tutorial;

namespace Pool.Game.Scenes;

/// <summary>
/// The "TutorialScene" scene, the first shot: the cue ball and one object ball lined up with a corner pocket.
/// Three pages explain aiming, the power bar and scoring; then a hand shows the drag around the cue ball,
/// and after the first drag it moves to the power bar, which only then takes presses. A shot that sinks the
/// ball ends the tutorial with the result panel (start the tournament, try the trick-shot lessons, or go home);
/// one that does not says why and puts both balls back for another try.
/// </summary>
public static class BasicTutorialScene
{
    public const string Name = "TutorialScene";

    /// <summary>The object ball, a cut away from the top-right corner pocket, and the cue ball behind it on the pocket's line.</summary>
    public static readonly Vector2 ObjectBallAt = TableGeometry.Pockets[2] + Vector2.Normalize(new Vector2(-1f, -1f)) * 1.7f;
    public static readonly Vector2 CueBallAt = ObjectBallAt + Vector2.Normalize(new Vector2(-1f, -1f)) * 3.2f;
    public const int ObjectBall = 3;

    public const string FirstPrompt = "Drag around the cue ball to aim";

    public static readonly TutorialPage[] Pages =
    {
        new("Aim", "Press anywhere on the table and drag around the cue ball: the cue turns with you.\n"
            + "The white line shows where the cue ball goes, the circle where it meets a ball, and the yellow line where that ball will run."),
        new("Shoot", "Pull the power bar on the left down, then let go to strike.\n"
            + "The further you pull, the harder the shot. Click the spin ball on the right to strike the cue ball off centre."),
        new("Score", "Every pocket is worth points: 10, 50, 75, 100, 150 or 250, shown by the rails. The values move one pocket on after every shot.\n"
            + "Bank shots and combinations earn 200 more. The clock runs only while you aim; three misses end the match."),
    };

    public static void Build(Scene scene)
    {
        var setup = new PlayTableSetup
        {
            CueBallAt = CueBallAt,
            ObjectBalls = new[] { (ObjectBall, ObjectBallAt) },
            MatchScreen = false,
        };
        PlayTable.Build(setup, Dress); // the lesson is dressed on the frame after the table is built
    }

    static void Dress(PlayTable play)
    {
        var controller = play.Controller;
        var screen = TutorialScreen.Build(controller, new TutorialScreen.Options
        {
            Title = "Your first shot",
            Pages = Pages,
            ResultTitle = "Tutorial complete!",
            ResultBody = "That is all there is to it. Play the tournament now, or learn a few trick shots first.",
        });
        controller.GameOverPanel = screen.ResultPanel;
        controller.loadingCanvas = screen.Loading;
        controller.TopBar = screen.TopBar;
        controller.TutorialLoadingOverlay = screen.Stepper.OpenLoadingCanvas;

        // The first shot starts lined up on the pocket: the player learns the drag and the power bar, not a hard cut.
        var line = ObjectBallAt - CueBallAt;
        play.Rig.Cue.transform.rotation = MathUtil.FromEuler(0f, 0f, MathF.Atan2(line.Y, line.X) * MathUtil.Rad2Deg);
        var ball = play.Balls.First(b => b.tag == "Ball" + ObjectBall);
        var lesson = new GameObject("FirstShotLesson").AddComponent<FirstShotLesson>(l =>
        {
            l.objectBall = ball;
            l.objectBallAt = ball.transform.localPosition;
            l.cueBall = play.CueBall;
            l.cueBallAt = play.CueBall.transform.localPosition;
            l.cue = play.Rig.Cue;
            l.notice = screen.Notice;
            l.resultPanel = screen.ResultPanel;
        });
        controller.BasicTutorialStep = lesson.ShotEnded;

        var tut = BuildPrompt(play);
        play.CueBall.GetComponent<Shot.CueController>()!.TutObject = tut;
        play.Rig.Power.TutObject = tut;
        // The power bar waits for the player's first drag.
        play.Rig.PowerBar.GetComponent<BoxCollider>()!.enabled = false;
    }

    /// <summary>
    /// The tutorial prompt over the table. Children by index: 0 the prompt's text, 1 the ring around the cue
    /// ball (gone after the first drag), 2 the power-bar hint with the hand (gone once the bar is pulled).
    /// Its animator circles the hand around the cue ball, and on "Shoot" takes it to the power bar's handle.
    /// </summary>
    static GameObject BuildPrompt(PlayTable play)
    {
        var ball = new Vector2(play.CueBall.transform.position.X, play.CueBall.transform.position.Y);
        var tut = new GameObject("TutObject");
        tut.transform.position = new Vector3(ball, -6f);

        var canvas = Ui.Canvas("Prompt", sortingOrder: 12);
        canvas.transform.SetParent(tut.transform, false);
        // In the middle of the top bar, where the lessons show their instruction.
        var banner = Ui.Panel(canvas, "Banner", Anchor.Top, new Vector2(0, -22), new Vector2(700, 64), Color.Hex("#213F37"), 16);
        Ui.Label(banner, "Text", FirstPrompt, 28, Anchor.Stretch, Vector2.Zero, new Vector2(-32, 0), TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold, bestFit: true);

        var ring = new GameObject("DragHint");
        ring.transform.SetParent(tut.transform, false);
        ring.AddComponent<SpriteRenderer>(s => { s.sprite = TutorialArt.Ring; s.sortingOrder = 6; });

        var hint = new GameObject("PowerBarHint");
        hint.transform.SetParent(tut.transform, false);
        var bar = play.Rig.PowerBar.transform.position;
        var handleRest = new Vector2(bar.X, bar.Y + ShotRig.HandleRest);
        var arrow = new GameObject("Arrow");
        arrow.transform.SetParent(hint.transform, false);
        arrow.transform.localPosition = new Vector3(handleRest.X + 0.75f - ball.X, bar.Y + 0.1f - ball.Y, 0f);
        arrow.AddComponent<SpriteRenderer>(s => { s.sprite = TutorialArt.PullArrow; s.sortingOrder = 6; });
        var hand = new GameObject("Hand");
        hand.transform.SetParent(hint.transform, false);
        hand.AddComponent<SpriteRenderer>(s => { s.sprite = TutorialArt.Hand; s.sortingOrder = 7; });

        // The hand's centre for a fingertip at a point (relative to the cue ball).
        Vector3 At(Vector2 fingertip) => new(fingertip - TutorialArt.Fingertip, -0.1f);
        float r = TutorialArt.RingRadius + 0.45f;
        var drag = new AnimationClip("Drag", 2.4f, loop: true).Alpha(0f, 0f, "PowerBarHint/Arrow");
        for (int k = 0; k <= 8; k++)
        {
            // Sweeps a third of the way round below-right of the ball and back, as a finger drags.
            float a = -80f + 70f * MathF.Sin(k / 8f * MathF.PI * 2f);
            float rad = a * MathF.PI / 180f;
            drag.Position(k * 0.3f, At(new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * r), "PowerBarHint/Hand", KeyInterpolation.Smooth);
        }
        var handle = handleRest - ball;
        var shoot = new AnimationClip("Shoot", 2.6f, loop: true)
            .Alpha(0f, 1f, "PowerBarHint/Arrow")
            .Position(0f, At(handle + new Vector2(0.9f, 0.5f)), "PowerBarHint/Hand")
            .Position(0.5f, At(handle), "PowerBarHint/Hand", KeyInterpolation.Smooth)
            .Position(1.6f, At(handle + new Vector2(0f, -2.6f)), "PowerBarHint/Hand", KeyInterpolation.Smooth)
            .Position(2.0f, At(handle + new Vector2(0f, -2.6f)), "PowerBarHint/Hand")
            .Position(2.6f, At(handle + new Vector2(0.9f, 0.5f)), "PowerBarHint/Hand", KeyInterpolation.Smooth);
        var anim = tut.AddComponent<Animator>();
        anim.AddState("Drag", drag);
        anim.AddState("Shoot", shoot);
        anim.AddTrigger("Shoot", "Shoot", fromState: "Drag");
        anim.defaultState = "Drag";
        tut.SetActive(false); // the cue controller shows it when the scene starts
        return tut;
    }
}
