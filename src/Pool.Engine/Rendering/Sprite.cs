using System.Numerics;

namespace Pool.Engine;

/// <summary>A region of a texture with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    /// <summary>Region in texture pixels (x, y from the top left, width, height).</summary>
    public (int x, int y, int w, int h) rect { get; }
    /// <summary>Pivot as a fraction of the region, (0, 0) bottom left, (0.5, 0.5) centre.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public string name { get; set; }

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for a plain stretch.</summary>
    public Vector4 border { get; init; }

    public Sprite(Texture2D texture, float pixelsPerUnit = 100f, Vector2? pivot = null, (int, int, int, int)? rect = null, string? name = null)
    {
        this.texture = texture;
        this.rect = rect ?? (0, 0, texture.width, texture.height);
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.name = name ?? texture.name;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.w / pixelsPerUnit, rect.h / pixelsPerUnit);
}
