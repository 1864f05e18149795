using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// The power bar beside the table: a dark rail with a scale that runs from green at the top (soft) to red at
/// the bottom (full power), the slot glow whose grey level shows the pull, and the handle that is pulled down.
/// </summary>
public static class PowerBarArt
{
    /// <summary>Size of the rail in world units.</summary>
    public static readonly Vector2 RailSize = new(0.62f, 5.6f);

    /// <summary>Size of the handle in world units.</summary>
    public static readonly Vector2 HandleSize = new(0.82f, 0.5f);

    const float Ppu = 100f;
    static Sprite? rail, glow, handle;

    // Painted off the main thread and kept on disk, so building a match's scene does not paint them.
    // The rail's picture has room for its shadow all round.
    public static Sprite Rail => rail ??= Ahead("power-rail", Pixels(RailSize) + new Vector2(2 * ShadowRoom), PaintRail);
    public static Sprite Glow => glow ??= Ahead("power-glow", Pixels(RailSize), PaintGlow);
    public static Sprite Handle => handle ??= Ahead("power-handle", Pixels(HandleSize), PaintHandle);

    static Vector2 Pixels(Vector2 size) => new((int)(size.X * Ppu), (int)(size.Y * Ppu));

    static Sprite Ahead(string name, Vector2 pixels, Func<Sprite> paint)
        => new(Easel.Picture(name, (int)pixels.X, (int)pixels.Y, () => paint().texture, keep: Easel.Inputs()), Ppu, new Vector2(0.5f, 0.5f), name: name);

    /// <summary>Room round the rail for its shadow, in pixels of the picture.</summary>
    const int ShadowRoom = 16;

    /// <summary>
    /// The rail on its shadow. The bar stands above everything on the table, the cue included: the soft shadow
    /// round it, a little below, says so, and the rail itself is opaque to its edge, so nothing shows through it.
    /// </summary>
    static Sprite PaintRail()
    {
        int w = (int)(RailSize.X * Ppu), h = (int)(RailSize.Y * Ppu), m = ShadowRoom;
        var body = PaintRailBody(w, h);
        var p = new Painter(w + 2 * m, h + 2 * m, "power-rail");
        var t = p.Target;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                float d = Painter.RoundedRectDistance(x + 0.5f, y + 0.5f, m, m + 4, w, h, w / 2f);
                if (d < m - 2) t.SetPixel(x, y, new Color(0, 0, 0, 0.75f * (1 - Noise.SmoothStep(-3f, m - 2, d))));
            }
        // The rail over its shadow: opaque pixels are copied, only its soft edge is blended.
        var from = body.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (from[i + 3] == 255) Array.Copy(from, i, t.Pixels, ((y + m) * t.width + x + m) * 4, 4);
                else if (from[i + 3] > 0) p.Blend(x + m, y + m, body.GetPixel(x, y));
            }
        return new Sprite(p.Done(), Ppu, new Vector2(0.5f, 0.5f), name: "power-rail");
    }

    static Texture2D PaintRailBody(int w, int h)
    {
        var p = new Painter(w, h, "power-rail-body");
        p.FillRoundedRect(0, 0, w, h, w / 2f, Color.Hex("#0A0F0D"));
        p.FillRoundedRectGradient(3, 3, w - 6, h - 6, w / 2f - 3, Color.Hex("#3A2A1C"), Color.Hex("#24180F"));
        // The slot down the middle, with the scale painted into it.
        float sx = w * 0.3f, sw = w * 0.4f, sy = 24, sh = h - 48;
        p.FillRoundedRect(sx - 2, sy - 2, sw + 4, sh + 4, sw / 2f + 2, Color.Hex("#080808"));
        p.FillShape((x, y) => Painter.RoundedRectDistance(x, y, sx, sy, sw, sh, sw / 2f),
            (_, y) =>
            {
                float k = Math.Clamp((y - sy) / sh, 0f, 1f);
                var c = k < 0.5f ? Color.Lerp(Color.Hex("#3FAE5A"), Color.Hex("#E8C43A"), k * 2f) : Color.Lerp(Color.Hex("#E8C43A"), Color.Hex("#D8452E"), (k - 0.5f) * 2f);
                return c.WithAlpha(0.55f);
            }, (int)sx - 1, (int)sy - 1, (int)(sx + sw) + 2, (int)(sy + sh) + 2);
        // Ticks every tenth of the pull on both sides of the slot.
        for (int i = 0; i <= 10; i++)
        {
            float y = sy + 20 + (sh - 40) * i / 10f;
            float len = i % 5 == 0 ? 9f : 5f;
            p.FillRoundedRect(sx - 4 - len, y - 1, len, 2, 1, Color.Hex("#D9CDB4C0"));
            p.FillRoundedRect(sx + sw + 4, y - 1, len, 2, 1, Color.Hex("#D9CDB4C0"));
        }
        // A thin brass edge.
        p.FillShape((x, y) => MathF.Abs(Painter.RoundedRectDistance(x, y, 1.5f, 1.5f, w - 3, h - 3, w / 2f - 1.5f)) - 0.9f,
            (_, _) => Color.Hex("#B58B4CB0"));
        return p.Done();
    }

    static Sprite PaintGlow()
    {
        int w = (int)(RailSize.X * Ppu), h = (int)(RailSize.Y * Ppu);
        var p = new Painter(w, h, "power-glow");
        float sx = w * 0.3f, sw = w * 0.4f, sy = 24, sh = h - 48;
        p.FillShape((x, y) => Painter.RoundedRectDistance(x, y, sx - 5, sy - 5, sw + 10, sh + 10, sw / 2f + 5),
            (x, _) => Color.white.WithAlpha(0.22f + 0.18f * (1f - MathF.Abs((x - w / 2f) / (sw / 2f + 5)))));
        return new Sprite(p.Done(), Ppu, new Vector2(0.5f, 0.5f), name: "power-glow");
    }

    static Sprite PaintHandle()
    {
        int w = (int)(HandleSize.X * Ppu), h = (int)(HandleSize.Y * Ppu);
        var p = new Painter(w, h, "power-handle");
        p.FillRoundedRect(1, 3, w - 2, h - 3, h / 2.4f, Color.Hex("#00000070")); // drop shadow
        p.FillRoundedRectGradient(1, 1, w - 2, h - 4, h / 2.4f, Color.Hex("#F2E6CC"), Color.Hex("#B9A27A"));
        p.FillShape((x, y) => MathF.Abs(Painter.RoundedRectDistance(x, y, 1.5f, 1.5f, w - 3, h - 5, h / 2.4f)) - 0.8f, (_, _) => Color.Hex("#6E5533"));
        // Grip ridges and a chevron pointing down: pull this way.
        for (int i = -2; i <= 2; i++)
        {
            if (i == 0) continue;
            float x = w / 2f + i * 9f;
            p.FillRoundedRect(x - 1.5f, h * 0.22f, 3, h * 0.5f, 1.5f, Color.Hex("#7A6242"));
        }
        float cx = w / 2f, cy = h * 0.47f;
        p.FillShape((x, y) =>
        {
            float dx = MathF.Abs(x - cx);
            float line = MathF.Abs((y - cy) - (6f - dx * 0.75f)) - 1.8f;
            return dx > 8f ? MathF.Max(line, dx - 8f) : line;
        }, (_, _) => Color.Hex("#4A3620"), (int)cx - 10, (int)cy - 8, (int)cx + 11, (int)cy + 10);
        return new Sprite(p.Done(), Ppu, new Vector2(0.5f, 0.5f), name: "power-handle");
    }
}
