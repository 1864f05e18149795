using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Dynamics;

namespace Pool.Engine;

/// <summary>
/// Contacts of a sphere with a sphere or a box, worked out in closed form instead of by the library's general
/// convex search: the same answer (exact, where the search stops at a tolerance) at a small part of the cost.
/// Results follow the library's conventions for its first shape A and second shape B: the normal points from A
/// towards B, <c>pointA</c> is A's deepest point inside B, <c>pointB</c> B's deepest point inside A, and the
/// penetration is how far they overlap (a contact needs it above 0).
/// </summary>
internal static class ExactContact
{
    /// <summary>False for any other pair of shapes: the library's own search decides those.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryFind(Collider a, Collider b, RigidBody ha, RigidBody hb,
        out Vector3 pointA, out Vector3 pointB, out Vector3 normal, out float penetration)
    {
        if (a is SphereCollider)
        {
            if (b is SphereCollider) { Spheres(a, b, ha, hb, out pointA, out pointB, out normal, out penetration); return true; }
            if (b is BoxCollider) { SphereBox(a, b, ha, hb, out pointA, out pointB, out normal, out penetration); return true; }
        }
        else if (a is BoxCollider && b is SphereCollider)
        {
            SphereBox(b, a, hb, ha, out pointB, out pointA, out normal, out penetration);
            normal = -normal;
            return true;
        }
        pointA = pointB = normal = default;
        penetration = 0f;
        return false;
    }

    /// <summary>Where a collider's shape sits on its body (the shape is only ever moved, never turned, on it).</summary>
    static Vector3 Centre(Collider c, RigidBody host, out Quaternion q)
    {
        q = host.Orientation.Q();
        var offset = c.link.builtOffset;
        var p = host.Position.V();
        return offset == Vector3.Zero ? p : p + MatchMath.Rotate(offset, q);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Spheres(Collider a, Collider b, RigidBody ha, RigidBody hb,
        out Vector3 pointA, out Vector3 pointB, out Vector3 normal, out float penetration)
    {
        float ra = a.link.builtSize.X, rb = b.link.builtSize.X;
        var ca = Centre(a, ha, out _);
        var cb = Centre(b, hb, out _);
        var d = cb - ca;
        float len = d.Length();
        normal = len > 1e-7f ? d / len : Vector3.UnitX;
        pointA = ca + normal * ra;
        pointB = cb - normal * rb;
        penetration = ra + rb - len;
    }

    /// <summary>Sphere <paramref name="s"/> (as shape A) against box <paramref name="box"/> (as shape B).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SphereBox(Collider s, Collider box, RigidBody hs, RigidBody hb,
        out Vector3 pointA, out Vector3 pointB, out Vector3 normal, out float penetration)
    {
        float r = s.link.builtSize.X;
        var c = Centre(s, hs, out _);
        var centre = Centre(box, hb, out var q);
        var h = 0.5f * box.link.builtSize;
        var inv = Quaternion.Conjugate(q);
        var local = MatchMath.Rotate(c - centre, inv);
        var closest = Vector3.Clamp(local, -h, h);
        var d = local - closest;
        float len = d.Length();
        Vector3 n; // outward from the box, in its frame
        if (len > 1e-7f)
        {
            n = d / len;
            penetration = r - len;
        }
        else
        {
            // the centre is inside: out through the nearest face
            var gap = h - Vector3.Abs(local);
            int axis = gap.X < gap.Y ? (gap.X < gap.Z ? 0 : 2) : (gap.Y < gap.Z ? 1 : 2);
            float depth = axis switch { 0 => gap.X, 1 => gap.Y, _ => gap.Z };
            float sign = (axis switch { 0 => local.X, 1 => local.Y, _ => local.Z }) < 0f ? -1f : 1f;
            n = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
            closest = local + n * depth;
            penetration = r + depth;
        }
        var outward = MatchMath.Rotate(n, q);
        normal = -outward;
        pointA = c - outward * r;
        pointB = centre + MatchMath.Rotate(closest, q);
    }
}
