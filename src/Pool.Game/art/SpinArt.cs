using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// Pictures of the spin control: the cue ball seen face on (big for the selector, small for the button),
/// with faint aiming rings on the big one, the red strike-point dot, and the plain backdrop square. The balls
/// and the dot are painted off the main thread and kept on disk: the match's scene asks for them while it is
/// built, and <see cref="PaintAhead"/> has them painted before a match is entered at all.
/// </summary>
public static class SpinArt
{
    static Sprite? big, small, dot, square;
    static readonly object made = new();

    /// <summary>Radius of the selector's ball and of the button's ball, in world units.</summary>
    public const float BigRadius = 2.0f;
    public const float SmallRadius = 0.5f;

    public static Sprite BigBall { get { lock (made) return big ??= Ball(512, BigRadius, rings: true); } }
    public static Sprite SmallBall { get { lock (made) return small ??= Ball(128, SmallRadius, rings: false); } }

    /// <summary>The strike-point dot: red with a white rim, one world unit across at scale 1 (scale it to size).</summary>
    public static Sprite Dot { get { lock (made) return dot ??= new Sprite(Easel.Picture("spin-dot", DotSize, DotSize, PaintDot, keep: Easel.Inputs()), DotSize, new Vector2(0.5f, 0.5f)); } }

    /// <summary>A white square one world unit across.</summary>
    public static Sprite Square { get { lock (made) return square ??= PaintSquare(); } }

    /// <summary>Sets the painting workers on the balls and the dot.</summary>
    public static void PaintAhead()
    {
        _ = BigBall;
        _ = SmallBall;
        _ = Dot;
    }

    const int DotSize = 64;

    static Sprite Ball(int size, float radius, bool rings)
    {
        string name = rings ? "spin-ball-big" : "spin-ball-small";
        var tex = Easel.Picture(name, size, size, () => PaintBall(name, size, rings), keep: Easel.Inputs(size, rings));
        return new Sprite(tex, size / (2f * radius), new Vector2(0.5f, 0.5f));
    }

    static Texture2D PaintBall(string name, int size, bool rings)
    {
        var tex = new Texture2D(size, size, name);
        var p = new Painter(tex);
        float c = size / 2f, r = size / 2f - 2f;
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.5f, 0.77f));
        p.FillShape((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - r, (x, y) =>
        {
            float nx = (x - c) / r, ny = (c - y) / r;
            float nz = MathF.Sqrt(MathF.Max(0f, 1f - nx * nx - ny * ny));
            float diff = MathF.Max(0f, nx * light.X + ny * light.Y + nz * light.Z);
            float shine = MathF.Pow(diff, 40f) * 0.6f;
            float k = 0.62f + 0.38f * diff;
            var ivory = new Color(0.97f * k, 0.96f * k, 0.91f * k, 1f);
            return Color.Lerp(ivory, Color.white, shine);
        });
        if (rings)
        {
            var ring = Color.Hex("#1E2A2650");
            p.Ring(c, c, r * 0.4f, 2.2f, ring);
            p.Ring(c, c, r * 0.8f, 2.2f, ring);
            p.FillRoundedRect(c - 1.2f, c - r * 0.86f, 2.4f, r * 1.72f, 1.2f, ring);
            p.FillRoundedRect(c - r * 0.86f, c - 1.2f, r * 1.72f, 2.4f, 1.2f, ring);
        }
        p.Ring(c, c, r - 0.5f, 1.6f, Color.Hex("#00000060"));
        return p.Done();
    }

    static Texture2D PaintDot()
    {
        const int n = DotSize;
        var p = new Painter(n, n, "spin-dot");
        p.FillCircle(n / 2f, n / 2f, n / 2f - 1, Color.white);
        p.FillShape((x, y) => MathF.Sqrt((x - 32) * (x - 32) + (y - 32) * (y - 32)) - 24, (x, y) =>
            Color.Lerp(Color.Hex("#FF5A4A"), Color.Hex("#B3140C"), Math.Clamp((x + y - 30) / 70f, 0f, 1f)));
        p.FillCircle(25, 25, 6, Color.Hex("#FFFFFF80"));
        return p.Done();
    }

    static Sprite PaintSquare()
    {
        var t = new Texture2D(4, 4, "square");
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, Color.white);
        t.Apply();
        return new Sprite(t, 4, new Vector2(0.5f, 0.5f));
    }
}
