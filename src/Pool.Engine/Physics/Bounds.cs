/*
 * Holds a box as centre and half-size and computes the full size and both corners on each read, so
 * setting size leaves the centre where it is.
 */
using System.Numerics;

namespace Pool.Engine;

/// <summary>An axis-aligned box in the world.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.center - center);
        // Centres may lie as far apart as the summed half-sizes: 1 and 2 still meet at distance 3,
        // because touching counts.
        var e = extents + other.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
