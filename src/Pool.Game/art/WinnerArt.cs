using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// Pictures of the head-to-head screens: the stand-in avatars shown when a player has no picture,
/// the winner's crown, a coin, speech bubbles, the chat icon and the spotlight behind the winner screen.
/// Painted once, off the main thread (<see cref="Easel"/>).
/// </summary>
public static class WinnerArt
{
    static readonly Dictionary<string, Sprite> cache = new();

    static Sprite Cached(string key, Func<Sprite> paint)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var s)) cache[key] = s = paint();
            return s;
        }
    }

    /// <summary>A head-and-shoulders figure on a coloured disc: teal for the player, wine red for the opponent.</summary>
    public static Sprite Avatar(bool opponent)
    {
        string name = opponent ? "avatar-opponent" : "avatar-me";
        return Cached(name, () => Easel.Sprite(name, 256, 256, () => PaintAvatar(opponent)));
    }

    /// <summary>A gold crown, wider than tall.</summary>
    public static Sprite Crown => Cached("crown", () => Easel.Sprite("crown", 160, 112, PaintCrown));

    /// <summary>A gold coin with a rim and a raised star.</summary>
    public static Sprite Coin => Cached("coin", () => Easel.Sprite("coin", 96, 96, PaintCoin));

    /// <summary>A speech bubble that stretches (nine-sliced), its tail at the lower left or lower right.</summary>
    public static Sprite Bubble(bool tailRight)
    {
        string name = tailRight ? "bubble-r" : "bubble-l";
        return Cached(name, () => Easel.Sprite(name, BubbleWidth, BubbleHeight, () => PaintBubble(tailRight),
            border: new Vector4(30, BubbleHeight - BubbleBody + 18, 30, 26)));
    }

    /// <summary>A white speech bubble with three dots: the chat control's icon.</summary>
    public static Sprite ChatIcon => Cached("chat-icon", () => Easel.Sprite("chat-icon", 96, 96, PaintChatIcon));

    /// <summary>A soft pool of light fading to transparent at the edge, to lay behind a screen's middle.</summary>
    public static Sprite Spotlight => Cached("spotlight", () => Easel.Sprite("spotlight", 256, 256, PaintSpotlight));

    /// <summary>The result message's ribbon: gold with swallow-tailed ends; the foul-win one has a red border and red tails.</summary>
    public static Sprite WinRibbon(bool onFoul)
    {
        string name = onFoul ? "ribbon-foul" : "ribbon";
        return Cached(name, () => Easel.Sprite(name, 560, 150, () => PaintRibbon(onFoul), keep: Easel.Inputs(onFoul)));
    }

    const int BubbleWidth = 96, BubbleHeight = 88, BubbleBody = 66;

    public static readonly Color Gold = Color.Hex("#F2C14E");
    public static readonly Color GoldDark = Color.Hex("#B7862C");

    static Texture2D PaintAvatar(bool opponent)
    {
        const int n = 256;
        var p = new Painter(n, n, opponent ? "avatar-opponent" : "avatar-me");
        var top = opponent ? Color.Hex("#B2475A") : Color.Hex("#2E9C8A");
        var bottom = opponent ? Color.Hex("#6A2033") : Color.Hex("#185C55");
        float c = n / 2f, r = n / 2f - 2;
        p.FillShape((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - r, (_, y) => Color.Lerp(top, bottom, y / n));
        var figure = opponent ? Color.Hex("#F6D9DE") : Color.Hex("#D9F3EE");
        // Shoulders: a wide ellipse cut by the disc's edge; head: a circle above.
        p.FillShape((x, y) =>
        {
            float ex = (x - c) / 84f, ey = (y - 236f) / 72f;
            float body = (MathF.Sqrt(ex * ex + ey * ey) - 1f) * 72f;
            float disc = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - r;
            return MathF.Max(body, disc);
        }, (_, _) => figure);
        p.FillCircle(c, 104f, 46f, figure);
        return p.Done();
    }

    static Texture2D PaintCrown()
    {
        const int w = 160, h = 112;
        var p = new Painter(w, h, "crown");
        // Five points over a band; each point carries a small jewel.
        float Crown(float x, float y)
        {
            float side = MathF.Max(16 - x, x - 144), bottom = y - 100;
            float u = (x - 16) / 32f, frac = u - MathF.Floor(u);
            float top = 18 + (0.5f - MathF.Abs(frac - 0.5f)) * 80f;
            // The slopes are steep: scale their distance so the edge stays about a pixel soft.
            return MathF.Max(MathF.Max(side, bottom), (top - y) * 0.37f);
        }
        p.FillShape(Crown, (_, y) => Color.Lerp(Gold, GoldDark, y / h));
        p.FillRoundedRectGradient(12, 78, w - 24, 26, 6, Color.Hex("#FFD978"), GoldDark);
        foreach (float x in new[] { 16f, 48f, 80f, 112f, 144f }) p.FillCircle(x, 18f, 9f, Color.Hex("#FFF1B8"));
        p.FillCircle(w / 2f, 91f, 7f, Color.Hex("#D8433B"));
        p.FillCircle(w / 2f - 40, 91f, 5f, Color.Hex("#2E9C8A"));
        p.FillCircle(w / 2f + 40, 91f, 5f, Color.Hex("#2E9C8A"));
        return p.Done();
    }

    static Texture2D PaintCoin()
    {
        const int n = 96;
        var p = new Painter(n, n, "coin");
        float c = n / 2f;
        p.FillCircle(c, c + 2, c - 3, GoldDark);
        p.FillShape((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (c - 5),
            (x, y) => Color.Lerp(Color.Hex("#FFE08A"), Gold, (x + y) / (2f * n)));
        p.Ring(c, c, c - 14, 3f, GoldDark.WithAlpha(0.7f));
        p.FillShape((x, y) => Star(x - c, y - c + 1.5f, 22f, 9.5f), (_, _) => Color.Hex("#FFF4C9"));
        return p.Done();
    }

    /// <summary>Signed distance to a five-pointed star pointing up (outer radius <paramref name="outer"/>, inner <paramref name="inner"/>).</summary>
    static float Star(float x, float y, float outer, float inner)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = MathF.PI * k / 5f;
            float r = k % 2 == 0 ? outer : inner;
            pts[k] = new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }
        var p = new Vector2(x, y);
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            Vector2 a = pts[j], b = pts[i], e = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + e * t));
            if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside ? -best : best;
    }

    static Texture2D PaintRibbon(bool onFoul)
    {
        const int w = 560, h = 150;
        var p = new Painter(w, h, onFoul ? "ribbon-foul" : "ribbon");
        // Swallow-tailed ends behind the band: a deep notch in the middle of each outer edge.
        const float top = 44, bottom = h - 10, mid = (top + bottom) / 2, half = (bottom - top) / 2, depth = 40;
        float Tail(float x, float y, bool left)
        {
            float ax = left ? x : w - x;
            if (ax > 110) return 1f;
            float notch = depth * (1f - MathF.Abs(y - mid) / half);
            return MathF.Max(MathF.Max(top - y, y - bottom), notch - ax);
        }
        var tail = onFoul ? Color.Hex("#A8322C") : GoldDark;
        p.FillShape((x, y) => Tail(x, y, true), (_, y) => Color.Lerp(tail, Color.Lerp(tail, Color.black, 0.25f), (y - top) / (bottom - top)));
        p.FillShape((x, y) => Tail(x, y, false), (_, y) => Color.Lerp(tail, Color.Lerp(tail, Color.black, 0.25f), (y - top) / (bottom - top)));
        var rim = onFoul ? Color.Hex("#D8433B") : Color.Hex("#FFE6A0");
        p.FillRoundedRect(50, 8, w - 100, h - 36, 26, rim);
        p.FillRoundedRectGradient(57, 15, w - 114, h - 50, 21, Color.Hex("#FFD978"), Gold);
        return p.Done();
    }

    static Texture2D PaintBubble(bool tailRight)
    {
        const int w = BubbleWidth, h = BubbleHeight, body = BubbleBody, radius = 22;
        var p = new Painter(w, h, tailRight ? "bubble-r" : "bubble-l");
        var fill = Color.Hex("#FBF8F0");
        p.FillRoundedRect(1, 1, w - 2, body, radius, Color.Hex("#00000030"));
        p.FillRoundedRect(1, 0, w - 2, body - 2, radius, fill);
        // The tail: a rounded wedge from the body's lower edge down to a point.
        float baseL = tailRight ? w - 48 : 18, baseR = tailRight ? w - 18 : 48, tipX = tailRight ? w - 14 : 14;
        p.FillShape((x, y) =>
        {
            if (y < body - 6 || y > h - 4) return 1f;
            float t = (y - (body - 6)) / (h - 4 - (body - 6));
            float l = baseL + (tipX - baseL) * t, r = baseR + (tipX - baseR) * t;
            return MathF.Max(l - x, x - r);
        }, (_, _) => fill);
        return p.Done();
    }

    static Texture2D PaintChatIcon()
    {
        const int n = 96;
        var p = new Painter(n, n, "chat-icon");
        p.FillRoundedRect(8, 12, n - 16, 56, 20, Color.white);
        p.FillShape((x, y) =>
        {
            if (y < 60 || y > 86) return 1f;
            float t = (y - 60) / 26f;
            float l = 24 + (20 - 24) * t, r = 46 + (20 - 46) * t;
            return MathF.Max(l - x, x - r);
        }, (_, _) => Color.white);
        foreach (float x in new[] { 30f, 48f, 66f }) p.FillCircle(x, 40, 6.5f, Color.Hex("#24473E"));
        return p.Done();
    }

    static Texture2D PaintSpotlight()
    {
        const int n = 256;
        var tex = new Texture2D(n, n, "spotlight");
        var glow = Color.Hex("#2A5C4C");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = 0.85f * (1f - Noise.SmoothStep(0.05f, 1f, d));
                tex.SetPixel(x, y, glow.WithAlpha(a));
            }
        tex.Apply();
        return tex;
    }
}
