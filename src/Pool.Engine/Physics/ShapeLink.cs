using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Pool.Engine;

/// <summary>
/// Everything the physics world keeps for one <see cref="Collider"/>: the library shape built for it, the body
/// carrying it (the collider's own static body, or its rigidbody's), and what the shape was built from.
/// </summary>
internal sealed class ShapeLink
{
    public readonly Collider owner;
    /// <summary>In the world's list of colliders.</summary>
    public bool registered;
    public RigidBodyShape? shape;
    public RigidBody? host;
    /// <summary>The rigidbody whose body carries the shape; null for a static collider, which owns its host.</summary>
    public BodyLink? hostLink;

    /// <summary>Scaled size and offset the shape was built with.</summary>
    public Vector3 builtSize, builtOffset;
    /// <summary>The pose a static host was last put at.</summary>
    public Vector3 staticPos;
    public Quaternion staticRot;

    /// <summary>The layer the library's broad phase knows the shape by (see <see cref="PhysicsWorld.Relayer"/>).</summary>
    public int treeLayer;

    /// <summary>The transform stamp and raw dimensions the built shape was last checked against.</summary>
    public long syncedStamp = -1;
    public (Vector3, Vector3) syncedRaw;
    /// <summary>The world's count of body changes when the collider's carrier was last looked up.</summary>
    public int syncedBodies = -1;

    public ShapeLink(Collider owner) => this.owner = owner;

    public void Clear()
    {
        shape = null;
        host = null;
        hostLink = null;
    }
}
