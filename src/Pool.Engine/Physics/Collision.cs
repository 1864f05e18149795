using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// A contact as seen from one of the two objects. Velocities are those at the moment the contact began,
/// before the solver pushed the bodies apart.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The other object's body, if it has one.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>This body's linear velocity just before the contact was resolved.</summary>
    public Vector3 selfVelocity { get; }
    /// <summary>The other body's linear velocity just before the contact was resolved (zero for a static collider).</summary>
    public Vector3 otherVelocity { get; }
    /// <summary>Velocity of this object relative to the other one: <c>selfVelocity - otherVelocity</c>.</summary>
    public Vector3 relativeVelocity => selfVelocity - otherVelocity;
    /// <summary>A point of the contact in the world.</summary>
    public Vector3 contactPoint { get; }
    /// <summary>Contact normal pointing from the other object towards this one.</summary>
    public Vector3 normal { get; }

    internal Collision(Collider other, Vector3 selfVelocity, Vector3 otherVelocity, Vector3 contactPoint, Vector3 normal)
    {
        collider = other;
        this.selfVelocity = selfVelocity;
        this.otherVelocity = otherVelocity;
        this.contactPoint = contactPoint;
        this.normal = normal;
    }
}
