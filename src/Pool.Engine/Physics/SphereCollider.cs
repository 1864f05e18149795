using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pool.Engine;

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    public Vector3 center;

    /// <summary>The radius in the world.</summary>
    internal float WorldRadius => MathF.Abs(radius) * JitterMath.MaxAbs(transform.lossyScale);

    internal Vector3 WorldCenter => transform.TransformPoint(center);

    internal override (Vector3 size, Vector3 center) RawShape => (new Vector3(radius, 0, 0), center);

    public override Bounds bounds => new(WorldCenter, new Vector3(2f * WorldRadius));

    internal override void Dimensions(out Vector3 size, out Vector3 offset)
    {
        size = new Vector3(MathF.Max(WorldRadius, 1e-4f), 0, 0);
        offset = center * transform.lossyScale;
    }

    internal override RigidBodyShape CreateShape(Vector3 size) => new ColliderShapes.Sphere(this, size.X);

    internal override float Penetration(Vector3 centre, float radius, out Vector3 outward)
    {
        var d = centre - WorldCenter;
        float len = d.Length();
        outward = len > 1e-6f ? d / len : Vector3.UnitX;
        return MathF.Max(0f, WorldRadius + radius - len);
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, out float distance, out Vector3 normal)
        => ShapeCast.Sphere(origin, direction, WorldCenter, WorldRadius + radius, out distance, out normal);
}
