using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// Pictures of the front-end screens: the cloth backdrop, the player's default avatar and the coin. Painted
/// off the main thread (<see cref="Easel"/>); the backdrop is kept on disk too.
/// </summary>
public static class MenuArt
{
    const int BackdropWidth = 640, BackdropHeight = 360, AvatarSize = 128, CoinSize = 64;

    static Texture2D? backdrop;
    static Sprite? avatar, coin;

    /// <summary>Baize seen close up: a lit centre fading to dark edges, the nap's fine grain and the head string with its spot.</summary>
    public static Texture2D Backdrop => backdrop ??= Easel.Picture("menu-backdrop", BackdropWidth, BackdropHeight, PaintBackdrop, keep: Easel.Inputs());

    /// <summary>The default avatar: a player's head and shoulders in a round badge.</summary>
    public static Sprite Avatar => avatar ??= new Sprite(Easel.Picture("avatar-default", AvatarSize, AvatarSize, PaintAvatar), 100f);

    /// <summary>A gold coin.</summary>
    public static Sprite Coin => coin ??= new Sprite(Easel.Picture("coin", CoinSize, CoinSize, PaintCoin), 100f);

    static Texture2D PaintBackdrop()
    {
        const int w = BackdropWidth, h = BackdropHeight;
        var tex = new Texture2D(w, h, "menu-backdrop");
        var lit = Color.Hex("#2A8A55");
        var mid = Color.Hex("#1B6A3F");
        var dark = Color.Hex("#0A2617");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Light from a lamp above the middle, a little high.
                float dx = (x - w * 0.5f) / (w * 0.62f), dy = (y - h * 0.42f) / (h * 0.78f);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                var c = r < 0.45f ? Color.Lerp(lit, mid, r / 0.45f) : Color.Lerp(mid, dark, Math.Clamp((r - 0.45f) / 0.75f, 0f, 1f));
                // The nap: fine value noise, a touch stronger along x as brushed cloth is.
                float grain = (Noise.Value(x * 0.9f, y * 0.35f, 11) - 0.5f) * 0.05f + (Noise.Hash(x, y, 5) - 0.5f) * 0.035f;
                c = new Color(Math.Clamp(c.r + grain, 0, 1), Math.Clamp(c.g + grain * 1.3f, 0, 1), Math.Clamp(c.b + grain, 0, 1), 1f);
                tex.SetPixel(x, y, c);
            }
        var p = new Painter(tex);
        // Only the foot spot is marked: a head string drawn from top to bottom of the screen reads as a seam in the cloth.
        p.FillCircle(w * 0.73f, h * 0.5f, 3.2f, new Color(1, 1, 1, 0.16f));
        return p.Done();
    }

    static Texture2D PaintAvatar()
    {
        const int s = AvatarSize;
        var p = new Painter(s, s, "avatar-default");
        float c = s / 2f;
        p.FillShape((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (c - 2), (_, y) => Color.Lerp(Color.Hex("#3C7E68"), Color.Hex("#1E4A3D"), y / s));
        var figure = Color.Hex("#D9E6DF");
        p.FillCircle(c, s * 0.40f, s * 0.17f, figure);
        // Shoulders: the top half of a wide ellipse, cut by the badge.
        p.FillShape((x, y) =>
        {
            float ex = (x - c) / (s * 0.33f), ey = (y - s * 0.93f) / (s * 0.30f);
            float inEllipse = (MathF.Sqrt(ex * ex + ey * ey) - 1f) * s * 0.3f;
            float inBadge = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (c - 2);
            return MathF.Max(inEllipse, inBadge);
        }, (_, _) => figure);
        p.Ring(c, c, c - 3, 3f, Color.Hex("#E0A83A"));
        return p.Done();
    }

    static Texture2D PaintCoin()
    {
        const int s = CoinSize;
        var p = new Painter(s, s, "coin");
        float c = s / 2f;
        p.FillShape((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (c - 2), (_, y) => Color.Lerp(Color.Hex("#FFD66B"), Color.Hex("#C8861F"), y / s));
        p.Ring(c, c, c - 9, 2.5f, Color.Hex("#A86A12"));
        p.FillShape((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (c - 11), (_, y) => Color.Lerp(Color.Hex("#F9C64C"), Color.Hex("#E0A83A"), y / s));
        // A small star in the middle.
        p.FillShape((x, y) => Star(x - c, y - c, 12f, 5.2f), (_, _) => Color.Hex("#FFF1BE"));
        return p.Done();
    }

    /// <summary>Rough signed distance to a five-pointed star of outer radius <paramref name="outer"/>.</summary>
    static float Star(float x, float y, float outer, float inner)
    {
        float a = MathF.Atan2(x, -y);
        float r = MathF.Sqrt(x * x + y * y);
        float seg = MathF.Tau / 5f;
        float t = MathF.Abs(((a % seg) + seg) % seg - seg / 2f) / (seg / 2f); // 0 at a point, 1 between points
        float edge = outer + (inner - outer) * t;
        return r - edge;
    }
}
