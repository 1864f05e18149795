using System.Numerics;
using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.State;

namespace Pool.Game.Shot;

/// <summary>
/// The power bar: pulled down from its handle it sets the strength of the shot and draws the table cue
/// back; let go, it asks the cue controller to strike. A release while the clock holds (balls rolling,
/// count-in, pause, game over) strikes nothing.
/// </summary>
public sealed class ShotPowerScript : Behaviour
{
    /// <summary>Strength at full pull.</summary>
    public const int MaxSteps = 45;

    public CueController? cueScript;
    public GameObject? shotColorIndicator;
    public Color initColor;
    public GameObject? posEnd;
    public bool mouseDown;
    public GameObject? cue;
    public GameObject? cueMain;
    public GameObject? cueMainMoveTo;
    public Vector3 initialPos;
    public float initYPos;
    public GameObject? mainObject;
    public Animator? anim;
    public bool deactivateDone;
    public Vector3 initMainCuePos;
    public Vector3 initMainCouPositionDetector;
    public GameManager? gameManager;
    public GameObject? TutObject;

    static string ActiveScene => SceneManager.GetActiveScene().name;

    protected override void Start()
    {
        gameManager = GameManager.Instance;
        cueScript = GameObject.Find("WhiteBall")?.GetComponent<CueController>();
        if (cue is not null) initialPos = cue.transform.position;
        setIndicatorColor();
        initColor = IndicatorRenderer?.color ?? Color.white;
        anim = mainObject?.GetComponent<Animator>();
        anim?.Play(gameManager.roomOwner ? "MakeVisible" : "ShotPowerAnimation");
    }

    SpriteRenderer? IndicatorRenderer => shotColorIndicator?.GetComponent<SpriteRenderer>();

    static float PointerWorldY()
    {
        var cam = Camera.main;
        return cam is null ? 0f : cam.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0f)).Y;
    }

    protected override void OnPointerDown()
    {
        mouseDown = true;
        initYPos = PointerWorldY();
        deactivateDone = false;
        if (cueMain is not null) initMainCuePos = cueMain.transform.position;
        if (cueMainMoveTo is not null) initMainCouPositionDetector = cueMainMoveTo.transform.position;
    }

    protected override void Update()
    {
        if (!mouseDown || deactivateDone || cueScript is not { isServer: true } || cue is null) return;
        float y = initialPos.Y + (PointerWorldY() - initYPos);
        float endY = posEnd?.transform.position.Y ?? initialPos.Y;
        var h = cue.transform.position;
        if (y > endY && y < initialPos.Y) cue.transform.position = new Vector3(h.X, y, h.Z);
        else if (y < endY) cue.transform.position = new Vector3(h.X, endY, h.Z);
        else if (y > initialPos.Y) cue.transform.position = initialPos;

        if (cueMain is not null)
        {
            float reach = (initialPos.Y - cue.transform.position.Y) * 0.5f;
            cueMain.transform.position = MoveTowards(initMainCuePos, initMainCouPositionDetector, reach);
        }
        if (TutObject is not null && ActiveScene is "TutorialScene" or "TutorialScene_2")
        {
            for (int i = 1; i <= 2 && i < TutObject.transform.childCount; i++) TutObject.transform.GetChild(i).gameObject.SetActive(false);
            if (TutObject.GetComponent<Animator>() is { } a) a.enabled = false;
        }
        setIndicatorColor();
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxDistance || len == 0f) return to;
        return from + d / len * MathF.Max(0f, maxDistance);
    }

    /// <summary>The strength of a pull that brought the handle to <paramref name="handleY"/>.</summary>
    public int StepsAt(float handleY)
    {
        float endY = posEnd?.transform.position.Y ?? initialPos.Y - 1f;
        return (int)(MathF.Abs((handleY - initialPos.Y) / (endY - initialPos.Y)) * MaxSteps);
    }

    /// <summary>Refused: the clock holds, this device does not play the cue, or the balls of the last shot still roll.</summary>
    bool Refused(GameManager gm) => gm.stopTimer || cueScript is not { isServer: true } || cueScript.ballsInMovement || cueScript.dataSent;

    protected override void OnPointerUp()
    {
        var gm = gameManager ?? GameManager.Instance;
        CountRelease();
        Released?.Invoke(MatchSteps.Step);
        deactivateDone = true;
        if (Refused(gm))
        {
            resetCue();
            return;
        }
        if (cue is null || cueScript is null) return;
        cueScript.steps = StepsAt(cue.transform.position.Y);
        if (cueScript.steps > 0)
        {
            anim?.Play("ShotPowerAnimation");
            cueScript.shouldShot = true;
            cueScript.startShoot = true;
            if (cueMain?.GetComponent<SpriteRenderer>() is { } r) r.enabled = false;
        }
        cue.transform.position = initialPos;
        if (cueMain is not null) cueMain.transform.position = initMainCuePos;
        if (IndicatorRenderer is { } ind) ind.color = initColor;
        Debug.Log("<color=green>Y</color>");
    }

    /// <summary>Every release of the bar, strike or not, counts towards the scoring of bonuses half a game second later.</summary>
    public void CountRelease() => MatchSteps.After(this, 0.5f, deactivate);

    /// <summary>A replay's release of the bar: counted and told as a player's release is.</summary>
    public void ReleaseAsRecorded()
    {
        CountRelease();
        Released?.Invoke(MatchSteps.Step);
    }

    /// <summary>Raised with the match step of every release of the bar (a strike follows on that step, or none).</summary>
    public static event Action<long>? Released;

    static ShotPowerScript() => Runtime.Resetting += static () => Released = null;

    public void resetCue()
    {
        if (!mouseDown) return;
        if (cue is not null)
        {
            var h = cue.transform.position;
            cue.transform.position = new Vector3(h.X, initialPos.Y, h.Z);
        }
        if (cueMain is not null) cueMain.transform.position = initMainCuePos;
        if (IndicatorRenderer is { } ind) ind.color = initColor;
    }

    public void deactivate()
    {
        mouseDown = false;
        if (ActiveScene != "GameScene") return;
        var match = cueScript?.gameControllerScript ?? GameObject.FindObjectOfType<GameControllerScript>();
        if (match is null) return;
        if (match.totalHitCount == 0) match.totalHitCount = 1;
        else if (match.totalHitCount == 1)
        {
            match.totalHitCount = 2;
            match.isFirstHit = true;
            Debug.Log("<color=green><b>NOW YOU CAN GET POINTS</b></color> - " + gameObject.name);
        }
    }

    /// <summary>Grey level of the indicator: 80/255 at rest, rising 45/255 per world unit of pull.</summary>
    public void setIndicatorColor()
    {
        if (IndicatorRenderer is not { } ind || cue is null) return;
        float g = (MathF.Abs(cue.transform.position.Y - initialPos.Y) * 45f + 80f) / 255f;
        ind.color = new Color(g, g, g, ind.color.a);
    }
}
