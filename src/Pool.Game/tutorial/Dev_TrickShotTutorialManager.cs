using System.Collections;
using System.Numerics;
using Pool.Engine;
using Pool.Game.Match;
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

    /// <summary>Where the cue points when the bank lesson is set up: along its guide, at the cushion the shot comes off.</summary>
    public Vector3 bankShotAimAt;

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
        if (cueObject is not null) cueObject.transform.position = defaultCuePos;
    }

    /// <summary>The cue's turn that aims from <paramref name="from"/> at <paramref name="at"/>, flat on the table.</summary>
    public static Quaternion AimRotation(Vector3 from, Vector3 at)
    {
        var d = at - from;
        return MathUtil.FromEuler(0f, 0f, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
    }

    /// <summary>Turns the cue about the cue ball's mark so it aims at <paramref name="at"/>.</summary>
    void AimCueAt(Vector3 at)
    {
        if (cueObject is not null) cueObject.transform.rotation = AimRotation(defaultWhiteBallPos, at);
    }

    /// <summary>The lesson ball nearest the cue ball's mark: the one the shot plays first.</summary>
    Vector3 NearestLessonBall()
    {
        var best = defaultWhiteBallPos + Vector3.UnitX;
        float bestDistance = float.MaxValue;
        foreach (var ball in listOfBalls)
        {
            var p = ball.transform.position;
            float d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(defaultWhiteBallPos.X, defaultWhiteBallPos.Y));
            if (d < bestDistance) (best, bestDistance) = (p, d);
        }
        return best;
    }

    /// <summary>Puts a lesson ball back in play, still, at a local position, with its mesh and shadow showing.</summary>
    static void PutBack(GameObject ball, Vector3 localPosition, bool clearContacts)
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
        AimCueAt(NearestLessonBall());
    }

    public void SetBankLevel()
    {
        Prelude(3, bankShotText);
        if (listOfBalls.Count > 0) PutBack(listOfBalls[0], bankShot_Ball1Pos, clearContacts: false);
        bankShotLineObj?.SetActive(true);
        AimCueAt(bankShotAimAt != Vector3.Zero ? bankShotAimAt : NearestLessonBall());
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
        StepLessons();
        if (!doneBefore && LessonDone(lesson)) Praise();
        doneWhenShotBegan = LessonDone(shownLesson);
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
            if (redDown) trickShotComplete = true;
            foreach (var ball in listOfBalls)
            {
                if (!ball.activeSelf) trickShotComplete = true;
                Debug.Log("<b>TRICK SHOT COMPLETE</b>");
                StartCoroutine(CheckForBothBallsDisables());
                SetSinkBothBallLevel();
            }
        }
        else if (!sinkBothBallsComplete)
        {
            if (sinkBothBallsTrue)
            {
                Debug.Log("Going to check 2.2");
                sinkBothBallsComplete = true;
            }
            else SetSinkBothBallLevel();
        }
        else if (!bankShotComplete)
        {
            Debug.Log("Yo");
            if (listOfBalls.Count > 0 && listOfBalls[0].activeSelf) SetBankLevel();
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
