using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.Menu;
using Pool.Game.State;

namespace Pool.Game.Table;

/// <summary>
/// The component every ball carries: puts a slow ball to sleep, plays the contact sounds, and records the
/// contact facts of the current shot for the shot rules and the pocketing bonuses.
/// Audio sources by index: 0 ball click, 1 pocket drop, 2 band hit, 3 a sound stopped once the ball rests.
/// </summary>
public sealed class LockZPosition : Behaviour
{
    /// <summary>Draw order of the balls above the cloth.</summary>
    public const int TableLayerOrder = 10;

    public Rigidbody? rigid;
    public bool poted;
    public float minVelocity = 0.005f;
    public float minAngularVelocity = 0.25f;
    public bool ballActive = true;
    public PhysicMaterial? material;
    public bool ballMoved;
    public bool audioDisabled;
    public AudioSource[] audioSources = Array.Empty<AudioSource>();
    public bool ballInactivePlayedAudio;
    public GameObject? whiteBallHit;
    public bool touchedByOtherBall;
    public bool whiteBallCollidedWithBall;
    public bool whiteBallCollidedWithWall;
    public bool firstBallPot;
    public int ballNumber;

    static GameManager GM => GameManager.Instance;
    static bool SoundOn => AudioManager.Instance is { isSound: true };

    protected override void Awake()
    {
        audioSources = GetComponents<AudioSource>();
        rigid = GetComponent<Rigidbody>();
        if (GetComponent<SphereRenderer>() is { } mesh) mesh.sortingOrder = TableLayerOrder;
    }

    public void setBallMoved() => ballMoved = true;

    /// <summary>Both rest thresholds hold: squared speed and angular speed strictly below their limits.</summary>
    bool AtRest => rigid is not null
        && rigid.velocity.LengthSquared() < minVelocity
        && rigid.angularVelocity.Length() < minAngularVelocity;

    /// <summary>
    /// A ball put back in play (the cue ball on its spot, a lesson's ball set up again) is back among the others.
    /// Whatever puts a ball back during a fixed step calls this at once, so the step's physics sees it in play.
    /// </summary>
    public void BackInPlay()
    {
        if (ballActive && gameObject.layer == TableBuilder.DroppedLayer) gameObject.layer = inPlayLayer;
    }

    int inPlayLayer = TableBuilder.BallLayer;

    // before every physics step and before the rest test: a ball put to sleep is settled out of whatever its
    // layer meets, and on the dropped layer that would be the cups under the pockets. The rest test runs on the
    // fixed step too, so a ball stops at the same step whatever the frame rate.
    protected override void FixedUpdate()
    {
        BackInPlay();
        RestTest();
    }

    /// <summary>A ball in play below both rest thresholds goes to sleep, unless a stroke waits to move it this step.</summary>
    public void RestTest()
    {
        if (ballActive && AtRest && !rigid!.HasPendingForce) rigid.Sleep();
    }

    protected override void Update()
    {
        BackInPlay();
        if (ballMoved && !audioDisabled && AtRest)
        {
            Debug.Log("AUDIO STOP");
            if (audioSources.Length > 3) audioSources[3].Stop();
            audioDisabled = true;
        }
    }

    static float Sum(System.Numerics.Vector3 v) => MathF.Abs(v.X) + MathF.Abs(v.Y) + MathF.Abs(v.Z);

    /// <summary>The number of a ball from its tag ("Ball5" → 5).</summary>
    public static int NumberOf(string tag) => int.Parse(tag.Replace("Ball", ""), System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnCollisionEnter(Collision other)
    {
        var gm = GM;
        string mine = tag;
        string theirs = other.collider.tag;
        bool iAmBall = mine.Contains("Ball");
        bool onBand = theirs == "bumper";

        // 1. Band sound, by the ball's own speed at the moment of contact.
        if (iAmBall && onBand && audioSources.Length > 2)
        {
            audioSources[2].volume = Sum(other.selfVelocity) * 0.125f;
            if (SoundOn) audioSources[2].Play();
        }

        // 2. Band count, once the cue ball has touched a ball in this shot.
        if (gm.firstBallTouched && iAmBall && onBand) gm.ballTouchedBand++;

        // 3. Ball-to-ball click; a ball lying in a pocket clicks once at most.
        if (theirs.Contains("Ball") && iAmBall && audioSources.Length > 0)
        {
            if (ballActive)
            {
                audioSources[0].volume = MathF.Min(Sum(other.selfVelocity), Sum(other.otherVelocity)) / 10f;
                if (SoundOn) audioSources[0].Play();
            }
            else if (!ballInactivePlayedAudio)
            {
                ballInactivePlayedAudio = true;
                audioSources[0].volume = 0.6f;
                if (SoundOn) audioSources[0].Play();
            }
        }

        // 4. The cue ball's first contact with an object ball, and the group rule once groups exist.
        if (mine == "WhiteBall" && theirs.Contains("Ball") && theirs != "WhiteBall"
            && gm.cueController is { isServer: true } && !gm.firstBallTouched)
        {
            gm.firstBallTouched = true;
            ballNumber = NumberOf(theirs);
            if (gm.playersHaveTypes)
            {
                Debug.Log("Inside");
                string? fault = null;
                bool groupCleared = gm.ownSolids ? gm.solidPoted > 6 : gm.stripedPoted > 6;
                if (groupCleared) { if (ballNumber != 8) fault = StaticStrings.failedToHit8Ball; }
                else if (gm.ownSolids) { if (ballNumber >= 8) fault = StaticStrings.failedToHitSolid; }
                else if (ballNumber <= 8) fault = StaticStrings.failedToHitStriped;
                if (fault is not null)
                {
                    gm.wasFault = true;
                    gm.faultMessage = fault;
                }
            }
        }
        // 5. An object ball on a band is remembered (once) for the break rule.
        else if (mine != "WhiteBall" && iAmBall && onBand && !gm.ballTouchBeforeStrike.Contains(mine))
        {
            gm.ballTouchBeforeStrike.Add(mine);
        }

        string otherObject = other.gameObject.tag;
        // 6. What the cue ball met, and whether a band came before any ball.
        if (mine == "WhiteBall")
        {
            if (otherObject.Contains("Ball") && otherObject != "WhiteBall")
            {
                whiteBallCollidedWithBall = true;
                if (other.gameObject.GetComponent<LockZPosition>() is { } hit) hit.whiteBallHit = gameObject;
            }
            if (otherObject.Contains("bumper") && !whiteBallCollidedWithWall && !whiteBallCollidedWithBall)
                whiteBallCollidedWithWall = true;
        }
        // 7. An object ball struck by another object ball.
        if (mine != "WhiteBall" && otherObject.Contains("Ball") && otherObject != "WhiteBall" && other.gameObject != gameObject)
            touchedByOtherBall = true;
    }

    // ---- pockets ----

    static GameControllerScript? Match => GameObject.FindObjectOfType<GameControllerScript>();
    static bool InGameScene => SceneManager.GetActiveScene().name == "GameScene";

    protected override void OnTriggerEnter(Collider other)
    {
        Debug.Log("TRIGGER: " + other.tag);
        if (poted || !other.tag.Contains("Pot")) return;
        var gm = GM;
        var match = Match;
        var list = match?.dev_listOfBalls;
        bool listHoldsBall = list is { Count: > 0 };
        bool isCue = tag == "WhiteBall";
        int number = isCue ? 0 : NumberOf(tag);
        gm.ballTouchedBand++;

        if (!firstBallPot)
        {
            if (isCue)
            {
                gm.shotMissed = true;
                AudioManager.Instance?.PlayBuzzerSound();
            }
            else
            {
                gm.shotMissed = false;
                bool firstHit = match?.isFirstHit ?? false;
                if (gm.SingleTurn && (InGameScene ? firstHit : !firstHit))
                {
                    gm.trickShot++;
                    ScoreManager.Instance?.ShowTrickShotObj();
                }
                gm.totalBallsPocketed++;
                MatchSteps.After(this, 3f, DestroyBall);
                if (SoundOn)
                {
                    if (number == 8 && listHoldsBall) AudioManager.Instance?.BuzzerSound?.Play();
                    else if (audioSources.Length > 1) audioSources[1].Play();
                }
                if ((number != 8 && listHoldsBall) || (number == 8 && !listHoldsBall))
                    ScoreManager.Instance?.CheckPotedPoints(other.tag, tag);
                if (number != 8)
                {
                    firstBallPot = true;
                    if (number < 8) gm.noTypesPotedSolid = true;
                    else gm.noTypesPotedStriped = true;
                }
                gm.SingleTurn = true;
            }
        }
        Debug.Log("POT");

        if (isCue)
        {
            gm.wasFault = true;
            gm.faultMessage = StaticStrings.potedCueBall;
            DisableWhiteBall();
            return;
        }
        CountPot(number, other.tag, listHoldsBall);
        poted = true;
        DisableBall(tag);
    }

    /// <summary>Group counting and legal pots of the head-to-head rules.</summary>
    void CountPot(int n, string potTag, bool listHoldsBall)
    {
        var gm = GM;
        void Count()
        {
            if (n < 8) gm.solidPoted++;
            else if (n > 8) gm.stripedPoted++;
        }
        void Valid(bool called)
        {
            if (called && gm.callPocketAll && potTag != "Pot" + gm.calledPocketID.ToString(System.Globalization.CultureInfo.InvariantCulture)) return;
            gm.validPotsCount++;
            gm.validPot = true;
        }

        if (gm.cueController is not { isServer: true }) { if (n != 8) Count(); return; }
        if (!gm.playersHaveTypes)
        {
            if (n == 8) gm.iLost = true;
            else { Valid(called: false); Count(); }
            return;
        }
        bool groupCleared = gm.ownSolids ? gm.solidPoted > 6 : gm.stripedPoted > 6;
        if (groupCleared) { if (n != 8) Count(); return; }
        if (gm.ownSolids)
        {
            if (n < 8) { Valid(called: true); Count(); }
            else if (n == 8) { if (listHoldsBall) gm.iLost = true; }
            else Count();
            return;
        }
        if (n < 8) Count();
        else if (n == 8)
        {
            if (listHoldsBall)
            {
                Debug.Log("Poted 8 ball - game over");
                Debug.Log("<color=red><b><i>Poted 8 ball - game over</i></b></color>");
                gm.iLost = true;
            }
        }
        else { Valid(called: true); Count(); }
    }

    /// <summary>An object ball drops: out of play, off the table plane into the pocket.</summary>
    public void DisableBall(string ii)
    {
        Debug.Log("Disable");
        if (GetComponent<SphereCollider>() is { } sphere && material is not null) sphere.sharedMaterial = material;
        ballActive = false;
        Drop();
        Debug.Log("I am in hole - " + gameObject.name);
        CheckForExtraScore();
        MatchSteps.After(this, PocketDrop.HideAfter, disableMeshRenderer);
    }

    public void DisableWhiteBall()
    {
        Debug.Log("Disable White ball");
        ballActive = false;
        Drop();
        MatchSteps.After(this, 1f, deactiveWhite);
    }

    void Drop()
    {
        // Below the cloth the ball meets only the cup under the pocket: not the cushions and jaws it would
        // otherwise bounce back from onto the table when it drops in at speed.
        if (gameObject.layer != TableBuilder.DroppedLayer)
            inPlayLayer = gameObject.layer == Shot.CueController.ApproachLayer ? Shot.CueController.CueBallLayer : gameObject.layer;
        gameObject.layer = TableBuilder.DroppedLayer;
        if (rigid is null) return;
        rigid.constraints = RigidbodyConstraints.None;
        var v = rigid.velocity;
        rigid.velocity = new System.Numerics.Vector3(v.X, v.Y, 5f);
    }

    /// <summary>The trick-shot tutorial listens here to complete its bank-shot lesson.</summary>
    public static event Action<LockZPosition>? MeshHidden;

    public void disableMeshRenderer()
    {
        MeshHidden?.Invoke(this);
        if (GetComponent<SphereRenderer>() is { } mesh) mesh.enabled = false;
    }

    public void deactiveWhite() => gameObject.SetActive(false);

    public void DestroyBall() => gameObject.SetActive(false);

    /// <summary>Drops what the ball's drop had still to do (leaving the table, hiding its mesh): it is back in play.</summary>
    public void CancelDrop()
    {
        CancelInvoke();
        MatchSteps.Cancel(this);
    }

    /// <summary>Bank and combination bonuses of 200, from the second shot of a match on.</summary>
    public void CheckForExtraScore()
    {
        if (tag == "Ball8") return;
        var match = Match;
        var cue = match?.cueController?.GetComponent<LockZPosition>();
        bool bank = whiteBallHit is not null && cue is { whiteBallCollidedWithWall: true };
        if (!bank && !touchedByOtherBall) return;
        bool firstHit = match?.isFirstHit ?? false;
        if (InGameScene && firstHit)
        {
            if (ScoreManager.Instance is { } sm)
            {
                sm.scoreCount += 200;
                sm.ShowTrickShotObj();
            }
            GM.trickShot++;
            Debug.Log("<color=green><b>ADDING +200</b></color>");
        }
        else if (!InGameScene && !firstHit) ScoreManager.Instance?.ShowTrickShotObj();
    }

    /// <summary>Spaces ball messages at least 2 s of game time apart.</summary>
    public void showMessage()
    {
        var gm = GM;
        float elapsed = Time.time - gm.messageTime;
        Debug.Log("Time diff: " + elapsed);
        if (elapsed > 2f) gm.messageTime = Time.time;
        else
        {
            Debug.Log("Show message with delay");
            StartCoroutine(SetMessageTimeAfter(2f - elapsed));
        }
    }

    System.Collections.IEnumerator SetMessageTimeAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        GM.messageTime = Time.time;
    }
}
