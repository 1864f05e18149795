using System.Globalization;
using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Shot;

/// <summary>
/// The spin selector: a big cue ball on which the player drags the marker away from the centre. The small
/// indicator dot on the spin button repeats the move, and its displacement becomes the spin offset of the
/// next strike. Letting go closes the selector; the offset stays until the next turn.
/// </summary>
public sealed class SpinController : Behaviour
{
    /// <summary>How far the marker may leave the centre, in world units.</summary>
    public const float MarkerReach = 1.65f;

    /// <summary>Indicator units per world unit of spin offset.</summary>
    public const float OffsetDivisor = 20f;

    public GameObject? circle1;
    public GameObject? circle2;
    public bool mouseDown;
    public Vector3 initialPosStart;
    public Vector3 initialPos;
    public Vector3 initialPosCircle2;
    public bool firstTouchDone;
    public Animator? anim;
    public CueController? cueControllerScript;
    public GameObject? blackRect;
    public Animator? anim2;
    public Vector3 localPosInit;
    public bool fT;
    public Vector3 centerStart;
    public BoxCollider? rectCollider;

    protected override void Start()
    {
        anim2 = blackRect?.GetComponent<Animator>();
        anim = GameObject.Find("cueSpinBallBig")?.GetComponent<Animator>();
        cueControllerScript = GameObject.Find("WhiteBall")?.GetComponent<CueController>();
        if (circle2 is not null) initialPosStart = circle2.transform.localPosition;
        if (circle1 is not null) localPosInit = circle1.transform.localPosition;
        rectCollider = blackRect?.GetComponent<BoxCollider>();
    }

    protected override void OnPointerDown()
    {
        if (cueControllerScript is not { isServer: true } || circle1 is null || circle2 is null) return;
        if (!firstTouchDone)
        {
            firstTouchDone = true;
            initialPos = circle1.transform.position;
            initialPosCircle2 = circle2.transform.localPosition;
        }
        if (!fT)
        {
            fT = true;
            centerStart = circle1.transform.position;
            Debug.Log(centerStart.X.ToString(CultureInfo.InvariantCulture) + "  " + centerStart.Y.ToString(CultureInfo.InvariantCulture));
        }
        mouseDown = true;
    }

    protected override void OnPointerDrag()
    {
        // The marker follows only while the pointer is over the selector.
        if (PhysicsPicker.Pick(Input.mousePosition) != gameObject) return;
        var cam = Camera.main;
        if (cam is null) return;
        MoveMarkerTo(cam.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0f)));
    }

    /// <summary>One drag step with the pointer at world point <paramref name="pointer"/>.</summary>
    public void MoveMarkerTo(Vector3 pointer)
    {
        if (cueControllerScript is not { isServer: true } c || !mouseDown || circle1 is null || circle2 is null) return;
        float z = circle1.transform.position.Z;
        var t = new Vector3(pointer.X, pointer.Y, z);
        if (Vector3.Distance(t, centerStart) > MarkerReach)
        {
            var d = t - centerStart;
            d.Z = 0f;
            t = centerStart + MarkerReach * Vector3.Normalize(d);
            t.Z = z;
        }
        circle1.transform.position = t;
        var moved = t - initialPos;
        circle2.transform.localPosition = initialPosCircle2 + new Vector3(moved.X, moved.Y, 0f);
        var off = circle2.transform.localPosition - initialPosStart;
        c.trickShotAdd = new Vector3(0f, -off.X / OffsetDivisor, -off.Y / OffsetDivisor);
    }

    protected override void OnPointerUp() => hideController();

    public void hideController()
    {
        if (cueControllerScript is not { spinShowed: true } c) return;
        firstTouchDone = false;
        mouseDown = false;
        c.spinShowed = false;
        anim?.Play("CueSpinFadeOut");
        anim2?.Play("ChangeAlphaBackwards");
        if (rectCollider is not null) rectCollider.enabled = false;
    }

    public void resetPositions()
    {
        if (circle1 is not null) circle1.transform.localPosition = localPosInit;
        if (circle2 is not null) circle2.transform.localPosition = initialPosStart;
        cueControllerScript ??= GameObject.Find("WhiteBall")?.GetComponent<CueController>();
        if (cueControllerScript is not null) cueControllerScript.trickShotAdd = Vector3.Zero;
    }
}
