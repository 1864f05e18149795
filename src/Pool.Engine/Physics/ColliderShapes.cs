using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pool.Engine;

/// <summary>
/// The library's shapes as we build them for colliders: each one carries its collider, so the pairs the
/// library hands back lead straight to their colliders, with no table to look them up in on every pair and step.
/// </summary>
internal static class ColliderShapes
{
    /// <summary>The collider a shape was built for; null for a shape that is not ours.</summary>
    public static Collider? Of(IDynamicTreeProxy proxy) => proxy switch
    {
        Sphere s => s.owner,
        Box b => b.owner,
        Moved m => m.owner,
        _ => null,
    };

    public sealed class Sphere(Collider owner, float radius) : SphereShape(radius)
    {
        public readonly Collider owner = owner;
    }

    public sealed class Box(Collider owner, JVector size) : BoxShape(size)
    {
        public readonly Collider owner = owner;
    }

    /// <summary>A shape set off from its body's origin.</summary>
    public sealed class Moved(Collider owner, RigidBodyShape shape, JVector offset) : TransformedShape(shape, offset)
    {
        public readonly Collider owner = owner;
    }
}
