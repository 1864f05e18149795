using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Table;

/// <summary>
/// Keeps a fast ball from jumping through a band or another ball between two physics steps: when the
/// ball moved further than its smallest half-extent, the path is swept and the ball is put back at
/// the first contact, velocity untouched, so the next step resolves the contact.
/// </summary>
public sealed class DontGoThroughtThings : Behaviour
{
    /// <summary>Hits closer than this are the ball's own starting contact (it was touching something when the step began).</summary>
    static float StartContact => TableFeel.Current.GuardStartContact;

    public int layerMask = Physics.AllLayers;
    public float minimumExtent;
    public float sqrMinimumExtent;
    public Vector3 previousPosition;
    float previousSpeed;
    public Rigidbody? myRigidbody;
    public Collider? myCollider;
    public float radius;

    protected override void Awake()
    {
        var sphere = GetComponent<SphereCollider>();
        radius = (sphere?.radius ?? 0f) * transform.localScale.X;
        myRigidbody = GetComponent<Rigidbody>();
        myCollider = sphere;
        previousPosition = myRigidbody?.position ?? transform.position;
        if (myCollider is not null)
        {
            var e = myCollider.bounds.extents;
            minimumExtent = MathF.Min(MathF.Min(e.X, e.Y), e.Z);
            sqrMinimumExtent = minimumExtent * minimumExtent;
        }
    }

    protected override void FixedUpdate()
    {
        if (myRigidbody is null) return;
        Vector3 m = myRigidbody.position - previousPosition;
        if (m.LengthSquared() > sqrMinimumExtent && !Placed(m))
        {
            float d = m.Length();
            // only what the ball can meet where it is now: a ball in play passes over the cups under the pockets
            int mask = layerMask & Physics.GetLayerCollisionMask(gameObject.layer);
            if (Sweep(m / d, d, mask, out var hit)
                && hit.distance > StartContact
                && hit.gameObject.tag != tag
                && !hit.collider.isTrigger)
            {
                myRigidbody.position = previousPosition + Vector3.Normalize(m) * hit.distance;
            }
        }
        previousPosition = myRigidbody.position;
        previousSpeed = myRigidbody.velocity.Length();
    }

    /// <summary>
    /// The sweep leaves the ball's own collider out: at a hard shot's pace the ball moves more than its width
    /// in a step, and its own collider at the new position would stand in front of whatever it passed through.
    /// </summary>
    bool Sweep(Vector3 dir, float distance, int mask, out RaycastHit hit)
    {
        bool was = myCollider?.enabled ?? false;
        if (myCollider is not null) myCollider.enabled = false;
        try { return Physics.SphereCast(previousPosition, radius, dir, out hit, distance, mask); }
        finally { if (myCollider is not null) myCollider.enabled = was; }
    }

    /// <summary>
    /// A jump that no speed of the ball explains is a placement (the cue ball put back on a spot), not a
    /// ball passing through something: sweeping it would drag the ball back towards where it was lifted.
    /// </summary>
    bool Placed(Vector3 m)
    {
        float speed = MathF.Max(previousSpeed, myRigidbody!.velocity.Length());
        return m.Length() > speed * Time.fixedDeltaTime * 1.5f + minimumExtent;
    }

    /// <summary>A ball switched back on (the cue ball taken out of a pocket) starts its path where it stands.</summary>
    protected override void OnEnable()
    {
        if (myRigidbody is null) return;
        previousPosition = myRigidbody.position;
        previousSpeed = myRigidbody.velocity.Length();
    }
}
