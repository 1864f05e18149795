using System.Collections;
using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.Menu;
using Pool.Game.Replay;
using Pool.Game.Scenes;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Game.Shot;

/// <summary>
/// The cue ball's shot controller: turning the cue stick by dragging, the aim guides, the strike asked for
/// by the power bar with its spin, the first-contact correction, the judging of a finished shot and the
/// hand-over to the next one, and the re-spot of the cue ball.
/// </summary>
public sealed class CueController : Behaviour
{
    /// <summary>The cue ball's own layer while it rests: kept out of the aim cast, collides with everything.</summary>
    public const int CueBallLayer = 9;

    /// <summary>The cue ball's layer on its way to a predicted first contact: it passes through balls until corrected.</summary>
    public const int ApproachLayer = 11;

    /// <summary>The plane the aim guides' points and the ghost ball lie in, in front of the table.</summary>
    public const float GuideZ = -3f;

    /// <summary>The layer the guides are drawn on: the cloth over the balls' shadows, under the balls themselves.</summary>
    public const float GuideDrawZ = TableGeometry.BallZ + 0.02f;

    /// <summary>Impulse per step of shot strength.</summary>
    public static float MultipleBy => TableFeel.Current.StrokeImpulsePerStep;

    /// <summary>Where the re-spot puts the cue ball after a pocketed cue ball, and after a foul break.</summary>
    public static readonly Vector3 CentreSpot = new(0f, -0.69f, -0.24f);
    public static readonly Vector3 BreakSpot = new(-2.9f, -0.69f, -0.24f);

    /// <summary>Least centre distance the re-spot keeps from every other ball, and its step to the left.</summary>
    public const float SpotClearance = 0.38f;
    public const float SpotStep = 0.1f;

    public GameObject? cue;
    public GameObject? posDetector;
    public Rigidbody? myRigidbody;
    /// <summary>This device strikes the cue ball and judges the shots.</summary>
    public bool isServer = true;
    public LineRenderer? lineRenderer;
    public LineRenderer? lineRenderer2;
    public LineRenderer? lineRenderer3;
    public GameObject? ShotPowerInd;
    public ShotPowerScript? ShotPowerIndicator;
    public GameObject? targetLine;
    public GameObject? circle;
    public RaycastHit hitInfo;
    public (Vector3 origin, Vector3 direction) ray;
    public int layerMask = (1 << 0) | (1 << TableBuilder.BallLayer);
    public Vector3 endPosition;
    public float radius;
    public bool displayTouched;
    public bool isFirstTouch;
    public int steps;
    public bool shouldShot, startShoot;
    public bool dataSent;
    public bool ballsInMovement;
    public Vector3 circleShotPos, initShotPos, shotDirection;
    public bool ballCollideFirst;
    public Vector3 trickShotAdd;
    public bool spinShowed;
    public GameObject? cueSpinObject;
    public bool opponentBallsStoped;
    public bool shotMyTurnDone;
    public GameObject? gameControllerObject;
    public GameControllerScript? gameControllerScript;
    public GameObject[] callPocketsButtons = Array.Empty<GameObject>();
    public GameObject[] calledPockets = Array.Empty<GameObject>();
    public bool canShowControllers = true;
    public GameObject? prizeText;
    public AudioSource[] audioSources = Array.Empty<AudioSource>();
    public GameObject? audioController;
    public GameObject? wrongBall;
    public Sprite[] cueTextures = Array.Empty<Sprite>();
    public GameObject? chatButton;
    public Vector3 touchMousePos;
    public GameObject? TutObject;
    public bool canCheckAnotherCueRotation = true;

    /// <summary>Set by the shot-end detection so the balls' own component may read it; not used by the controller itself.</summary>
    public bool canRun;

    /// <summary>The cue turn of the last rotation step, in degrees (0 when it did not turn).</summary>
    public float LastTurn { get; private set; }

    static GameManager GM => GameManager.Instance;
    static bool SoundOn => AudioManager.Instance is { isSound: true };
    static string ActiveScene => SceneManager.GetActiveScene().name;
    static bool InTutorial => ActiveScene is "TutorialScene" or "TutorialScene_2";

    protected override void Awake() => GM.cueController = this;

    protected override void Start()
    {
        var gm = GM;
        changeCueImage(gm.roomOwner ? gm.cueIndex : gm.opponentCueIndex);
        if (gm.offlineMode) chatButton?.SetActive(false);
        Debug.Log("Minus Coins");

        gm.audioSources = audioController?.GetComponents<AudioSource>() ?? Array.Empty<AudioSource>();
        audioSources = GetComponents<AudioSource>();

        gm.iWon = false;
        gm.iLost = false;
        setPrizeText();
        gm.cueController = this;

        ShotPowerIndicator = ShotPowerInd?.GetComponent<ShotPowerScript>();
        gameControllerScript = gameControllerObject?.GetComponent<GameControllerScript>();
        gm.gameControllerScript = gameControllerScript;

        circle = GameObject.Find("Circle");
        targetLine = GameObject.Find("TargetLine");
        lineRenderer = GameObject.Find("Line")?.GetComponent<LineRenderer>();
        lineRenderer2 = GameObject.Find("Line2")?.GetComponent<LineRenderer>();
        lineRenderer3 = GameObject.Find("Line3")?.GetComponent<LineRenderer>();

        gm.showTargetLines = gm.tableNumber < 7;
        gm.callPocketBlack = gm.tableNumber > 1;
        gm.callPocketAll = gm.tableNumber > 3;
        if (!gm.showTargetLines)
        {
            if (lineRenderer2 is not null) lineRenderer2.enabled = false;
            if (lineRenderer3 is not null) lineRenderer3.enabled = false;
        }

        radius = (GetComponent<SphereCollider>()?.radius ?? 0f) * transform.localScale.X;
        myRigidbody = GetComponent<Rigidbody>();
        PlaceCueOnBall();

        isServer = false;
        if (gm.roomOwner)
        {
            opponentBallsStoped = true;
            isServer = true;
            if (SoundOn) PlayShared(0);
        }
        if (SoundOn) PlayShared(1);
        if (ActiveScene is "TutorialScene" or "TutorialScene_2") ShowTut();
    }

    static void PlayShared(int index)
    {
        if (GM.audioSources is { } a && index < a.Length && a[index] is AudioSource s) s.Play();
    }

    void PlaceCueOnBall()
    {
        if (cue is null) return;
        var p = transform.position;
        cue.transform.position = new Vector3(p.X, p.Y, cue.transform.position.Z);
    }

    // ---- aiming ----

    static Vector3 PointerWorld()
    {
        var cam = Camera.main;
        return cam is null ? Vector3.Zero : cam.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0f));
    }

    readonly FineAim fineAim = new();
    bool guidesShown;

    /// <summary>The cue may be turned: the controls are given, the balls rest, the match runs, the power bar and the spin selector are left alone.</summary>
    public bool AimAllowed => GM.GiveTouchControls && !spinShowed && !ballsInMovement && isServer && !shouldShot
        && Time.timeScale > 0f && ShotPowerIndicator is not { mouseDown: true };

    protected override void Update()
    {
        // The guides show at their true place from the first frame the table is built, count-in included.
        if (!guidesShown && !ballsInMovement) drawTargetLines();
        FineTurn();
        if (GM.GiveTouchControls && !spinShowed && canCheckAnotherCueRotation) StartCoroutine(rotateCue());
        if (Input.GetMouseButtonDown(0))
        {
            steps = 0;
            displayTouched = true;
            isFirstTouch = true;
            touchMousePos = Vector3.Zero;
            pointing = AimSetting.Mode == AimMode.PointAtTarget;
            pressOnTable = !UiSystem.IsPointerOverUi && !IsControl(Runtime.PressedObject);
            pointPending = true;
        }
        if (Input.GetMouseButtonUp(0)) displayTouched = false;
        if (pointing) PointTurn();
    }

    /// <summary>The press under way aims by pointing (read from the setting at each press).</summary>
    bool pointing;

    /// <summary>The press under way landed on the table, not on a button, the power bar, the spin button or a pocket call.</summary>
    bool pressOnTable;

    /// <summary>The press under way has not pointed the aim yet: made while aiming was not allowed, it points once it is.</summary>
    bool pointPending;

    static bool IsControl(GameObject? pressed)
    {
        for (var t = pressed?.transform; t is not null; t = t.parent)
            if (t.gameObject.layer == ShotRig.ControlLayer) return true;
        return false;
    }

    /// <summary>
    /// Points the aim from the cue ball at the held pointer, from the frame it is pressed (or, pressed while the
    /// balls rolled, from the frame aiming is allowed): a player points at what they mean to hit, so the aim goes
    /// there at once rather than keeping where it was. After that only a moving pointer aims again, so the keys
    /// and the wheel can fine-tune the aim under a pointer held still. Over the cue ball itself the bearing
    /// means nothing, and the aim holds.
    /// </summary>
    void PointTurn()
    {
        if (!displayTouched || !pressOnTable || cue is null) return;
        // Until the controls come back after a shot the stick is not on the ball, and no bearing can be set through it.
        if (!AimAllowed || targetLine is { activeSelf: false })
        {
            pointPending = true;
            return;
        }
        if (!pointPending && Input.mouseDelta == Vector2.Zero) return;
        pointPending = false;
        var w = PointerWorld();
        var p = transform.position;
        var to = new Vector2(w.X - p.X, w.Y - p.Y);
        if (to.Length() <= radius) return;
        float bearing = MatchMath.Atan2(to.Y, to.X) * MathUtil.Rad2Deg;
        float turn = bearing - AimAngle();
        turn -= 360f * MathF.Round(turn / 360f);
        if (MathF.Abs(turn) < 1e-4f) return;
        AimAt(bearing);
    }

    /// <summary>The turn of the arrow keys and the wheel this frame, applied at once, with the guides drawn again.</summary>
    void FineTurn()
    {
        LastFineTurn = 0f;
        if (!AimAllowed || cue is null)
        {
            fineAim.Reset();
            return;
        }
        float turn = fineAim.Turn(Time.unscaledDeltaTime);
        if (turn == 0f) return;
        var e = MathUtil.ToEuler(cue.transform.rotation);
        cue.transform.rotation = MathUtil.FromEuler(e.X, e.Y, e.Z + turn);
        LastFineTurn = turn;
        drawTargetLines();
    }

    /// <summary>The turn of the arrow keys and the wheel in the last frame, in degrees anticlockwise (0 when none).</summary>
    public float LastFineTurn { get; private set; }

    /// <summary>The drag factor for a pointer travel of <paramref name="d"/> world units between two rotation steps.</summary>
    public static float DragFactor(float d) => MathF.Min(0.05f * MathF.Max(300f * d, 1.5f), 6f);

    /// <summary>One rotation step: the turn from the pointer's travel, applied on the next frame, then the guides.</summary>
    public IEnumerator rotateCue()
    {
        canCheckAnotherCueRotation = false;
        if (ballsInMovement || !isServer)
        {
            canCheckAnotherCueRotation = true;
            yield break;
        }
        float ang = 0f;
        // A press in the pointing mode aims by where it is, not by how it travels.
        if (ShotPowerIndicator is { mouseDown: true } || !displayTouched || isFirstTouch || pointing)
            isFirstTouch = false;
        else
        {
            float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
            var w = PointerWorld();
            var p = transform.position;
            if (MathF.Abs(mx) > MathF.Abs(my)) ang = w.Y > p.Y ? -mx : mx;
            else ang = w.X < p.X ? -my : my;
            float d = Vector2.Distance(new Vector2(touchMousePos.X, touchMousePos.Y), new Vector2(w.X, w.Y));
            ang *= DragFactor(d);
            touchMousePos = w;
        }
        yield return new WaitForSeconds(0.01f);
        LastTurn = 0f;
        if (displayTouched)
        {
            TutorialPrompts();
            if (cue is not null)
            {
                // Turned from where the cue is now, so a key or wheel turn during the step is kept.
                var e = MathUtil.ToEuler(cue.transform.rotation);
                cue.transform.rotation = MathUtil.FromEuler(e.X, e.Y, e.Z + ang);
                LastTurn = ang;
            }
        }
        canCheckAnotherCueRotation = true;
        drawTargetLines();
    }

    void TutorialPrompts()
    {
        if (TutObject is null) return;
        if (InTutorial)
        {
            if (TutObject.transform.childCount > 1) TutObject.transform.GetChild(1).gameObject.SetActive(false);
            TutObject.GetComponent<Animator>()?.SetTrigger("Shoot");
            if (ShotPowerInd?.GetComponent<BoxCollider>() is { } box) box.enabled = true;
            if (TutObject.GetComponentInChildren<Text>(true) is { } text) text.text = "Well Done! Now Pull the Power Bar to take a shot";
            Debug.Log("Touch Count ");
        }
        else if (ActiveScene == "TrickShotTutorialScene")
        {
            if (TutObject.transform.childCount > 1) TutObject.transform.GetChild(1).gameObject.SetActive(false);
            if (ShotPowerInd?.GetComponent<BoxCollider>() is { } box) box.enabled = true;
        }
    }

    /// <summary>The aim direction: from the point on the stick's axis through the cue-ball centre, flat on the table.</summary>
    public Vector3 AimDirection()
    {
        var p = transform.position;
        var d = p - (posDetector?.transform.position ?? p - Vector3.UnitX);
        d.Z = 0f;
        return d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.UnitX;
    }

    public void drawTargetLines()
    {
        if (ballsInMovement) return;
        var p = transform.position;
        var dir = AimDirection();
        ray = (p, dir);
        if (!Physics.SphereCast(p, radius, dir, out hitInfo, 10f, layerMask, QueryTriggerInteraction.Ignore)) return;
        var e = p + dir * hitInfo.distance;
        endPosition = new Vector3(e.X, e.Y, GuideZ);
        if (circle is not null) circle.transform.position = endPosition;
        // The aim line leaves from the cue ball's edge, not its centre, and ends in the ghost ball.
        var start = p + dir * MathF.Min(radius, hitInfo.distance);
        lineRenderer?.SetPosition(0, new Vector3(start.X, start.Y, GuideZ));
        lineRenderer?.SetPosition(1, endPosition);
        guidesShown = true;
        if (hitInfo.transform.gameObject.tag.Contains("Ball")) drawLine(new Vector3(p.X, p.Y, GuideZ));
        else
        {
            wrongBall?.SetActive(false);
            SetCircleOutline(true);
            ballCollideFirst = false;
            if (lineRenderer2 is not null) lineRenderer2.enabled = false;
            if (lineRenderer3 is not null) lineRenderer3.enabled = false;
        }
    }

    void SetCircleOutline(bool on)
    {
        if (circle?.GetComponent<LineRenderer>() is { } ring) ring.enabled = on;
    }

    public void drawLine(Vector3 linePos)
    {
        wrongBall?.SetActive(false);
        SetCircleOutline(true);
        var h = hitInfo.transform.position;
        h = new Vector3(h.X, h.Y, GuideZ);
        lineRenderer3?.SetPosition(0, h);
        var d = h - endPosition;
        float k = 3f + 0.25f * GM.cueAim;
        lineRenderer3?.SetPosition(1, new Vector3(h.X + k * d.X, h.Y + k * d.Y, GuideZ));
        lineRenderer2?.SetPosition(0, endPosition);
        var q = endPosition + k * new Vector3(d.Y, -d.X, 0f);
        float a = AngleBetweenThreePoints(linePos, endPosition, new Vector3(q.X, q.Y, GuideZ));
        if (a < 90f || a > 270f) q = endPosition + k * new Vector3(-d.Y, d.X, 0f);
        lineRenderer2?.SetPosition(1, new Vector3(q.X, q.Y, GuideZ));
        ballCollideFirst = true;
        if (lineRenderer2 is not null) lineRenderer2.enabled = true;
        if (lineRenderer3 is not null) lineRenderer3.enabled = true;
    }

    public static float AngleBetweenThreePoints(Vector3 pointA, Vector3 pointB, Vector3 pointC)
    {
        const float deg = 57.29578f;
        float c = MatchMath.Atan2(pointB.X - pointC.X, pointB.Y - pointC.Y) * deg;
        float a = MatchMath.Atan2(pointB.X - pointA.X, pointB.Y - pointA.Y) * deg;
        return MathF.Abs(c - a);
    }

    public void changeCueImage(int index)
    {
        if (index < 0 || index >= cueTextures.Length) return;
        if (cue?.GetComponent<SpriteRenderer>() is { } r) r.sprite = cueTextures[index];
    }

    /// <summary>The prize as shown: twice the stake, as a coin amount.</summary>
    public static string PrizeText(int payoutCoins) => CoinAmount.Text(2L * payoutCoins);

    public void setPrizeText()
    {
        if (prizeText?.GetComponent<Text>() is { } t) t.text = PrizeText(GM.payoutCoins);
    }

    public void ShowTut() => TutObject?.SetActive(true);

    // ---- the strike ----

    protected override void FixedUpdate()
    {
        checkFirstCollision();
        shotMyTurn();
    }

    /// <summary>Puts the cue ball at the ghost-ball spot the moment its path since the strike reaches the ball the aim met.</summary>
    public void checkFirstCollision()
    {
        if (!ballCollideFirst || gameObject.layer != ApproachLayer || myRigidbody is null) return;
        var now = transform.position;
        float travelled = Vector3.Distance(initShotPos, now);
        if (!Physics.SphereCast(initShotPos, radius, shotDirection, out var hit, travelled, layerMask)) return;
        if (hit.collider is null || hit.collider.isTrigger || hit.transform.gameObject.tag == gameObject.tag) return;
        Debug.Log("fix pos");
        myRigidbody.position = new Vector3(circleShotPos.X, circleShotPos.Y, now.Z);
        gameObject.layer = CueBallLayer;
    }

    /// <summary>Where the impulse meets the ball: the spin offset turned into the aim's frame (right-hand side and up).</summary>
    public Vector3 ApplicationPoint(Vector3 dir)
    {
        var right = new Vector3(dir.Y, -dir.X, 0f);
        return transform.position + -trickShotAdd.Y * right + trickShotAdd.Z * Vector3.UnitZ;
    }

    public void shotMyTurn()
    {
        var gm = GM;
        if (!gm.opponentActive || gm.stopTimer || !shouldShot || steps <= 0 || !isServer || myRigidbody is null) return;
        shotMyTurnDone = true;
        if (gm.balls is { } balls)
            foreach (var b in balls)
                if (b?.GetComponent<Rigidbody>() is { } rb) rb.maxAngularVelocity = TableFeel.Current.MaxSpin;
        opponentBallsStoped = false;
        startShoot = false;
        myRigidbody.velocity = Vector3.Zero;

        // The stroke is read from the aim as one angle, and the guides are cast afresh along it: a recording of
        // the angle, the power and the spin strikes exactly this again.
        var p = transform.position;
        float angle = replayAngle ?? AimAngle();
        replayAngle = null;
        var dir = DirectionOf(angle);
        var at = ApplicationPoint(dir);
        var force = dir * steps * MultipleBy;
        ReadGuides(p, dir);
        if (ballCollideFirst) gameObject.layer = ApproachLayer;
        initShotPos = p;
        shotDirection = dir;

        if (audioSources.Length > 0)
        {
            var strike = audioSources[^1];
            strike.volume = (MathF.Abs(force.X) + MathF.Abs(force.Y) + MathF.Abs(force.Z)) / 1.8f;
            if (SoundOn) strike.Play();
        }
        gameControllerScript?.stopSound();

        var inv = CultureInfo.InvariantCulture;
        Debug.Log("GameManager.Instance.cuePower  = " + gm.cuePower.ToString(inv));
        Debug.Log("dir = " + Show(dir));
        Debug.Log("steps = " + steps.ToString(inv));
        Debug.Log("multipleBy = " + MultipleBy.ToString(inv));
        Debug.Log("shotPower = " + Show(force));
        var strikeInput = new StrikeInput(MatchSteps.Step, angle, steps, trickShotAdd.Y, trickShotAdd.Z, placedAt);
        placedAt = null;
        myRigidbody.AddForceAtPosition(force, at, ForceMode.Impulse);

        ballsInMovement = true;
        gm.hasCueInHand = false;
        targetLine?.SetActive(false);
        gm.stopTimer = true;
        shouldShot = false;
        dataSent = true;
        LastImpulse = force;
        LastApplicationPoint = at;
        Struck?.Invoke(strikeInput);
    }

    /// <summary>The aim now, as an angle in degrees anticlockwise from the table's long axis.</summary>
    public float AimAngle()
    {
        var d = AimDirection();
        return MatchMath.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
    }

    /// <summary>The flat direction of an aim angle (degrees).</summary>
    public static Vector3 DirectionOf(float degrees)
    {
        float r = degrees * MathUtil.Deg2Rad;
        return new Vector3(MatchMath.Cos(r), MatchMath.Sin(r), 0f);
    }

    /// <summary>What the aim guides say along <paramref name="dir"/>: whether a ball is met first, and the ghost-ball spot.</summary>
    void ReadGuides(Vector3 p, Vector3 dir)
    {
        if (!Physics.SphereCast(p, radius, dir, out var hit, 10f, layerMask, QueryTriggerInteraction.Ignore))
        {
            ballCollideFirst = false;
            circleShotPos = endPosition;
            return;
        }
        var e = p + dir * hit.distance;
        circleShotPos = new Vector3(e.X, e.Y, GuideZ);
        ballCollideFirst = hit.transform.gameObject.tag.Contains("Ball");
    }

    float? replayAngle;

    /// <summary>Where the cue ball was put back on a spot since the last strike (a foul), or null.</summary>
    Vector3? placedAt;

    /// <summary>Raised with the inputs of every strike, at its fixed step.</summary>
    public static event Action<StrikeInput>? Struck;

    static CueController() => Runtime.Resetting += static () => Struck = null;

    /// <summary>
    /// Turns the cue to <paramref name="degrees"/> (anticlockwise from the table's long axis) and draws the guides:
    /// a replay's aim, shown before its strike.
    /// </summary>
    public void AimAt(float degrees)
    {
        if (cue is null) return;
        float turn = degrees - AimAngle();
        turn -= 360f * MathF.Round(turn / 360f);
        var e = MathUtil.ToEuler(cue.transform.rotation);
        cue.transform.rotation = MathUtil.FromEuler(e.X, e.Y, e.Z + turn);
        drawTargetLines();
    }

    /// <summary>
    /// Strikes as a recording says, at the next fixed step: the aim as its angle, the power in steps and the spin
    /// offset. The cue is turned to the aim first so the stroke is seen as it was played.
    /// </summary>
    public void StrikeAsRecorded(float degrees, int powerSteps, float spinSide, float spinHeight)
    {
        AimAt(degrees);
        replayAngle = degrees;
        trickShotAdd = new Vector3(0f, spinSide, spinHeight);
        steps = powerSteps;
        shouldShot = true;
        startShoot = true;
    }

    /// <summary>The impulse and its point of the last strike.</summary>
    public Vector3 LastImpulse { get; private set; }
    public Vector3 LastApplicationPoint { get; private set; }

    static string Show(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:0.00}, {1:0.00}, {2:0.00})", v.X, v.Y, v.Z);

    // ---- judging and the turn cycle ----

    /// <summary>The turn cycle after every ball has come to rest: judge, hand the shot to the match, get the next one ready.</summary>
    public void setTurnOffline(bool showTurnMessage)
    {
        var gm = GM;
        // A shot that never reached the ball it aimed at ends on the cue ball's resting layer all the same.
        if (gameObject.layer == ApproachLayer) gameObject.layer = CueBallLayer;
        checkShot();
        Debug.Log(" Set  Turn   Offline ");
        if (SoundOn) PlayShared(0);
        hidePocketButtons();
        if (gm.wasFault)
        {
            Debug.Log("Fault: " + gm.faultMessage);
            if (FoulText(gm) is { } told) gameControllerScript?.Banner?.Show(told);
            gm.offlinePlayerTurn = gm.offlinePlayerTurn == 1 ? 2 : 1;
            if (!gm.iLost) gameControllerScript?.resetTimers(0, false);
        }
        else if (!gm.iLost)
        {
            gameControllerScript?.resetTimers(0, false);
            Debug.Log("Turn: " + gm.offlinePlayerTurn.ToString(CultureInfo.InvariantCulture));
        }

        cueSpinObject?.GetComponent<SpinController>()?.resetPositions();
        gm.noTypesPotedSolid = false;
        gm.noTypesPotedStriped = false;
        ballsInMovement = false;
        gm.firstBallTouched = false;
        gm.ballTouchedBand = 0;
        gm.wasFault = false;
        gm.faultMessage = "";
        gm.validPot = false;
        canShowControllers = true;
        isServer = true;
        hideCalledPockets();
        gm.calledPocket = true;
        if (!gm.iLost)
        {
            MatchSteps.After(this, 0.25f, ShowAllControllers);
            ShotPowerIndicator?.anim?.Play("MakeVisible");
        }
    }

    /// <summary>The judged fault in plain words, saying where the cue ball was really put back; null when there is nothing to tell.</summary>
    string? FoulText(GameManager gm)
    {
        var spot = gm.faultMessage == StaticStrings.invalidStrike ? BreakSpot : CentreSpot;
        var p = transform.position;
        bool onSpot = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(spot.X, spot.Y)) < 1e-3f;
        return MatchWords.Foul(gm.faultMessage, onSpot, groupsApply: !gm.offlineMode);
    }

    /// <summary>Judges the finished shot by the rules of 8-ball: the break, first contact, a band after it, a legal pot.</summary>
    public void checkShot()
    {
        var gm = GM;
        if (gm.iLost)
        {
            Debug.Log("Hey This Is Wrong ball here");
            Debug.Log("<color=red><b><i>Hey This Is Wrong ball here</i></b></color>");
            HideAllControllers();
            PlayShared(3);
            GameObject.FindObjectOfType<GameControllerScript>()?.GameOver(false, MatchEnd.EightBallEarly);
            return;
        }
        if (!gm.ballsStriked && !gm.validPot && gm.ballTouchBeforeStrike.Count <= 3)
        {
            gm.wasFault = true;
            gm.faultMessage = StaticStrings.invalidStrike;
            gm.ballsStriked = true;
            gm.ballTouchBeforeStrike.Clear();
            getNewWhiteBallPosition(false);
        }
        else
        {
            gm.ballsStriked = true;
            checkBallsTypes(gm.wasFault, false, false);
            if (!gm.firstBallTouched)
            {
                gm.wasFault = true;
                if (gm.faultMessage.Length == 0) gm.faultMessage = StaticStrings.faultCueBallDidntStrike;
            }
            if (gm.ballTouchedBand == 0)
            {
                gm.wasFault = true;
                if (gm.faultMessage.Length == 0) gm.faultMessage = StaticStrings.invalidShotNoBandContact;
            }
            if (!gm.validPot) gm.wasFault = true;
            if (gm.wasFault && gm.faultMessage == StaticStrings.potedCueBall) getNewWhiteBallPosition(true);
        }
        opponentBallsStoped = true;
    }

    public void checkBallsTypes(bool fault, bool wasServer, bool setSolid)
    {
        var gm = GM;
        Debug.Log("Checking types " + gm.wasFault);
        if (!fault && !gm.playersHaveTypes)
        {
            Debug.Log("Checking types inside if");
            if (gm.noTypesPotedSolid != gm.noTypesPotedStriped) gm.playersHaveTypes = true;
        }
        gm.noTypesPotedSolid = false;
        gm.noTypesPotedStriped = false;
    }

    public void HideAllControllers()
    {
        targetLine?.SetActive(false);
        if (cue?.GetComponent<SpriteRenderer>() is { } r) r.enabled = false;
    }

    public void ShowAllControllers()
    {
        if (!canShowControllers) return;
        Debug.Log("Showing controllers");
        targetLine?.SetActive(true);
        if (cue is not null && GM.balls is { Length: > 0 } balls && balls[0] is { } white)
        {
            var p = white.transform.position;
            cue.transform.position = new Vector3(p.X, p.Y, cue.transform.position.Z);
            if (cue.GetComponent<SpriteRenderer>() is { } r) r.enabled = true;
            Debug.Log("<color=blue><b>CHANGE CUE POS</b></color>");
        }
        if (gameControllerScript is null) return;
        foreach (var ball in gameControllerScript.dev_listOfAllBalls)
        {
            if (!Alive(ball) || ball.GetComponent<LockZPosition>() is not { } l) continue;
            bool active = ball.activeInHierarchy;
            if (active) l.touchedByOtherBall = false;
            l.whiteBallCollidedWithBall = false;
            l.whiteBallCollidedWithWall = false;
            if (active && l.whiteBallHit is not null) l.whiteBallHit = null;
        }
    }

    public void hidePocketButtons()
    {
        foreach (var b in callPocketsButtons) b?.SetActive(false);
    }

    public void hideCalledPockets()
    {
        foreach (var b in calledPockets) b?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other) => Debug.Log(other.tag);

    // ---- re-spotting the cue ball ----

    /// <summary>The first spot from <paramref name="start"/> leftwards, in steps of 0.1, that is clear of every object ball.</summary>
    public static Vector3 FreeSpot(Vector3 start, IReadOnlyList<GameObject?> balls)
    {
        var p = start;
        for (int j = 1; j < balls.Count; j++)
        {
            if (balls[j] is not { } b) continue;
            var q = b.transform.position;
            if (Vector2.Distance(new Vector2(q.X, q.Y), new Vector2(p.X, p.Y)) < SpotClearance)
            {
                p.X -= SpotStep;
                j = 0;
            }
        }
        return p;
    }

    /// <summary>Stops the cue ball and puts it on the centre spot (or the break spot), slid left until it is clear.</summary>
    public void getNewWhiteBallPosition(bool center)
    {
        if (myRigidbody is null) return;
        myRigidbody.velocity = Vector3.Zero;
        myRigidbody.angularVelocity = Vector3.Zero;
        myRigidbody.constraints = RigidbodyConstraints.FreezePositionZ;
        myRigidbody.maxAngularVelocity = TableFeel.Current.MaxSpin;
        var p = FreeSpot(center ? CentreSpot : BreakSpot, GM.balls ?? Array.Empty<GameObject>());
        myRigidbody.position = p;
        var lz = GetComponent<LockZPosition>();
        if (lz is not null) lz.ballActive = true;
        gameObject.SetActive(true);
        lz?.BackInPlay();
        transform.position = p;
        myRigidbody.position = p;
        lz?.CancelDrop();
        placedAt = p;
    }
}
