using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pool.Engine;

/// <summary>
/// A shape that takes part in contacts, triggers and queries. On an object with a <see cref="Rigidbody"/> it
/// moves with the body; otherwise it is static and follows its transform when the transform is moved.
/// </summary>
public abstract class Collider : Component
{
    static int serials;
    internal int serial = Interlocked.Increment(ref serials);

    /// <summary>A disabled collider takes part in nothing.</summary>
    public bool enabled = true;
    /// <summary>A trigger pushes nothing; it only reports what enters and leaves it.</summary>
    public bool isTrigger;
    public PhysicMaterial? sharedMaterial;

    /// <summary>This collider's record in the physics world: its library shape and what it was built from.</summary>
    internal ShapeLink link;

    protected Collider() => link = new ShapeLink(this);

    /// <summary>The collider's own size settings, unscaled (a cheap way to notice a resize).</summary>
    internal abstract (Vector3 size, Vector3 center) RawShape { get; }

    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>The body on the same object, if any.</summary>
    public Rigidbody? attachedRigidbody => owner?.GetComponent<Rigidbody>();

    /// <summary>World-space box around the collider.</summary>
    public abstract Bounds bounds { get; }

    internal PhysicMaterial Material => sharedMaterial ?? PhysicMaterial.Default;

    /// <summary>Takes part in the world now: enabled, on an active object, not destroyed.</summary>
    internal bool Live => enabled && !destroyed && owner is { activeInHierarchy: true, IsTemplate: false };

    /// <summary>Size (scaled) and offset from the body's origin (scaled, in the object's frame).</summary>
    internal abstract void Dimensions(out Vector3 size, out Vector3 offset);

    /// <summary>How far a sphere at <paramref name="centre"/> reaches into this shape, and the way out of it (unit); 0 when clear.</summary>
    internal abstract float Penetration(Vector3 centre, float radius, out Vector3 outward);

    /// <summary>A new library shape of the given dimensions, built for this collider (see <see cref="ColliderShapes"/>).</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 size);

    /// <summary>Exact cast of a sphere of <paramref name="radius"/> (0: a ray) against this collider where it is now.</summary>
    internal abstract bool Cast(Vector3 origin, Vector3 direction, float radius, out float distance, out Vector3 normal);

    internal override void OnAttached()
    {
        if (owner is { IsTemplate: false }) Physics.World.Add(this);
    }

    internal override void OnDestroyInternal() => Physics.CurrentWorld?.Remove(this);

    internal override void ResetAfterClone()
    {
        serial = Interlocked.Increment(ref serials);
        link = new ShapeLink(this);
    }
}
