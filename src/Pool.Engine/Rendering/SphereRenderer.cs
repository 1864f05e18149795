using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// A ball: a shaded, glossy sphere of <see cref="radius"/> world units with the transform's full 3D
/// rotation, so it visibly rolls. Its picture is <c>material.mainTexture</c>, laid equirectangularly:
/// u runs around the equator, v from the north pole (local +y, top row) to the south pole. With no
/// rotation the middle of the picture (u = v = 0.5) faces the camera. <c>material.color</c> tints it.
/// </summary>
public sealed class SphereRenderer : Renderer
{
    public float radius = 0.5f;

    internal override bool Covers(Vector2 world)
    {
        var c = transform.position;
        float r = radius * MathF.Abs(transform.lossyScale.X);
        return Vector2.DistanceSquared(world, new Vector2(c.X, c.Y)) <= r * r;
    }

    internal override void Draw(IWorldCanvas canvas)
    {
        if (radius <= 0 || material.color.a <= 0) return;
        canvas.Sphere(Model(), material.mainTexture, material.color);
    }

    /// <summary>Unit sphere to world: scale by radius (and the lossy scale), the world rotation, then the position.</summary>
    internal Matrix4x4 Model()
    {
        var t = transform;
        var s = t.lossyScale * radius;
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
    }
}
