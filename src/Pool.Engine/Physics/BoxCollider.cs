/*
 * Tests against a turned box happen in the box's own frame, where it is axis-aligned: Penetration
 * and Cast subtract WorldCenter, rotate by the conjugate of the rotation, work against half of
 * WorldSize, then rotate the normal back. They read the transform on each call, while Dimensions
 * and CreateShape supply what the physics library's shape is built from.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pool.Engine;

/// <summary>A box turned with its object; its size is scaled by the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    public Vector3 center;

    internal override (Vector3 size, Vector3 center) RawShape => (size, center);

    /// <summary>
    /// Abs keeps a negative scale from producing negative half-sizes, which would invert the -h to
    /// h clamp in Penetration.
    /// </summary>
    internal Vector3 WorldSize => Vector3.Abs(size * transform.lossyScale);

    internal Vector3 WorldCenter => transform.TransformPoint(center);

    public override Bounds bounds
    {
        get
        {
            var h = WorldSize * 0.5f;
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation);
            // The rows of m are the box's axes in world space, so each world extent adds up the
            // three half-sizes' absolute shares; half-sizes of 1 turned 45° about z reach about
            // 1.41 in x and y.
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(WorldCenter, 2f * e);
        }
    }

    internal override void Dimensions(out Vector3 size, out Vector3 offset)
    {
        // A flat box gets at least 0.0001 per axis here; Penetration and Cast use the size without
        // this floor.
        size = Vector3.Max(WorldSize, new Vector3(1e-4f));
        offset = center * transform.lossyScale;
    }

    internal override RigidBodyShape CreateShape(Vector3 size) => new ColliderShapes.Box(this, size.J());

    internal override float Penetration(Vector3 centre, float radius, out Vector3 outward)
    {
        var q = transform.rotation;
        var local = MatchMath.Rotate(centre - WorldCenter, Quaternion.Conjugate(q));
        var h = WorldSize * 0.5f;
        var closest = Vector3.Clamp(local, -h, h);
        var d = local - closest;
        float len = d.Length();
        if (len < 1e-6f)
        {
            // The centre is inside: out through the nearest face.
            var gap = h - Vector3.Abs(local);
            int axis = gap.X < gap.Y ? (gap.X < gap.Z ? 0 : 2) : (gap.Y < gap.Z ? 1 : 2);
            var n = axis switch { 0 => new Vector3(MathF.Sign(local.X), 0, 0), 1 => new Vector3(0, MathF.Sign(local.Y), 0), _ => new Vector3(0, 0, MathF.Sign(local.Z)) };
            if (n == Vector3.Zero) n = Vector3.UnitX;
            outward = MatchMath.Rotate(n, q);
            // The sphere must clear the face completely: radius 0.5 with the centre 0.1 inside
            // gives 0.6.
            return radius + (axis switch { 0 => gap.X, 1 => gap.Y, _ => gap.Z });
        }
        outward = MatchMath.Rotate(d / len, q);
        return MathF.Max(0f, radius - len);
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, out float distance, out Vector3 normal)
    {
        var q = transform.rotation;
        var inv = Quaternion.Conjugate(q);
        var o = MatchMath.Rotate(origin - WorldCenter, inv);
        var d = MatchMath.Rotate(direction, inv);
        bool hit = ShapeCast.RoundedBox(o, d, WorldSize * 0.5f, radius, out distance, out var n);
        normal = hit ? MatchMath.Rotate(n, q) : default;
        return hit;
    }
}
