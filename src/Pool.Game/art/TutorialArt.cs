using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// Pictures of the tutorials: the pointing hand that shows the player what to do, the ring of arrows
/// around the cue ball that says "drag around", and the arrow beside the power bar that says "pull down".
/// </summary>
public static class TutorialArt
{
    static Sprite? hand, ring, pullArrow;

    /// <summary>Height of the hand in world units.</summary>
    public const float HandHeight = 1.0f;

    /// <summary>The hand's fingertip relative to the sprite's centre, in world units (the hand points up).</summary>
    public static readonly Vector2 Fingertip = new(-0.04f, 0.48f);

    /// <summary>Radius of the ring of arrows in world units.</summary>
    public const float RingRadius = 0.62f;

    static readonly Color Skin = Color.Hex("#F6E2CC");
    static readonly Color SkinShade = Color.Hex("#E2C2A4");
    static readonly Color Outline = Color.Hex("#2A1D12");

    // Painted off the main thread and kept on disk, so building the tutorial's scene does not paint them.
    public static Sprite Hand => hand ??= Ahead("tutorial-hand", 128, 160, 160 / HandHeight, PaintHand);
    public static Sprite Ring => ring ??= Ahead("tutorial-ring", 256, 256, 256 / (2 * RingRadius * 1.19f), PaintRing);
    public static Sprite PullArrow => pullArrow ??= Ahead("tutorial-pull", 96, 320, 320 / 3.2f, PaintPullArrow);

    static Sprite Ahead(string name, int width, int height, float pixelsPerUnit, Func<Sprite> paint)
        => new(Easel.Picture(name, width, height, () => paint().texture, keep: Easel.Inputs()), pixelsPerUnit, new Vector2(0.5f, 0.5f), name: name);

    static float Capsule(float px, float py, float ax, float ay, float bx, float by, float r)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float qx = px - (ax + t * dx), qy = py - (ay + t * dy);
        return MathF.Sqrt(qx * qx + qy * qy) - r;
    }

    /// <summary>Signed distance to a triangle (negative inside).</summary>
    static float Triangle(float px, float py, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(px, py);
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var e = b - a;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(p - a, n);
        }
        // Wound either way: take the side that makes the centre inside.
        var centre = (a + b + c) / 3f;
        float s = Edge(centre, a, b) > 0 ? -1f : 1f;
        return MathF.Max(MathF.Max(s * Edge(p, a, b), s * Edge(p, b, c)), s * Edge(p, c, a));
    }

    static Sprite PaintHand()
    {
        const int w = 128, h = 160;
        var p = new Painter(w, h, "tutorial-hand");
        // In picture pixels, y down: the index finger points up, three fingers folded over the palm, the thumb to the left.
        float Shape(float x, float y, float grow)
        {
            float finger = Capsule(x, y, 58, 14, 58, 86, 12 + grow);
            float palm = Painter.RoundedRectDistance(x, y, 34 - grow, 74 - grow, 68 + 2 * grow, 72 + 2 * grow, 22 + grow);
            float f2 = Capsule(x, y, 76, 84, 84, 84, 11 + grow);
            float f3 = Capsule(x, y, 80, 100, 90, 100, 10 + grow);
            float f4 = Capsule(x, y, 80, 116, 88, 116, 9 + grow);
            float thumb = Capsule(x, y, 24, 92, 40, 112, 10 + grow);
            float cuff = Painter.RoundedRectDistance(x, y, 40 - grow, 138 - grow, 58 + 2 * grow, 20 + 2 * grow, 6 + grow);
            return MathF.Min(MathF.Min(MathF.Min(finger, palm), MathF.Min(f2, f3)), MathF.Min(MathF.Min(f4, thumb), cuff));
        }
        p.FillShape((x, y) => Shape(x - 3, y - 4, 4f), (_, _) => new Color(0, 0, 0, 0.28f));
        p.FillShape((x, y) => Shape(x, y, 3.5f), (_, _) => Outline);
        p.FillShape((x, y) => Shape(x, y, 0f), (x, y) => Color.Lerp(Skin, SkinShade, Math.Clamp((x - 40) / 70f, 0f, 1f) * 0.8f));
        // The cuff in the accent colour, and the creases between the folded fingers.
        p.FillShape((x, y) => Painter.RoundedRectDistance(x, y, 40, 138, 58, 20, 6), (_, _) => UiTheme.accent);
        p.FillShape((x, y) => Capsule(x, y, 72, 92, 86, 92, 1.2f), (_, _) => Outline.WithAlpha(0.7f));
        p.FillShape((x, y) => Capsule(x, y, 74, 108, 88, 108, 1.2f), (_, _) => Outline.WithAlpha(0.7f));
        p.FillShape((x, y) => Capsule(x, y, 52, 24, 64, 24, 1.0f), (_, _) => SkinShade);
        return new Sprite(p.Done(), h / HandHeight, new Vector2(0.5f, 0.5f), name: "tutorial-hand");
    }

    static Sprite PaintRing()
    {
        const int size = 256;
        var p = new Painter(size, size, "tutorial-ring");
        float c = size / 2f, r = size * 0.42f, thick = 9f;
        var col = UiTheme.accent;
        // Two arcs, each ending in an arrowhead, chasing each other counter-clockwise.
        for (int k = 0; k < 2; k++)
        {
            float start = k * MathF.PI + 0.35f, end = start + MathF.PI - 0.75f;
            p.FillShape((x, y) =>
            {
                float dx = x - c, dy = y - c;
                float ang = MathF.Atan2(-dy, dx);
                float rel = ang - start;
                while (rel < 0) rel += 2 * MathF.PI;
                float ringD = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - thick / 2;
                return rel <= end - start ? ringD : 99f;
            }, (_, _) => col.WithAlpha(0.9f));
            var tip = new Vector2(c + r * MathF.Cos(end + 0.32f), c - r * MathF.Sin(end + 0.32f));
            var outward = new Vector2(MathF.Cos(end), -MathF.Sin(end));
            var baseC = new Vector2(c + r * MathF.Cos(end), c - r * MathF.Sin(end));
            var a = baseC + outward * 17f;
            var b = baseC - outward * 17f;
            p.FillShape((x, y) => Triangle(x, y, a, b, tip), (_, _) => col.WithAlpha(0.95f));
        }
        return new Sprite(p.Done(), size / (2 * RingRadius * 1.19f), new Vector2(0.5f, 0.5f), name: "tutorial-ring");
    }

    static Sprite PaintPullArrow()
    {
        const int w = 96, h = 320;
        var p = new Painter(w, h, "tutorial-pull");
        var col = UiTheme.accent;
        float Shape(float x, float y, float grow)
        {
            float shaft = Painter.RoundedRectDistance(x, y, 38 - grow, 10 - grow, 20 + 2 * grow, 230 + 2 * grow, 10 + grow);
            float head = Triangle(x, y, new Vector2(8 - grow, 222), new Vector2(88 + grow, 222), new Vector2(48, 306 + grow));
            return MathF.Min(shaft, head);
        }
        p.FillShape((x, y) => Shape(x, y, 3f), (_, _) => Outline.WithAlpha(0.8f));
        p.FillShape((x, y) => Shape(x, y, 0f), (_, y) => col.WithAlpha(0.35f + 0.6f * Math.Clamp(y / h, 0f, 1f)));
        return new Sprite(p.Done(), h / 3.2f, new Vector2(0.5f, 0.5f), name: "tutorial-pull");
    }
}
