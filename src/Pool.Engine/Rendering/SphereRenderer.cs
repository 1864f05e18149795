using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// A ball: a shaded, glossy sphere of <see cref="radius"/> world units with the transform's full 3D
/// rotation, so it visibly rolls. Its picture is <c>material.mainTexture</c>, laid equirectangularly:
/// u runs around the equator, v from the north pole (local +y, top row) to the south pole. With no
/// rotation the middle of the picture (u = v = 0.5) faces the camera. <c>material.color</c> tints it.
/// The picture can be moved, scaled and tinted apart from the object (<see cref="drawOffset"/>,
/// <see cref="drawScale"/>, <see cref="drawTint"/>) so a behaviour can animate what is seen while
/// the object and its body carry on where they are.
/// </summary>
public sealed class SphereRenderer : Renderer
{
    public float radius = 0.5f;

    /// <summary>World units the sphere is drawn away from the transform's position.</summary>
    public Vector3 drawOffset;

    /// <summary>Factor on the drawn size, about the drawn centre.</summary>
    public float drawScale = 1f;

    /// <summary>Multiplied with the material colour when drawn.</summary>
    public Color drawTint = Color.white;

    /// <summary>Where the sphere's centre is drawn.</summary>
    public Vector3 drawnCentre => transform.position + drawOffset;

    /// <summary>The drawn radius in world units.</summary>
    public float drawnRadius => radius * MathF.Abs(transform.lossyScale.X) * drawScale;

    /// <summary>The colour the sphere is drawn with.</summary>
    public Color drawnColor => material.color * drawTint;

    /// <summary>Draws the sphere exactly where and as the object is again.</summary>
    public void ClearDrawAdjustments()
    {
        drawOffset = Vector3.Zero;
        drawScale = 1f;
        drawTint = Color.white;
    }

    internal override float DrawDepth => layerDepth ?? transform.position.Z + drawOffset.Z;

    internal override bool Covers(Vector2 world)
    {
        var c = drawnCentre;
        float r = drawnRadius;
        return Vector2.DistanceSquared(world, new Vector2(c.X, c.Y)) <= r * r;
    }

    internal override void Draw(IWorldCanvas canvas)
    {
        var color = drawnColor;
        if (radius <= 0 || drawScale <= 0 || color.a <= 0) return;
        canvas.Sphere(Model(), material.mainTexture, color);
    }

    /// <summary>Unit sphere to world: scale by radius (the lossy and the draw scale), the world rotation, then the drawn position.</summary>
    internal Matrix4x4 Model()
    {
        var t = transform;
        var s = t.lossyScale * (radius * drawScale);
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(drawnCentre);
    }
}
