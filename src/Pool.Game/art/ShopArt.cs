using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>Pictures of the cue screens: the coin, the shop's button faces and the selection frame, painted off the main thread.</summary>
public static class ShopArt
{
    static Sprite? coin, buyFace, blueFace, frame;

    /// <summary>A gold coin with a raised rim.</summary>
    public static Sprite Coin => coin ??= Easel.Sprite("coin", 64, 64, PaintCoin);

    /// <summary>The face of a shop button for a cue not yet owned: green.</summary>
    public static Sprite BuyFace => buyFace ??= FaceSprite("shop-buy", Color.Hex("#39B36A"), Color.Hex("#23824A"));

    /// <summary>The face of a shop button for an owned cue: blue.</summary>
    public static Sprite BlueFace => blueFace ??= FaceSprite("shop-blue", Color.Hex("#3D8BE0"), Color.Hex("#2560A8"));

    /// <summary>A white rounded outline, sliced so it frames boxes of any size; tint it with the image colour.</summary>
    public static Sprite Frame => frame ??= Easel.Sprite("selection-frame", 64, 64, PaintFrame, border: new Vector4(FrameRadius + 6));

    const int FaceWidth = 96, FaceHeight = 64, FaceRadius = 16, FrameRadius = 14;

    static Sprite FaceSprite(string name, Color top, Color bottom)
        => Easel.Sprite(name, FaceWidth, FaceHeight, () => Face(name, top, bottom), border: new Vector4(FaceRadius + 4));

    static Texture2D PaintCoin()
    {
        const int s = 64;
        var p = new Painter(s, s, "coin");
        float c = s / 2f;
        p.FillCircle(c, c + 1.5f, c - 3, new Color(0, 0, 0, 0.3f));
        p.FillShape((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (c - 4),
            (_, y) => Color.Lerp(Color.Hex("#FFE27A"), Color.Hex("#D89A1E"), y / s), 0, 0, s, s);
        p.Ring(c, c, c - 12, 2.5f, Color.Hex("#B07A12"));
        p.FillShape((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (c - 15),
            (_, y) => Color.Lerp(Color.Hex("#FFD453"), Color.Hex("#E8A92A"), y / s), 0, 0, s, s);
        // A five-pointed star struck into the face.
        var star = FlagShapes.Star(c, c + 1, 11f);
        p.FillShape((x, y) => FlagShapes.InPolygon(star, x, y) ? -1f : 1f, (_, _) => Color.Hex("#C0841A"), 0, 0, s, s);
        p.FillShape((x, y) => MathF.Abs(MathF.Sqrt((x - c + 8) * (x - c + 8) + (y - c + 9) * (y - c + 9)) - 14) - 1.2f,
            (x, y) => new Color(1f, 1f, 1f, y < c - 6 && x < c ? 0.55f : 0f), 0, 0, s, s);
        return p.Done();
    }

    static Texture2D Face(string name, Color top, Color bottom)
    {
        const int w = FaceWidth, h = FaceHeight, r = FaceRadius;
        var p = new Painter(w, h, name);
        p.FillRoundedRect(1, 3, w - 2, h - 3, r, new Color(0, 0, 0, 0.3f));
        p.FillRoundedRectGradient(1, 1, w - 2, h - 4, r, top, bottom);
        p.FillShape((x, y) => Painter.RoundedRectDistance(x, y, 4, 3, w - 8, (h - 4) / 2f - 3, r - 4),
            (_, y) => new Color(1f, 1f, 1f, 0.16f * (1f - y / (h / 2f))), 0, 0, w, h / 2);
        return p.Done();
    }

    static Texture2D PaintFrame()
    {
        const int s = 64, r = FrameRadius;
        const float thick = 4.5f;
        var p = new Painter(s, s, "selection-frame");
        p.FillShape((x, y) => MathF.Abs(Painter.RoundedRectDistance(x, y, 2, 2, s - 4, s - 4, r)) - thick / 2, (_, _) => Color.white);
        return p.Done();
    }
}
