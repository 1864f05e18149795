using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// The game's icon, for the desktop's launchers and the window: the 8 ball and the cue ball on a tile of baize,
/// painted like every other picture of the game.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;

    public static Texture2D Paint(int size = Size)
    {
        var p = new Painter(size, size, "app-icon");
        float s = size / 256f;
        p.FillRoundedRectGradient(4 * s, 4 * s, 248 * s, 248 * s, 44 * s, Color.Hex("#5A3A22"), Color.Hex("#3A2414"));
        p.FillRoundedRectGradient(18 * s, 18 * s, 220 * s, 220 * s, 32 * s, Color.Hex("#2F9A5C"), Color.Hex("#17623A"));
        // A pocket in the far corner, and a soft shadow under each ball toward the foot of the tile.
        p.FillCircle(210 * s, 46 * s, 20 * s, Color.Hex("#0B0F0C"));
        p.FillCircle(148 * s, 150 * s, 76 * s, new Color(0, 0, 0, 0.28f));
        p.FillCircle(76 * s, 192 * s, 40 * s, new Color(0, 0, 0, 0.28f));
        Stamp(p, BallIcons.Lit(8, (int)(148 * s)), (int)(66 * s), (int)(64 * s));
        Stamp(p, BallIcons.Lit(0, (int)(76 * s)), (int)(32 * s), (int)(146 * s));
        return p.Done();
    }

    static void Stamp(Painter p, Texture2D picture, int left, int top)
    {
        for (int y = 0; y < picture.height; y++)
            for (int x = 0; x < picture.width; x++)
            {
                var c = picture.GetPixel(x, y);
                if (c.a > 0) p.Blend(left + x, top + y, c);
            }
    }
}
