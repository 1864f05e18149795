using System.Collections;
using System.Numerics;
using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Game.Tutorial;

/// <summary>
/// The trick-shot lessons: a trick shot, sinking both lesson balls in one shot, and a bank shot off a
/// cushion. Each shot end moves the lessons on (or sets the current one up again); a check polls once a
/// second whether both lesson balls are down. When all three are done the result panel comes up.
/// </summary>
public sealed class Dev_TrickShotTutorialManager : Behaviour
{
    public static Dev_TrickShotTutorialManager? instance;

    static Dev_TrickShotTutorialManager() => Runtime.Resetting += () => instance = null;

    public Vector3 defaultWhiteBallPos;
    public Vector3 defaultCuePos;
    public GameObject? whiteBallObj;
    public GameObject? cueObject;
    public GameObject? bankShotLineObj;
    public Text? instaructionText;
    public bool trickShotComplete;
    public bool sinkBothBallsComplete;
    public bool bankShotComplete;
    public Vector3 bankShot_Ball1Pos;
    public string trickShotText = "";
    public string sinkBothBallsText = "";
    public string bankShotText = "";
    public List<GameObject> listOfBalls = new();
    public List<Vector3> listofBallPos = new();
    public bool sinkBothBallsTrue;

    /// <summary>The card that says why a lesson shot did not work; the table is set up again once it goes.</summary>
    public LessonNotice? notice;

    /// <summary>The praise banner, shown when a shot completes the lesson on screen (the pocketing code's own is taken away here).</summary>
    public GameObject? praiseTemplate;

    /// <summary>The lesson whose text is on screen: 1 the trick shot, 2 both balls, 3 the bank shot.</summary>
    public int shownLesson = 1;

    /// <summary>Whether the lesson on screen was already made when the shot now rolling began.</summary>
    bool doneWhenShotBegan;

    /// <summary>The result panel, shown once every lesson is done.</summary>
    public GameObject? GameOverPanel => GameObject.FindObjectOfType<Match.GameControllerScript>()?.GameOverPanel;

    LockZPosition? WhiteLock => whiteBallObj?.GetComponent<LockZPosition>();

    protected override void Awake() => instance = this;

    protected override void OnEnable() => LockZPosition.MeshHidden += OnBallHidden;

    protected override void OnDisable() => LockZPosition.MeshHidden -= OnBallHidden;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        ClearCueBallContacts();
        shownLesson = 1;
        doneWhenShotBegan = LessonDone(1);
        ShowText(trickShotText);
        for (int i = 0; i < listOfBalls.Count; i++)
        {
            var p = listOfBalls[i].transform.localPosition;
            if (i < listofBallPos.Count) listofBallPos[i] = p;
            else listofBallPos.Add(p);
        }
    }

    void ClearCueBallContacts()
    {
        if (WhiteLock is { } w)
        {
            w.whiteBallCollidedWithWall = false;
            w.whiteBallCollidedWithBall = false;
        }
    }

    void ShowText(string text)
    {
        if (instaructionText is not null) instaructionText.text = text;
    }

    /// <summary>What lessons 2 and 3 do first: cue ball and cue back on their marks, the lesson's text shown.</summary>
    void Prelude(int lesson, string text)
    {
        ClearCueBallContacts();
        shownLesson = lesson;
        ShowText(text);
        if (whiteBallObj is not null)
        {
            whiteBallObj.transform.position = defaultWhiteBallPos;
            if (whiteBallObj.GetComponent<Rigidbody>() is { } rb)
            {
                rb.velocity = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
                rb.position = defaultWhiteBallPos;
            }
        }
        if (cueObject is not null)
        {
            cueObject.transform.position = defaultCuePos;
            cueObject.transform.rotation = HalfTurn;
        }
    }

    /// <summary>The cue's turn at every lesson's start after the first: half a turn about the table's normal.</summary>
    public static readonly Quaternion HalfTurn = Quaternion.Normalize(new Quaternion(0f, 0f, -180f, 0f));

    /// <summary>Puts a lesson ball back in play, still, at a local position, with its mesh and shadow showing.</summary>
    internal static void PutBack(GameObject ball, Vector3 localPosition, bool clearContacts)
    {
        var rb = ball.GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        ball.SetActive(true);
        var lz = ball.GetComponent<LockZPosition>();
        if (lz is not null)
        {
            if (clearContacts)
            {
                lz.whiteBallHit = null;
                lz.touchedByOtherBall = false;
            }
            lz.poted = false;
            // A hide or removal still pending from the ball's last drop would make the ball vanish while it is in play again.
            MatchSteps.Cancel(lz, lz.disableMeshRenderer);
            MatchSteps.Cancel(lz, lz.DestroyBall);
        }
        if (ball.GetComponent<SphereRenderer>() is { } mesh) mesh.enabled = true;
        if (lz is not null)
        {
            lz.ballActive = true;
            lz.BackInPlay();
        }
        if (ball.GetComponent<FakeShadowController>() is { } shade)
        {
            shade.enabled = true;
            shade.shadow?.SetActive(true);
        }
        // A dropped ball left the cloth: it gets back its hold in the table's plane and its lively surface.
        if (rb is not null) rb.constraints = RigidbodyConstraints.FreezePositionZ;
        if (ball.GetComponent<SphereCollider>() is { } sphere) sphere.sharedMaterial = BallBuilder.BallMaterial;
        ball.transform.localPosition = localPosition;
        if (rb is not null) rb.position = ball.transform.position;
    }

    public void SetSinkBothBallLevel()
    {
        Prelude(2, sinkBothBallsText);
        for (int i = 0; i < listOfBalls.Count; i++)
            PutBack(listOfBalls[i], i < listofBallPos.Count ? listofBallPos[i] : listOfBalls[i].transform.localPosition, clearContacts: true);
    }

    public void SetBankLevel()
    {
        Prelude(3, bankShotText);
        if (listOfBalls.Count > 0) PutBack(listOfBalls[0], bankShot_Ball1Pos, clearContacts: false);
        bankShotLineObj?.SetActive(true);
    }

    static bool MeshHidden(GameObject ball) => ball.GetComponent<SphereRenderer>() is not { enabled: true };

    /// <summary>Polls once a second of game time until it has seen both lesson balls down.</summary>
    public IEnumerator CheckForBothBallsDisables()
    {
        yield return new WaitForSeconds(1f);
        if (sinkBothBallsTrue)
        {
            Debug.Log("<color=blue><i>BOTH BALLS DISABLED</i></color>");
            yield break;
        }
        if (listOfBalls.Count > 1 && MeshHidden(listOfBalls[0]) && MeshHidden(listOfBalls[1]) && !sinkBothBallsComplete)
        {
            sinkBothBallsComplete = true;
            sinkBothBallsTrue = true;
        }
        StartCoroutine(CheckForBothBallsDisables());
    }

    /// <summary>The ball went into a pocket since it was last put in play.</summary>
    static bool Down(GameObject ball) => !ball.activeSelf || ball.GetComponent<LockZPosition>() is { poted: true };

    /// <summary>The lesson step at the end of every shot.</summary>
    public void ShotEnded()
    {
        // The lesson's own checks may have marked it made during the shot: what counts is how it stood when the shot began.
        int lesson = shownLesson;
        bool doneBefore = doneWhenShotBegan;
        // Read before the step puts anything back: how the shot left the table is what the player is told.
        string? whyNot = doneBefore ? null : WhyNot(lesson);
        pendingSetUp = null;
        StepLessons();
        bool made = !doneBefore && LessonDone(lesson);
        if (made) Praise();
        var setUp = pendingSetUp;
        pendingSetUp = null;
        if (setUp is null)
        {
            doneWhenShotBegan = LessonDone(shownLesson);
            return;
        }
        if (made || notice is null || whyNot is null)
        {
            setUp();
            Ready();
            return;
        }
        // A shot that did not work: the table stays as it ended while the card says why, then the lesson is set up.
        Debug.Log("Lesson " + lesson + " not made: " + whyNot);
        notice.Show(NotMadeTitle, whyNot, lesson == 1 ? OneTry : TryAgain(lesson), () =>
        {
            setUp();
            Ready();
            // The controls came back before the table was set up: they follow the cue ball to its mark.
            if (GameManager.Instance.cueController is { } cue)
            {
                cue.ShowAllControllers();
                cue.drawTargetLines();
            }
        });
    }

    public const string NotMadeTitle = "That did not work";
    public const string OneTry = "One try at this one: on to lesson 2.";

    static string TryAgain(int lesson) => lesson == 3 ? "The red goes back: try again along the guide." : "Both balls go back: try again.";

    void Ready() => doneWhenShotBegan = LessonDone(shownLesson);

    /// <summary>A set-up the step asked for, run at once when the lesson was made, or after the card when it was not.</summary>
    Action? pendingSetUp;

    void SetUp(Action setUp) => pendingSetUp = setUp;

    /// <summary>Why the shot just played does not make lesson <paramref name="lesson"/>, or null when it does (or there is no telling).</summary>
    public string? WhyNot(int lesson)
    {
        if (listOfBalls.Count < 2 || WhiteLock is not { } white) return null;
        bool red = Down(listOfBalls[0]), yellow = Down(listOfBalls[1]);
        bool hit = white.whiteBallCollidedWithBall, cushionFirst = white.whiteBallCollidedWithWall;
        bool cueIn = GameManager.Instance.faultMessage == StaticStrings.potedCueBall;
        // The most telling fact first: a wrong ball in, then a miss of every ball, then what stayed up.
        switch (lesson)
        {
            case 1:
                if (red) return null;
                if (yellow) return "The wrong ball went in: the yellow dropped and the red stayed up.";
                if (!hit) return "The cue ball missed both balls.";
                if (cueIn) return "The cue ball went in, and the red stayed up.";
                return "The red did not go in: play the yellow full into it.";
            case 2:
                if (red && yellow) return null;
                if (red) return "Only the red went in: both balls must drop in the same shot.";
                if (yellow) return "Only the yellow went in: both balls must drop in the same shot.";
                if (!hit) return "The cue ball missed both balls.";
                return "Neither ball went in.";
            case 3:
                if (red && cushionFirst) return null;
                if (!cushionFirst) return red
                    ? "No cushion first: the cue ball must come off a cushion before it meets the red."
                    : "No cushion first, and the red stayed up.";
                if (!hit) return "The cue ball came off the cushion but missed the red.";
                return "The red did not go in.";
            default:
                return null;
        }
    }

    /// <summary>Whether lesson <paramref name="lesson"/> (1 to 3) has been made.</summary>
    public bool LessonDone(int lesson) => lesson switch
    {
        1 => trickShotComplete,
        2 => sinkBothBallsComplete,
        3 => bankShotComplete,
        _ => false,
    };

    GameObject? praise;

    /// <summary>The praise banner, in place of the last lesson's; it removes itself after 15 s.</summary>
    void Praise()
    {
        if (praiseTemplate is null) return;
        if (praise is not null && Alive(praise)) DestroyImmediate(praise);
        praise = Instantiate(praiseTemplate, Vector3.Zero, Quaternion.Identity);
        Destroy(praise, 15f);
    }

    void StepLessons()
    {
        // What went down in this shot counts, though a dropped ball's delayed hide (1 s) and removal (3 s) may
        // still be pending when the table comes to rest: a lesson played right must not hang on that timing.
        bool redDown = listOfBalls.Count > 0 && Down(listOfBalls[0]);
        bool bothDown = redDown && listOfBalls.Count > 1 && Down(listOfBalls[1]);
        // So the lesson's own checks (the both-balls poll, the bank test at a ball's hide) count as having run in time.
        if (trickShotComplete && !sinkBothBallsComplete && bothDown)
        {
            sinkBothBallsComplete = true;
            sinkBothBallsTrue = true;
        }
        else if (trickShotComplete && sinkBothBallsComplete && !bankShotComplete && redDown && WhiteLock is { whiteBallCollidedWithWall: true })
            bankShotComplete = true;
        if (!trickShotComplete)
        {
            // The set-up that follows puts every lesson ball back, so past the first ball none is found gone: only the red's absence counts.
            if (redDown || listOfBalls is [{ activeSelf: false }, ..]) trickShotComplete = true;
            foreach (var ball in listOfBalls)
            {
                // Said only of a combination that was made: the lessons move on after a missed one too.
                if (trickShotComplete) Debug.Log("<b>TRICK SHOT COMPLETE</b>");
                StartCoroutine(CheckForBothBallsDisables());
                SetUp(SetSinkBothBallLevel);
            }
        }
        else if (!sinkBothBallsComplete)
        {
            if (sinkBothBallsTrue)
            {
                Debug.Log("Going to check 2.2");
                sinkBothBallsComplete = true;
            }
            else SetUp(SetSinkBothBallLevel);
        }
        else if (!bankShotComplete)
        {
            Debug.Log("Yo");
            if (listOfBalls.Count > 0 && listOfBalls[0].activeSelf) SetUp(SetBankLevel);
            else bankShotComplete = true;
        }
        else GameOverPanel?.SetActive(true);
    }

    /// <summary>A dropped ball's mesh goes: a bank shot in the third lesson completes it.</summary>
    void OnBallHidden(LockZPosition ball)
    {
        if (SceneManager.GetActiveScene().name != "TutorialScene_2") return;
        if (!ball.gameObject.name.Contains("Ball") || ball.tag == "WhiteBall") return;
        if (trickShotComplete && sinkBothBallsComplete && WhiteLock is { whiteBallCollidedWithWall: true }) bankShotComplete = true;
    }
}
