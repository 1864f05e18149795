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

    /// <summary>The extra cues after the country cues, in cue-number order.</summary>
    public static readonly IReadOnlyList<string> ExtraNames = new[] { "Rosewood", "Carbon", "Gold", "Neon", "Pearl", "Ebony" };

    /// <summary>How many country cues there are: cue numbers 0 to CountryCount − 1.</summary>
    public static int CountryCount => Countries.All.Count;

    /// <summary>How many cue pictures there are: the country cues, then the extra cues.</summary>
    public static int Count => CountryCount + ExtraNames.Count;

    /// <summary>The name of cue <paramref name="index"/>: its country, or the extra cue's own name.</summary>
    public static string Name(int index) => index < CountryCount ? Countries.All[index].Name : ExtraNames[index - CountryCount];

    /// <summary>How the butt and the forearm are finished.</summary>
    enum Finish { Wood, Lacquer, Carbon, Metal, Neon, Pearl }

    sealed record Look(Color Butt, Color ButtGrain, Color Points, Color PointVeneer, Color Wrap, Color WrapFleck, Color Ring, Color Tip,
        Finish Finish = Finish.Wood, Color[]? WrapBands = null);

    static readonly Color Blue = Color.Hex("#2E5E9E");

    static readonly Look[] extras =
    {
        // Rosewood: a cocobolo butt with ebony points over white veneer, a red linen wrap, brass rings.
        new(Color.Hex("#8A3B1E"), Color.Hex("#5A2210"), Color.Hex("#1A110C"), Color.Hex("#F2EEE6"), Color.Hex("#6E1414"), Color.Hex("#A33A34"), Color.Hex("#D8B66A"), Color.Hex("#3A6AA8")),
        // Carbon: woven carbon fibre with red points and a black wrap.
        new(Color.Hex("#202226"), Color.Hex("#0A0B0D"), Color.Hex("#C81E28"), Color.Hex("#E8E8EC"), Color.Hex("#141416"), Color.Hex("#3C3E44"), Color.Hex("#B8BCC4"), Color.Hex("#1F2F4A"), Finish.Carbon),
        // Gold: a brushed gold sleeve with black points and a black wrap.
        new(Color.Hex("#D4A63A"), Color.Hex("#9A7420"), Color.Hex("#17120A"), Color.Hex("#FFF1C4"), Color.Hex("#1A1712"), Color.Hex("#5A4A2A"), Color.Hex("#FFE08A"), Color.Hex("#2E5E9E"), Finish.Metal),
        // Neon: a night-black stick with glowing cyan and magenta.
        new(Color.Hex("#15131F"), Color.Hex("#2AF2FF"), Color.Hex("#FF3FD2"), Color.Hex("#2AF2FF"), Color.Hex("#0C0B12"), Color.Hex("#2AF2FF"), Color.Hex("#2AF2FF"), Color.Hex("#FF3FD2"), Finish.Neon),
        // Pearl: mother-of-pearl with blue points and a white wrap.
        new(Color.Hex("#EDE9F2"), Color.Hex("#C9D8F0"), Color.Hex("#2B4F9E"), Color.Hex("#C9A24A"), Color.Hex("#E9E6EE"), Color.Hex("#A9B2C8"), Color.Hex("#C9A24A"), Color.Hex("#2E5E9E"), Finish.Pearl),
        // Ebony: ebony with bird's-eye maple points, a black linen wrap.
        new(Color.Hex("#2A1A12"), Color.Hex("#140C08"), Color.Hex("#E3C99A"), Color.Hex("#111111"), Color.Hex("#1B1B1D"), Color.Hex("#4A4A50"), Color.Hex("#E9E4D8"), Color.Hex("#2E5E9E")),
    };

    static Look LookOf(int index)
    {
        if (index >= CountryCount) return extras[index - CountryCount];
        var c = Countries.All[index];
        // A country cue: the butt lacquered in the flag's main colour, points and rings in the others, the wrap in its bands.
        return new Look(c.Butt, Color.Lerp(c.Butt, Color.black, 0.3f), c.Points, c.Trim, c.Wrap[0], Color.Lerp(c.Wrap[0], Color.white, 0.3f), c.Trim, Blue,
            Finish.Lacquer, c.Wrap);
    }

    static Sprite?[]? sprites;

    /// <summary>Cue picture <paramref name="index"/> for a ball of radius <paramref name="ballRadius"/> (painted once off the main thread and kept, on disk too; the first call sets the pivot).</summary>
    public static Sprite Stick(int index, float ballRadius)
    {
        int count = Count;
        index = ((index % count) + count) % count;
        lock (extras)
        {
            sprites ??= new Sprite?[count];
            if (sprites[index] is { } s) return s;
            float pivotX = (Length + ballRadius + TipGap) / Length;
            int i = index;
            var l = LookOf(i);
            var tex = Easel.Picture("cue-" + Name(i), W, H, () => Paint(i),
                keep: Easel.Inputs(i, Name(i), l.Butt, l.ButtGrain, l.Points, l.PointVeneer, l.Wrap, l.WrapFleck, l.Ring, l.Tip, l.Finish,
                    l.WrapBands is { } bands ? Easel.Inputs(bands.Cast<object?>().ToArray()) : "plain"));
            return sprites[index] = new Sprite(tex, Ppu, new Vector2(pivotX, 0.5f), name: "cue-" + Name(index));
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
        var look = LookOf(index);
        var tex = new Texture2D(W, H, "cue-" + Name(index));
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
                p.Blend(px, py, Shade(baseColor, v, look.Finish is Finish.Metal or Finish.Pearl ? 0.7f : 0.45f), cov);
            }
        }
        return p.Done();
    }

    static Color Section(float t, float v, int px, int py, Look look, Color maple, Color mapleGrain, Color ferrule, Color collar, int seed)
    {
        if (t < BumperEnd) return Color.Hex("#0D0D0D");
        if (t < SleeveEnd) return Surface(look, look.Butt, look.ButtGrain, px, py, v, seed + 11);
        if (t < WrapStart || (t >= WrapEnd && t < ForearmStart)) return look.Ring;
        if (t < WrapEnd)
        {
            // Linen wrap: a fine diagonal weave with flecks; a country's wrap runs through its flag's bands.
            var wrap = look.Wrap;
            var fleckColour = look.WrapFleck;
            if (look.WrapBands is { Length: > 0 } bands)
            {
                int b = Math.Clamp((int)((t - WrapStart) / (WrapEnd - WrapStart) * bands.Length), 0, bands.Length - 1);
                wrap = bands[b];
                fleckColour = Color.Lerp(wrap, Luma(wrap) > 0.6f ? Color.black : Color.white, 0.25f);
            }
            float weave = 0.5f + 0.5f * MathF.Sin((px * 1.7f + py * 2.3f) * 1.3f);
            float fleck = Noise.Hash(px, py, seed + 3) > 0.86f ? 0.6f : 0f;
            return Color.Lerp(Color.Lerp(wrap, fleckColour, weave * 0.25f), fleckColour, fleck);
        }
        if (t < JointStart)
        {
            // Forearm with four points seen as one in the middle and two halves at the edges, each with a thin veneer.
            float s = (t - ForearmStart) / (JointStart - 0.03f - ForearmStart);
            float reach = MathF.Max(0f, 1f - s) * 0.62f;
            float d = MathF.Min(MathF.Abs(v), 1f - MathF.Abs(v));
            if (s < 1f && d < reach)
            {
                if (d > reach - 0.09f) return look.PointVeneer;
                return look.Finish is Finish.Wood
                    ? Wood(look.Points, Color.Lerp(look.Points, Color.black, 0.15f), px, v, seed + 5, 0.5f)
                    : Wood(look.Points, Color.Lerp(look.Points, Color.black, 0.12f), px, v, seed + 5, 0.15f);
            }
            return Surface(look, look.Butt, look.ButtGrain, px, py, v, seed + 7);
        }
        if (t < JointEnd) return collar;
        if (t < FerruleStart) return Wood(maple, mapleGrain, px, v, seed + 1, 0.35f);
        if (t < TipStart) return ferrule;
        return look.Tip;
    }

    static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    /// <summary>The butt's surface in the look's finish.</summary>
    static Color Surface(Look look, Color c, Color grain, int px, int py, float v, int seed)
    {
        switch (look.Finish)
        {
            case Finish.Lacquer:
                // Coloured lacquer over wood: the grain shows faintly through.
                return Wood(c, grain, px, v, seed, 0.22f);
            case Finish.Carbon:
            {
                // A twill of carbon tows: alternate cells run along and across the stick.
                int cx = px / 7, cy = py / 4;
                bool along = ((cx + cy) & 1) == 0;
                float f = along ? (py % 4 + 0.5f) / 4f : (px % 7 + 0.5f) / 7f;
                float k = 0.25f + 0.75f * MathF.Sin(f * MathF.PI);
                return Color.Lerp(grain, Color.Lerp(c, Color.Hex("#4A4E56"), along ? 0.5f : 0.15f), k);
            }
            case Finish.Metal:
            {
                // Brushed metal: fine streaks along the stick.
                float streak = Noise.Value(px * 0.03f, v * 40f, seed) * 0.6f + Noise.Value(px * 0.2f, v * 90f, seed + 1) * 0.4f;
                return Color.Lerp(grain, Color.Lerp(c, Color.white, 0.15f), 0.45f + 0.55f * streak);
            }
            case Finish.Neon:
            {
                // Glowing lines along the stick on a night-black body.
                float line = MathF.Min(MathF.Abs(v), MathF.Abs(MathF.Abs(v) - 0.62f));
                float glow = MathF.Exp(-line * line * 900f) + 0.35f * MathF.Exp(-line * line * 60f);
                return Color.Lerp(c, grain, Math.Clamp(glow, 0f, 1f));
            }
            case Finish.Pearl:
            {
                // Mother-of-pearl: soft patches of pink, blue and green shimmer on white.
                float a = Noise.Value(px * 0.05f, v * 5f, seed);
                float b = Noise.Value(px * 0.05f, v * 5f, seed + 9);
                var tint = Color.Lerp(Color.Hex("#F2D6E6"), Color.Hex("#CFE6F2"), a);
                tint = Color.Lerp(tint, Color.Hex("#D8F0DE"), b * 0.5f);
                return Color.Lerp(c, tint, 0.7f);
            }
            default:
                return Wood(c, grain, px, v, seed, 0.9f);
        }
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
    static Color Shade(Color c, float v, float glossiness)
    {
        float n = MathF.Sqrt(MathF.Max(0f, 1f - v * v));
        float light = 0.48f + 0.42f * n - 0.22f * v;
        float gloss = MathF.Pow(MathF.Max(0f, 1f - MathF.Abs(v + 0.42f) * 3.2f), 2.5f) * glossiness;
        var lit = new Color(c.r * light, c.g * light, c.b * light, 1f);
        return Color.Lerp(lit, Color.white, gloss);
    }
}
