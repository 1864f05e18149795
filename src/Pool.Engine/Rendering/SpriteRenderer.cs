using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// Draws a sprite at the transform's world position, rotation and scale; one texture pixel is
/// 1 / pixelsPerUnit world units, and the sprite's pivot sits on the transform's position.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    /// <summary>Multiplied with the material colour.</summary>
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 size => sprite?.size ?? Vector2.Zero;

    internal override bool Covers(Vector2 world)
    {
        if (sprite is not { } s) return false;
        var p = LocalPoint(world);
        var sc = transform.lossyScale;
        var sz = s.size * new Vector2(MathF.Abs(sc.X), MathF.Abs(sc.Y));
        float x0 = -s.pivot.X * sz.X, y0 = -s.pivot.Y * sz.Y;
        return p.X >= x0 && p.X <= x0 + sz.X && p.Y >= y0 && p.Y <= y0 + sz.Y;
    }

    internal override void Draw(IWorldCanvas canvas)
    {
        if (sprite is not { } s || s.pixelsPerUnit <= 0) return;
        var tint = color * material.color;
        if (tint.a <= 0) return;
        canvas.Quad(s.texture, Corners(), Uvs(), tint);
    }

    /// <summary>Corners in world units: bottom left, bottom right, top right, top left.</summary>
    internal Quad4 Corners()
    {
        var s = sprite!;
        var sz = s.size;
        float x0 = -s.pivot.X * sz.X, x1 = x0 + sz.X;
        float y0 = -s.pivot.Y * sz.Y, y1 = y0 + sz.Y;
        var t = transform;
        var pos = t.position;
        var rot = t.rotation;
        var scale = t.lossyScale;
        Vector3 P(float x, float y) => pos + Vector3.Transform(new Vector3(x * scale.X, y * scale.Y, 0f), rot);
        return new Quad4 { A = P(x0, y0), B = P(x1, y0), C = P(x1, y1), D = P(x0, y1) };
    }

    internal Quad4Uv Uvs()
    {
        var s = sprite!;
        var tex = s.texture;
        float u0 = (float)s.rect.x / tex.width, u1 = (float)(s.rect.x + s.rect.w) / tex.width;
        float vTop = (float)s.rect.y / tex.height, vBottom = (float)(s.rect.y + s.rect.h) / tex.height;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (vTop, vBottom) = (vBottom, vTop);
        return new Quad4Uv
        {
            A = new Vector2(u0, vBottom), B = new Vector2(u1, vBottom),
            C = new Vector2(u1, vTop), D = new Vector2(u0, vTop),
        };
    }
}
