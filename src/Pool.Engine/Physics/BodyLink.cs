using System.Numerics;
using Jitter2.Dynamics;

namespace Pool.Engine;

/// <summary>
/// Everything the physics world keeps for one <see cref="Rigidbody"/>: the library body (while the object is
/// live), the pose the body was last written with, what waits for the next step, and what was asked of it
/// before the body existed. The component only holds this; the world reads and writes it.
/// </summary>
internal sealed class BodyLink
{
    public readonly Rigidbody owner;
    /// <summary>In the world's list of bodies.</summary>
    public bool registered;
    public RigidBody? body;

    /// <summary>The transform's pose when the body was last put on it or read from it.</summary>
    public Vector3 lastPos;
    public Quaternion lastRot = Quaternion.Identity;
    /// <summary>The transform's chain stamp when <see cref="lastPos"/> and <see cref="lastRot"/> were read from it (-1: not known).</summary>
    public long lastStamp = -1;
    /// <summary>Where the frozen position axes are held.</summary>
    public Vector3 heldPos;

    public Vector3 forceSum, torqueSum;
    public Vector3? moveTarget;
    public bool sleepAsked;
    /// <summary>Woken while asleep: the library wakes the body at the next step, and until then it counts as awake.</summary>
    public bool wakePending;

    /// <summary>Velocities set while there was no body: the body starts with them.</summary>
    public Vector3 pendingVelocity, pendingAngular;

    public BodyLink(Rigidbody owner) => this.owner = owner;

    /// <summary>A copy's start: the motion of this one (its body's, if it has one) and its unspent forces.</summary>
    public BodyLink ForCopy(Rigidbody copy) => new(copy)
    {
        pendingVelocity = body is { } b ? b.Velocity.V() : pendingVelocity,
        pendingAngular = body is { } c ? c.AngularVelocity.V() : pendingAngular,
        forceSum = forceSum,
        torqueSum = torqueSum,
    };

    /// <summary>Velocities set before the body existed.</summary>
    public (Vector3 v, Vector3 w) TakePending()
    {
        var r = (pendingVelocity, pendingAngular);
        pendingVelocity = pendingAngular = Vector3.Zero;
        return r;
    }
}
