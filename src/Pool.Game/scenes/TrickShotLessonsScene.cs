using System.Numerics;
using Pool.Engine;
using Pool.Game.Shot;
using Pool.Game.Table;
using Pool.Game.Tutorial;

namespace Pool.Game.Scenes;

/// <summary>
/// The "TutorialScene_2" scene, three trick-shot lessons on one layout: the red ball near the top-left corner
/// pocket with the yellow just behind it on the pocket's line, and the cue ball further down that line.
/// Lesson 1 plays the yellow into the red (a combination); lesson 2 puts both back and asks for both in one
/// shot; lesson 3 puts the red in the mouth of the bottom side pocket, to be reached off the top cushion
/// along the drawn guide.
/// </summary>
public static class TrickShotLessonsScene
{
    public const string Name = "TutorialScene_2";

    static readonly Vector2 Inward = Vector2.Normalize(new Vector2(1f, -1f));

    /// <summary>Lesson ball 0, the red: a short way out of the top-left corner pocket.</summary>
    public static readonly Vector2 RedAt = TableGeometry.Pockets[0] + Inward * 0.95f;

    /// <summary>Lesson ball 1, the yellow: just behind the red on the pocket's line.</summary>
    public static readonly Vector2 YellowAt = RedAt + Inward * 0.40f;

    /// <summary>The cue ball's mark for every lesson, further down the same line.</summary>
    public static readonly Vector2 CueBallAt = YellowAt + Inward * 3.3f;

    /// <summary>The red's spot for the bank shot: in the mouth of the bottom side pocket.</summary>
    public static readonly Vector2 BankRedAt = new(TableGeometry.Pockets[4].X, TableGeometry.Bottom + 0.26f);

    public const int RedBall = 3, YellowBall = 1;

    public const string TrickShotText = "1/3  Trick shot: play the yellow ball into the red and sink the red in the corner";
    public const string SinkBothBallsText = "2/3  Sink both balls in one shot: hit the yellow full and hard, and follow it in";
    public const string BankShotText = "3/3  Bank shot: send the cue ball firmly along the guide, off the top cushion and into the red";

    /// <summary>
    /// The opening page. The combination gets one try and the lessons move on whatever it does; the double and
    /// the bank shot are set up again until they are made.
    /// </summary>
    public const string IntroText = "1.  A combination: one ball sinks another (one try).\n2.  Two balls down in a single shot.\n"
        + "3.  A bank shot: the cue ball comes off a cushion first.\nLessons 2 and 3 start again until you make them; the guides show the way.";

    public static void Build(Scene scene)
    {
        var setup = new PlayTableSetup
        {
            CueBallAt = CueBallAt,
            ObjectBalls = new[] { (RedBall, RedAt), (YellowBall, YellowAt) },
            MatchScreen = false,
            PointLabels = false,
        };
        PlayTable.Build(setup, Dress); // the lesson is dressed on the frame after the table is built
    }

    static void Dress(PlayTable play)
    {
        var controller = play.Controller;
        var screen = TutorialScreen.Build(controller, new TutorialScreen.Options
        {
            Title = "Trick-shot lessons",
            Pages = new[]
            {
                new TutorialPage("Three trick shots", IntroText),
            },
            ResultTitle = "Lessons complete!",
            ResultBody = "A combination, a double and a bank shot. In the tournament each of them earns you 200 extra.",
            LessonsLabel = "Play the lessons again",
        });
        controller.GameOverPanel = screen.ResultPanel;
        controller.loadingCanvas = screen.Loading;
        controller.TopBar = screen.TopBar;
        controller.TutorialLoadingOverlay = screen.Stepper.OpenLoadingCanvas;

        // The cue starts aimed down the line at the yellow.
        var cue = play.Rig.Cue;
        cue.transform.rotation = MathUtil.FromEuler(0f, 0f, 135f);

        var red = play.Balls.First(b => b.tag == "Ball" + RedBall);
        var yellow = play.Balls.First(b => b.tag == "Ball" + YellowBall);
        var lessons = new GameObject("TrickShotTutorial").AddComponent<Dev_TrickShotTutorialManager>(t =>
        {
            t.defaultWhiteBallPos = new Vector3(CueBallAt, TableGeometry.BallZ);
            t.defaultCuePos = new Vector3(CueBallAt, ShotRig.CueZ);
            t.whiteBallObj = play.CueBall;
            t.cueObject = cue;
            t.bankShotLineObj = BankGuide(CueBallAt, BankRedAt);
            t.notice = screen.Notice;
            // Praise comes from the lessons, for a shot that makes the lesson on screen, not for any trick-shot pot.
            t.praiseTemplate = play.Scoring.TrickShotTemplate;
            t.instaructionText = screen.Instruction;
            t.bankShot_Ball1Pos = new Vector3(BankRedAt, TableGeometry.BallZ);
            t.trickShotText = TrickShotText;
            t.sinkBothBallsText = SinkBothBallsText;
            t.bankShotText = BankShotText;
            t.listOfBalls = new List<GameObject> { red, yellow };
            t.listofBallPos = new List<Vector3> { red.transform.localPosition, yellow.transform.localPosition };
        });
        controller.TrickShotLessonStep = lessons.ShotEnded;
        play.Scoring.TrickShotTemplate = null;
    }

    /// <summary>
    /// How much of the speed into a cushion a cue ball struck at a bank-shot pace keeps, as the bounce plays on
    /// this table (the rest goes into the rubber and into the spin the cushion puts on the ball).
    /// </summary>
    public const float CushionRebound = 0.7f;

    /// <summary>Where the cue ball meets the red for the bank shot: a ball's width above it, on its way down.</summary>
    static Vector2 BankMeet(Vector2 red) => red + new Vector2(0f, 2 * TableGeometry.BallRadius);

    /// <summary>Where a cue ball from <paramref name="from"/> comes off the top cushion on its way down onto the red.</summary>
    public static Vector2 BankBounce(Vector2 from, Vector2 red)
    {
        float cushion = TableGeometry.Top - TableGeometry.BallRadius;
        var meet = BankMeet(red);
        // The cushion gives back only part of the speed into it, so the ball leaves flatter than it came: the
        // bounce point lies where the way in and the flattened way out meet (a mirror would send it wide of the red).
        float inDepth = cushion - from.Y, outDepth = cushion - meet.Y;
        return new Vector2((CushionRebound * inDepth * meet.X + outDepth * from.X) / (CushionRebound * inDepth + outDepth), cushion);
    }

    /// <summary>The bank guide: from the cue ball's mark up to the top cushion and down onto the red, on the path the ball really takes.</summary>
    static GameObject BankGuide(Vector2 from, Vector2 red)
    {
        var meet = BankMeet(red);
        var bounce = BankBounce(from, red);
        var pocket = TableGeometry.Pockets[4];

        var go = new GameObject("BankShotLine");
        go.transform.position = new Vector3(0, 0, CueController.GuideDrawZ);
        // A polyline through the points, in the guides' plane.
        static void Path(GameObject on, float width, Color start, Color end, params Vector2[] points)
        {
            var l = on.AddComponent<LineRenderer>(l =>
            {
                l.positionCount = points.Length;
                l.startWidth = l.endWidth = width;
                l.startColor = start;
                l.endColor = end;
                l.roundCaps = true;
                l.sortingOrder = 3;
            });
            for (int i = 0; i < points.Length; i++) l.SetPosition(i, new Vector3(points[i], CueController.GuideDrawZ));
        }
        Path(go, 0.05f, UiTheme.accent.WithAlpha(0.85f), UiTheme.accent.WithAlpha(0.6f), from, bounce, meet);

        var onward = new GameObject("ToPocket");
        onward.transform.SetParent(go.transform, false);
        Path(onward, 0.035f, Color.white.WithAlpha(0.7f), Color.white.WithAlpha(0.25f), red, pocket);

        var mark = new GameObject("Bounce");
        mark.transform.SetParent(go.transform, false);
        mark.transform.position = new Vector3(bounce, CueController.GuideDrawZ);
        mark.AddComponent<ShapeRenderer>(s => { s.shape = ShapeKind.Ring; s.size = new Vector2(0.3f); s.thickness = 0.045f; s.color = UiTheme.accent; });
        var ghost = new GameObject("Meet");
        ghost.transform.SetParent(go.transform, false);
        ghost.transform.position = new Vector3(meet, CueController.GuideDrawZ);
        ghost.AddComponent<ShapeRenderer>(s => { s.shape = ShapeKind.Ring; s.size = new Vector2(2 * TableGeometry.BallRadius); s.thickness = 0.03f; s.color = Color.white.WithAlpha(0.8f); });
        go.SetActive(false);
        return go;
    }
}
