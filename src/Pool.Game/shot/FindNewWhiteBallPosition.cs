using System.Numerics;
using Pool.Engine;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Game.Shot;

/// <summary>
/// A probe with a trigger volume that looks for a free spot for the cue ball: it starts on the centre spot
/// and steps left, one step a frame, until no ball is inside it. Offered for the scene to start; the
/// match itself re-spots through the cue controller.
/// </summary>
public sealed class FindNewWhiteBallPosition : Behaviour
{
    public GameObject? ballHand;
    public bool triggerCollides = true;
    public bool findNew;
    public Vector3 newPos;

    static Rigidbody? WhiteBody => GameManager.Instance.whiteBall?.GetComponent<Rigidbody>();

    public void findNewPosition()
    {
        if (WhiteBody is { } rb)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.constraints = RigidbodyConstraints.FreezePositionZ;
        }
        newPos = CueController.CentreSpot;
        transform.position = newPos;
        findNew = true;
    }

    protected override void Update()
    {
        if (!findNew) return;
        if (triggerCollides)
        {
            newPos.X -= CueController.SpotStep;
            transform.position = newPos;
            return;
        }
        findNew = false;
        var white = GameManager.Instance.whiteBall;
        if (white is null) return;
        if (white.GetComponent<Rigidbody>() is { } rb) rb.position = newPos;
        else white.transform.position = newPos;
        if (white.GetComponent<LockZPosition>() is { } lz) lz.ballActive = true;
        white.SetActive(true);
        if (ballHand is not null)
        {
            var p = white.transform.position;
            ballHand.transform.position = new Vector3(p.X, p.Y, ballHand.transform.position.Z);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.transform.gameObject.tag.Contains("Ball")) return;
        triggerCollides = true;
        Debug.Log("Trigger enter");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.transform.gameObject.tag.Contains("Ball")) return;
        triggerCollides = false;
        Debug.Log("Trigger exit");
    }
}
