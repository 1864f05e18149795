using System.Numerics;
using Pool.Engine;
using Pool.Game.Shot;
using Pool.Game.State;

namespace Pool.Game.Table;

/// <summary>
/// Wires the nine balls into the shared state, gives the object balls their faces and caps their spin, and
/// after a shot watches for the moment every ball in play has stopped, then hands the turn to the cue controller.
/// </summary>
public sealed class SpawnBallsScript : Behaviour
{
    public GameObject? whiteBall;
    public GameObject?[] balls = new GameObject?[9];
    public Texture2D?[] texturesArray = new Texture2D?[8];
    public SphereRenderer?[] renderers = new SphereRenderer?[9];
    public Rigidbody?[] rigidbodies = new Rigidbody?[9];
    public LockZPosition?[] enabledScripts = new LockZPosition?[9];
    public CueController? cueControllerScript;

    /// <summary>A speed below this squared length counts as none.</summary>
    const float StillSq = 1e-10f;

    static GameManager GM => GameManager.Instance;

    static SpawnBallsScript() => Runtime.Resetting += static () => ShotEnded = null;

    protected override void Awake()
    {
        Device.KeepScreenAwake(true);
        var gm = GM;
        if (whiteBall is null) return;
        cueControllerScript = whiteBall.GetComponent<CueController>();
        whiteBall.tag = "WhiteBall";
        balls[0] = whiteBall;
        Record(0, whiteBall);
        gm.whiteBall = whiteBall;
        for (int i = 0; i < 8; i++)
        {
            if (balls[i + 1] is not { } b) continue;
            if (b.GetComponent<SphereRenderer>() is { } r && texturesArray[i] is { } face) r.material.mainTexture = face;
            Record(i + 1, b);
        }
        gm.balls = balls!;
        if (gm.roomOwner)
        {
            Debug.Log("Raise 198");
            return;
        }
        if (gm.initPositions is { } at)
            for (int i = 0; i < at.Length && i + 1 < balls.Length; i++)
            {
                if (balls[i + 1] is not { } b) continue;
                b.transform.position = at[i];
                b.SetActive(true);
            }
    }

    void Record(int i, GameObject b)
    {
        renderers[i] = b.GetComponent<SphereRenderer>();
        rigidbodies[i] = b.GetComponent<Rigidbody>();
        enabledScripts[i] = b.GetComponent<LockZPosition>();
        if (rigidbodies[i] is { } rb) rb.maxAngularVelocity = TableFeel.Current.MaxSpin;
    }

    /// <summary>Every ball still in play is at rest.</summary>
    public bool AllStill()
    {
        for (int i = 0; i < balls.Length; i++)
        {
            if (enabledScripts[i] is not { ballActive: true } || rigidbodies[i] is not { } rb) continue;
            if (rb.velocity.LengthSquared() >= StillSq || rb.angularVelocity.LengthSquared() >= StillSq) return false;
        }
        return true;
    }

    /// <summary>
    /// Looks for the end of the shot on every fixed step, after the balls' own rest tests, so a shot ends at the
    /// same step whatever the frame rate: the turn goes to the cue controller and <see cref="ShotEnded"/> is raised.
    /// </summary>
    protected override void FixedUpdate()
    {
        var c = cueControllerScript;
        if (c is null || !(c.opponentBallsStoped || GM.offlineMode) || !c.dataSent) return;
        if (!AllStill()) return;
        c.ballsInMovement = false;
        c.canRun = false;
        c.dataSent = false;
        if (c.cue is not null && whiteBall is not null)
        {
            var p = whiteBall.transform.position;
            c.cue.transform.position = new Vector3(p.X, p.Y, c.cue.transform.position.Z);
        }
        Debug.Log("STOP - Data Sent");
        c.shotMyTurnDone = false;
        Invoke(nameof(ReportShotEnd), 0.1f);
        if (GM.offlineMode) c.setTurnOffline(true);
        ShotEnded?.Invoke();
    }

    /// <summary>Raised on the step a shot ends, once it has been judged and the cue ball put back if need be.</summary>
    public static event Action? ShotEnded;

    void ReportShotEnd() => Debug.Log(GM.wasFault ? "Raise 9" : "Raise 12");
}
