using System.Numerics;

namespace Pool.Engine;

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    /// <summary>How far along the cast direction the ray (or the sphere's centre) went before the hit.</summary>
    public float distance;
    /// <summary>The point of contact on the surface of the collider that was hit.</summary>
    public Vector3 point;
    /// <summary>The surface normal at the contact, pointing out of the collider that was hit.</summary>
    public Vector3 normal;
    public Collider collider;

    public readonly GameObject gameObject => collider.gameObject;
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
