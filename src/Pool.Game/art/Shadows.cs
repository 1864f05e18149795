using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Game.Art;

/// <summary>
/// The soft shadow a ball throws on the cloth. Put a <see cref="SpriteRenderer"/> with <see cref="Ball"/>
/// at the ball's position plus <see cref="Offset"/>, at depth <see cref="Z"/> (above the table picture,
/// under the balls); the light comes from the upper left, so the shadow falls to the lower right.
/// </summary>
public static class Shadows
{
    const int Size = 64;

    /// <summary>Radius in world units where the shadow has faded out completely.</summary>
    public const float Reach = 0.29f;

    /// <summary>Where the shadow sits relative to its ball's centre, in world units.</summary>
    public static readonly Vector2 Offset = new(0.045f, -0.055f);

    /// <summary>Depth for shadow sprites: just above the cloth picture at z = 1.</summary>
    public const float Z = 0.9f;

    static Sprite? ball;

    /// <summary>
    /// A dark, round, blurred disc; alpha only, pivot in the middle. Two parts: a tight contact shadow that hugs the
    /// ball's edge, where the ball nearly touches the cloth and the lamp cannot reach, and a wide soft penumbra.
    /// </summary>
    public static Sprite Ball => ball ??= new Sprite(Easel.Picture("ball-shadow", Size, Size, Paint), Size / (2 * Reach), new Vector2(0.5f, 0.5f));

    // Painted off the main thread, so building a match's table does not paint it.
    static Texture2D Paint()
    {
        var tex = new Texture2D(Size, Size, "ball-shadow");
        float edge = TableGeometry.BallRadius / Reach;
        float core = edge * 0.78f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2 - 1, dy = (y + 0.5f) / Size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float contact = 1 - Noise.SmoothStep(core, edge + 0.14f, r);
                float penumbra = 1 - Noise.SmoothStep(core, 1f, r);
                float a = 1 - (1 - 0.45f * contact) * (1 - 0.45f * penumbra);
                tex.SetPixel(x, y, new Color(0.02f, 0.03f, 0.02f, a));
            }
        tex.Apply();
        return tex;
    }
}
