using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// The cue stick seen from above: a rubber bumper, the butt sleeve, a linen wrap between two rings, a
/// forearm with inlaid points, the joint collar, a tapered maple shaft, the white ferrule and a leather
/// tip. Painted lying along +x with the tip at the right end; the pivot sits a little in front of the tip
/// so the stick, placed on the cue ball's centre, stops just short of the ball.
/// </summary>
public static class CueArt
{
    /// <summary>Length of the stick in world units.</summary>
    public const float Length = 6.2f;

    /// <summary>Gap between the tip and the ball's surface at rest, in world units.</summary>
    public const float TipGap = 0.05f;

    const int W = 1024, H = 40;
    const float Ppu = W / Length;

    /// <summary>How many cue pictures there are.</summary>
    public const int Count = 3;

    sealed record Look(Color Butt, Color ButtGrain, Color Points, Color PointVeneer, Color Wrap, Color WrapFleck, Color Ring, Color Tip);

    static readonly Look[] looks =
    {
        // Ebony butt with bird's-eye maple points, black linen wrap, blue tip.
        new(Color.Hex("#2A1A12"), Color.Hex("#140C08"), Color.Hex("#E3C99A"), Color.Hex("#111111"), Color.Hex("#1B1B1D"), Color.Hex("#4A4A50"), Color.Hex("#E9E4D8"), Color.Hex("#2E5E9E")),
        // Cocobolo butt with ebony points over white veneer, red wrap.
        new(Color.Hex("#8A3B1E"), Color.Hex("#5A2210"), Color.Hex("#1A110C"), Color.Hex("#F2EEE6"), Color.Hex("#6E1414"), Color.Hex("#A33A34"), Color.Hex("#D8B66A"), Color.Hex("#3A6AA8")),
        // Stained blue butt with silver points, grey wrap.
        new(Color.Hex("#1D3A66"), Color.Hex("#10223F"), Color.Hex("#C9CED6"), Color.Hex("#0B0F18"), Color.Hex("#3A3D44"), Color.Hex("#7A7F88"), Color.Hex("#C0C4CC"), Color.Hex("#2E5E9E")),
    };

    static readonly Sprite?[] sprites = new Sprite?[Count];

    /// <summary>Cue picture <paramref name="index"/> for a ball of radius <paramref name="ballRadius"/>.</summary>
    public static Sprite Stick(int index, float ballRadius)
    {
        index = ((index % Count) + Count) % Count;
        lock (sprites)
        {
            if (sprites[index] is { } s) return s;
            float pivotX = (Length + ballRadius + TipGap) / Length;
            return sprites[index] = new Sprite(Paint(index), Ppu, new Vector2(pivotX, 0.5f), name: "cue-" + index);
        }
    }

    // Section boundaries along the stick, as fractions from the butt end (0) to the tip (1).
    const float BumperEnd = 0.012f, SleeveEnd = 0.215f, WrapStart = 0.225f, WrapEnd = 0.455f, ForearmStart = 0.465f,
        JointStart = 0.625f, JointEnd = 0.64f, FerruleStart = 0.975f, TipStart = 0.992f;

    /// <summary>Half the stick's width in pixels at fraction <paramref name="t"/> along it.</summary>
    static float HalfWidth(float t)
    {
        const float butt = 18f, joint = 13.2f, tip = 7.6f;
        if (t < JointEnd) return MathUtil.Lerp(butt, joint, t / JointEnd);
        // A pro taper: the shaft narrows over its first part, then runs nearly straight to the tip.
        float s = (t - JointEnd) / (1f - JointEnd);
        float k = 1f - MathF.Pow(1f - MathF.Min(s / 0.7f, 1f), 1.6f);
        float w = MathUtil.Lerp(joint, tip, k);
        if (t > TipStart) w *= MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow((t - TipStart) / (1f - TipStart), 2f) * 0.55f));
        return w;
    }

    static Texture2D Paint(int index)
    {
        var look = looks[index];
        var tex = new Texture2D(W, H, "cue-" + index);
        var p = new Painter(tex);
        var maple = Color.Hex("#E8CF9E");
        var mapleGrain = Color.Hex("#C9A66A");
        var ferrule = Color.Hex("#F4F1E8");
        var collar = Color.Hex("#D9D4C6");
        for (int px = 0; px < W; px++)
        {
            float t = (px + 0.5f) / W;
            float hw = HalfWidth(t);
            for (int py = 0; py < H; py++)
            {
                float dy = py + 0.5f - H / 2f;
                float cov = Math.Clamp(hw - MathF.Abs(dy) + 0.5f, 0f, 1f);
                if (t < 0.004f) cov *= Math.Clamp((t * W) / 2f, 0f, 1f); // soften the butt's end
                if (cov <= 0f) continue;
                float v = Math.Clamp(dy / hw, -1f, 1f); // -1 the upper edge, +1 the lower
                var baseColor = Section(t, v, px, py, look, maple, mapleGrain, ferrule, collar, index);
                p.Blend(px, py, Shade(baseColor, v, t), cov);
            }
        }
        return p.Done();
    }

    static Color Section(float t, float v, int px, int py, Look look, Color maple, Color mapleGrain, Color ferrule, Color collar, int seed)
    {
        if (t < BumperEnd) return Color.Hex("#0D0D0D");
        if (t < SleeveEnd) return Wood(look.Butt, look.ButtGrain, px, v, seed + 11, 0.9f);
        if (t < WrapStart || (t >= WrapEnd && t < ForearmStart)) return look.Ring;
        if (t < WrapEnd)
        {
            // Linen wrap: a fine diagonal weave with flecks.
            float weave = 0.5f + 0.5f * MathF.Sin((px * 1.7f + py * 2.3f) * 1.3f);
            float fleck = Noise.Hash(px, py, seed + 3) > 0.86f ? 0.6f : 0f;
            return Color.Lerp(Color.Lerp(look.Wrap, look.WrapFleck, weave * 0.25f), look.WrapFleck, fleck);
        }
        if (t < JointStart)
        {
            // Forearm with four points seen as one in the middle and two halves at the edges, each with a thin veneer.
            float s = (t - ForearmStart) / (JointStart - 0.03f - ForearmStart);
            float reach = MathF.Max(0f, 1f - s) * 0.62f;
            float d = MathF.Min(MathF.Abs(v), 1f - MathF.Abs(v));
            if (s < 1f && d < reach) return d > reach - 0.09f ? look.PointVeneer : Wood(look.Points, Color.Lerp(look.Points, Color.black, 0.15f), px, v, seed + 5, 0.5f);
            return Wood(look.Butt, look.ButtGrain, px, v, seed + 7, 0.9f);
        }
        if (t < JointEnd) return collar;
        if (t < FerruleStart) return Wood(maple, mapleGrain, px, v, seed + 1, 0.35f);
        if (t < TipStart) return ferrule;
        return look.Tip;
    }

    /// <summary>Wood with grain running along the stick.</summary>
    static Color Wood(Color wood, Color grain, int px, float v, int seed, float strength)
    {
        float n = Noise.Value(px * 0.02f, v * 3f, seed);
        float lines = 0.5f + 0.5f * MathF.Sin(v * 18f + n * 6f + px * 0.004f);
        float k = MathF.Pow(lines, 6f) * strength + Noise.Value(px * 0.15f, v * 9f, seed + 1) * 0.15f;
        return Color.Lerp(wood, grain, Math.Clamp(k, 0f, 1f));
    }

    /// <summary>Round shading of a cylinder lit from the upper left, with a soft gloss line.</summary>
    static Color Shade(Color c, float v, float t)
    {
        float n = MathF.Sqrt(MathF.Max(0f, 1f - v * v));
        float light = 0.48f + 0.42f * n - 0.22f * v;
        float gloss = MathF.Pow(MathF.Max(0f, 1f - MathF.Abs(v + 0.42f) * 3.2f), 2.5f) * 0.45f;
        var lit = new Color(c.r * light, c.g * light, c.b * light, 1f);
        return Color.Lerp(lit, Color.white, gloss);
    }
}
