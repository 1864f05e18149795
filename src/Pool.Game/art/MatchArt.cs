using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// Pictures of the head-to-head screens: the players' avatar frames, the VS badge, coins and the pot's pile
/// of coins, the speech bubble, the reel window's shading and the no-connection sign. Painted once, off the
/// main thread, and shared; the dearer ones are kept on disk too.
/// </summary>
public static class MatchArt
{
    /// <summary>Outer size of an avatar frame in pixels; the opening inside is <see cref="FrameOpening"/>.</summary>
    public static readonly Vector2 FrameSize = new(212, 272);
    public static readonly Vector2 FrameOpening = new(178, 238);

    const int FrameWidth = 212, FrameHeight = 272;

    static Sprite? coinBar, glow, myFrame, opponentFrame, vs, coin, pile, bubble, shadeTop, shadeBottom, payLine, noSignal;

    /// <summary>The player's frame: polished gold.</summary>
    public static Sprite MyFrame => myFrame ??= Easel.Sprite("frame-my", FrameWidth, FrameHeight, () => Frame("frame-my", Color.Hex("#F6D27A"), Color.Hex("#B9852A")), keep: Easel.Inputs());

    /// <summary>The opponent's frame: lacquered red.</summary>
    public static Sprite OpponentFrame => opponentFrame ??= Easel.Sprite("frame-opponent", FrameWidth, FrameHeight, () => Frame("frame-opponent", Color.Hex("#F0857C"), Color.Hex("#A8322B")), keep: Easel.Inputs());

    /// <summary>The badge behind the VS letters: a sunburst in gold and red.</summary>
    public static Sprite VsBadge => vs ??= Easel.Sprite("vs-badge", 200, 200, PaintVs, keep: Easel.Inputs());

    /// <summary>One gold coin.</summary>
    public static Sprite Coin => coin ??= Easel.Sprite("coin", 96, 96, PaintCoin);

    /// <summary>A pile of gold coins (the pot).</summary>
    public static Sprite CoinPile => pile ??= Easel.Sprite("coin-pile", 200, 140, PaintPile, keep: Easel.Inputs());

    /// <summary>A white speech bubble with its tail at the bottom right.</summary>
    public static Sprite Bubble => bubble ??= Easel.Sprite("bubble", 320, 110, PaintBubble, keep: Easel.Inputs());

    /// <summary>Dark to clear, top down: the reel's tiles seem to turn away under the window's upper edge. Its outer three of 64 rows are empty (let them sit under the frame).</summary>
    public static Sprite ShadeTop => shadeTop ??= Easel.Sprite("shade-top", 8, 64, () => Shade(true));

    /// <summary>Clear to dark, top down: the same at the window's lower edge.</summary>
    public static Sprite ShadeBottom => shadeBottom ??= Easel.Sprite("shade-bottom", 8, 64, () => Shade(false));

    /// <summary>A dark pill with a gold rim: the bar a coin amount sits on.</summary>
    public static Sprite CoinBar => coinBar ??= Easel.Sprite("coin-bar", 240, 64, PaintCoinBar);

    /// <summary>A soft round glow, white in the middle and clear at the edge (tint it).</summary>
    public static Sprite Glow => glow ??= Easel.Sprite("glow", 128, 128, PaintGlow);

    /// <summary>A small gold diamond marking the reel's centre line.</summary>
    public static Sprite PayLine => payLine ??= Easel.Sprite("pay-line", 32, 32, PaintPayLine);

    /// <summary>Signal arcs struck through: no connection.</summary>
    public static Sprite NoSignal => noSignal ??= Easel.Sprite("no-signal", 128, 128, PaintNoSignal);

    static Texture2D Frame(string name, Color light, Color dark)
    {
        const int w = FrameWidth, h = FrameHeight;
        var p = new Painter(w, h, name);
        float ox = (FrameSize.X - FrameOpening.X) / 2, oy = (FrameSize.Y - FrameOpening.Y) / 2;
        float Outer(float x, float y) => Painter.RoundedRectDistance(x, y, 2, 2, w - 4, h - 4, 30);
        float Inner(float x, float y) => Painter.RoundedRectDistance(x, y, ox, oy, w - 2 * ox, h - 2 * oy, 20);
        // A soft glow just outside, the metal band with light from the top left, a bevel and the inner lip.
        p.FillShape((x, y) => MathF.Max(Outer(x, y), -Inner(x, y)), (x, y) =>
        {
            float t = Math.Clamp((x / w + y / h) * 0.5f, 0f, 1f);
            var c = Color.Lerp(light, dark, t);
            float band = MathF.Abs(MathF.Sin((x - y) * 0.045f));
            return Color.Lerp(c, Color.white, 0.12f * band * (1 - t));
        });
        p.FillShape((x, y) => MathF.Abs(Outer(x, y) + 2.5f) - 1.2f, (_, y) => Color.white.WithAlpha(0.45f * (1 - y / h)));
        p.FillShape((x, y) => MathF.Abs(Inner(x, y) - 2.5f) - 1.5f, (_, _) => Color.Lerp(dark, Color.black, 0.35f));
        p.FillShape((x, y) => MathF.Abs(Inner(x, y) - 6f) - 0.8f, (_, _) => Color.white.WithAlpha(0.35f));
        // Rivets at the corners.
        foreach (var (cx, cy) in new[] { (18f, 18f), (w - 18f, 18f), (18f, h - 18f), (w - 18f, h - 18f) })
        {
            p.FillCircle(cx, cy + 1, 4.5f, Color.black.WithAlpha(0.3f));
            p.FillCircle(cx, cy, 4f, Color.Lerp(light, Color.white, 0.5f));
        }
        return p.Done();
    }

    static Texture2D PaintVs()
    {
        const int s = 200;
        var p = new Painter(s, s, "vs-badge");
        float c = s / 2f;
        // Sunburst: a sixteen-point star.
        p.FillShape((x, y) =>
        {
            float dx = x - c, dy = y - c;
            float a = MathF.Atan2(dy, dx);
            float r = 72f + 20f * MathF.Pow(MathF.Abs(MathF.Cos(a * 8f)), 3f);
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }, (x, y) => Color.Lerp(Color.Hex("#F6D27A"), Color.Hex("#C9962E"), y / s));
        p.FillCircle(c, c + 3, 66, Color.black.WithAlpha(0.3f));
        p.FillShape((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - 64,
            (x, y) => Color.Lerp(Color.Hex("#E0524A"), Color.Hex("#8E221C"), y / s));
        p.Ring(c, c, 60, 3f, Color.white.WithAlpha(0.55f));
        p.FillShape((x, y) => MathF.Max(MathF.Sqrt((x - c) * (x - c) + (y - c + 6) * (y - c + 6)) - 56, y - c + 4), (_, y) => Color.white.WithAlpha(0.14f));
        return p.Done();
    }

    static void CoinFace(Painter p, float cx, float cy, float r)
    {
        var gold = Color.Hex("#F2C14E");
        var deep = Color.Hex("#B8821E");
        p.FillCircle(cx, cy + r * 0.08f, r, Color.Hex("#8A5E12"));
        p.FillShape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r,
            (x, y) => Color.Lerp(Color.Hex("#FFE08A"), deep, Math.Clamp((y - (cy - r)) / (2 * r), 0f, 1f)));
        p.Ring(cx, cy, r * 0.78f, MathF.Max(1.2f, r * 0.07f), Color.Lerp(deep, Color.black, 0.1f).WithAlpha(0.8f));
        p.FillCircle(cx, cy, r * 0.7f, gold);
        // A five-pointed star struck in the middle.
        p.FillShape((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float a = MathF.Atan2(dy, dx) + MathF.PI / 2;
            float k = MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 2.2f);
            return MathF.Sqrt(dx * dx + dy * dy) - r * (0.2f + 0.3f * k);
        }, (_, _) => deep);
        p.FillShape((x, y) => MathF.Max(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r * 0.9f, (y - cy) + r * 0.25f),
            (_, _) => Color.white.WithAlpha(0.22f));
    }

    static Texture2D PaintCoin()
    {
        const int s = 96;
        var p = new Painter(s, s, "coin");
        CoinFace(p, s / 2f, s / 2f - 2, s / 2f - 5);
        return p.Done();
    }

    static Texture2D PaintPile()
    {
        const int w = 200, h = 140;
        var p = new Painter(w, h, "coin-pile");
        var edge = Color.Hex("#B8821E");
        var top = Color.Hex("#FFD86B");
        // Stacks of coins seen from the side, back to front, then a few loose coins in front.
        (float x, int n)[] stacks = { (62, 6), (100, 8), (138, 5), (82, 3), (122, 4) };
        foreach (var (sx, n) in stacks)
        {
            float baseY = h - 18 - (n <= 4 ? 0 : 8);
            for (int i = 0; i < n; i++)
            {
                float y = baseY - i * 9;
                p.FillShape((x, py) => Painter.RoundedRectDistance(x, py, sx - 28, y - 5, 56, 10, 5), (x, _) => Color.Lerp(edge, Color.Hex("#8A5E12"), MathF.Abs(x - sx) / 28f));
                p.FillShape((x, py) => MathF.Sqrt((x - sx) * (x - sx) / (28f * 28f) + (py - y + 4) * (py - y + 4) / (7f * 7f)) * 7f - 7f,
                    (x, _) => Color.Lerp(top, edge, MathF.Abs(x - sx) / 40f));
                p.FillShape((x, py) => MathF.Abs(MathF.Sqrt((x - sx) * (x - sx) / (20f * 20f) + (py - y + 4) * (py - y + 4) / (4.5f * 4.5f)) - 1f) * 4.5f - 0.7f,
                    (_, _) => edge.WithAlpha(0.8f));
            }
        }
        CoinFace(p, 40, h - 20, 16);
        CoinFace(p, 164, h - 22, 15);
        return p.Done();
    }

    static Texture2D PaintBubble()
    {
        const int w = 320, h = 110;
        var p = new Painter(w, h, "bubble");
        float Body(float x, float y) => Painter.RoundedRectDistance(x, y, 4, 4, w - 8, h - 30, 24);
        float Tail(float x, float y)
        {
            // A rounded triangle below the body near its right end.
            float d = MathF.Max(MathF.Max(-(y - (h - 30)), (x - 262) * 0.8f + (y - (h - 30)) * 0.6f), -(x - 228) * 0.9f - (y - (h - 30)) * 0.45f);
            return MathF.Max(d, y - (h - 4));
        }
        p.FillShape((x, y) => MathF.Min(Body(x, y + 3), Tail(x, y + 3)) , (_, _) => Color.black.WithAlpha(0.25f));
        p.FillShape((x, y) => MathF.Min(Body(x, y), Tail(x, y)), (_, y) => Color.Lerp(Color.white, Color.Hex("#E4ECE9"), y / h));
        return p.Done();
    }

    static Texture2D Shade(bool topDown)
    {
        const int w = 8, h = 64;
        var p = new Painter(w, h, topDown ? "shade-top" : "shade-bottom");
        var dark = Color.Hex("#081210");
        // Both ends keep a few empty rows, so that filtering never brings the dark end in at the far side.
        const int pad = 3;
        for (int y = 0; y < h; y++)
        {
            float u = Math.Clamp((y - pad) / (h - 1f - 2 * pad), 0f, 1f);
            float t = y < pad || y >= h - pad ? 0f : topDown ? 1f - u : u;
            for (int x = 0; x < w; x++) p.Target.SetPixel(x, y, dark.WithAlpha(t * t * 0.95f));
        }
        return p.Done();
    }

    static Texture2D PaintPayLine()
    {
        const int s = 32;
        var p = new Painter(s, s, "pay-line");
        p.FillShape((x, y) => (MathF.Abs(x - 16) + MathF.Abs(y - 17)) * 0.7071f - 9f, (_, _) => Color.black.WithAlpha(0.35f));
        p.FillShape((x, y) => (MathF.Abs(x - 16) + MathF.Abs(y - 16)) * 0.7071f - 9f, (_, y) => Color.Lerp(Color.Hex("#FFE08A"), Color.Hex("#C9962E"), y / s));
        return p.Done();
    }

    static Texture2D PaintCoinBar()
    {
        const int w = 240, h = 64;
        var p = new Painter(w, h, "coin-bar");
        p.FillRoundedRect(2, 4, w - 4, h - 4, (h - 4) / 2f, Color.black.WithAlpha(0.35f));
        p.FillRoundedRectGradient(2, 2, w - 4, h - 6, (h - 6) / 2f, Color.Hex("#E9BE5C"), Color.Hex("#9C6E1E"));
        p.FillRoundedRectGradient(5, 5, w - 10, h - 12, (h - 12) / 2f, Color.Hex("#1D3A33"), Color.Hex("#0B1613"));
        p.FillShape((x, y) => MathF.Max(Painter.RoundedRectDistance(x, y, 9, 8, w - 18, (h - 16) / 2f, (h - 16) / 4f), 0f),
            (_, _) => Color.white.WithAlpha(0.07f));
        return p.Done();
    }

    static Texture2D PaintGlow()
    {
        const int s = 128;
        var p = new Painter(s, s, "glow");
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - s / 2f) * (x + 0.5f - s / 2f) + (y + 0.5f - s / 2f) * (y + 0.5f - s / 2f)) / (s / 2f);
                float a = Math.Clamp(1f - d, 0f, 1f);
                p.Target.SetPixel(x, y, Color.white.WithAlpha(a * a));
            }
        return p.Done();
    }

    static Texture2D PaintNoSignal()
    {
        const int s = 128;
        var p = new Painter(s, s, "no-signal");
        float cx = s / 2f, cy = s * 0.74f;
        var arc = UiTheme.textDim;
        for (int k = 0; k < 3; k++)
        {
            float r = 22 + k * 20;
            p.FillShape((x, y) =>
            {
                float d = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - 5f;
                // Only the quarter-circle above the dot, opening upwards.
                float wedge = MathF.Abs(x - cx) - (cy - y) * 1.0f;
                return MathF.Max(d, wedge);
            }, (_, _) => arc);
        }
        p.FillCircle(cx, cy, 8, arc);
        p.FillShape((x, y) =>
        {
            var a = new Vector2(24, 24); var b = new Vector2(s - 24, s - 16);
            var q = new Vector2(x, y) - a; var d = b - a;
            float t = Math.Clamp(Vector2.Dot(q, d) / Vector2.Dot(d, d), 0f, 1f);
            return (q - d * t).Length() - 7f;
        }, (_, _) => UiTheme.danger);
        return p.Done();
    }
}
