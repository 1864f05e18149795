using static Pool.Game.Sound.Synth;

namespace Pool.Game.Sound;

/// <summary>Coins, clapping and a small disappointed crowd. Each fills the buffer it is given, as long as <see cref="SoundBank"/> makes it.</summary>
internal static class CrowdSounds
{
    const int R = EffectRate;

    /// <summary>A handful of coins: metallic pings (inharmonic partials) scattered over a third of a second.</summary>
    public static void Coins(float[] d)
    {
        var rng = new Rng(131);
        float[] ratios = { 1f, 2.32f, 4.25f, 6.63f };
        float[] amps = { 1f, 0.5f, 0.35f, 0.2f };
        float[] taus = { 0.18f, 0.12f, 0.08f, 0.05f };
        for (int c = 0; c < 8; c++)
        {
            int at = Samples(c == 0 ? 0f : rng.Range(0.02f, 0.35f), R);
            float f = rng.Range(2600f, 4200f), loud = rng.Range(0.4f, 1f), decay = rng.Range(0.6f, 1f);
            for (int k = 0; k < ratios.Length; k++)
                AddDecay(d, at, d.Length - at, f * ratios[k], loud * amps[k], taus[k] * decay, R, rng.Range(0f, 6.28f));
            for (int i = 0; i < Samples(0.003f, R) && at + i < d.Length; i++) d[at + i] += 0.4f * loud * rng.Noise();
        }
    }

    /// <summary>Applause: a few hundred hand claps (short band-passed noise bursts) that swell, hold and thin out over three seconds.</summary>
    public static void Applause(float[] d)
    {
        float seconds = d.Length / (float)R;
        var rng = new Rng(151);
        int clapLen = Samples(0.025f, R);
        for (int c = 0; c < 260; c++)
        {
            // more claps in the middle: draw times from a shape that rises fast and falls slowly
            float t;
            do t = rng.Range(0f, seconds - 0.03f); while (rng.Unit() > Density(t));
            int at = Samples(t, R);
            var bp = Biquad.BandPass(rng.Range(900f, 2500f), 1.5f, R);
            float amp = rng.Range(0.3f, 1f), tau = rng.Range(0.003f, 0.006f) * R;
            for (int i = 0; i < clapLen && at + i < d.Length; i++)
                d[at + i] += amp * bp.Process(rng.Noise()) * MathF.Exp(-i / tau);
        }
        var hiss = Biquad.BandPass(1500f, 0.7f, R);
        for (int i = 0; i < d.Length; i++) d[i] += 0.05f * Density(i / (float)R) * hiss.Process(rng.Noise());
    }

    static float Density(float t) => t < 0.25f ? t / 0.25f : t < 1.8f ? 1f : Math.Max(0f, 1f - (t - 1.8f) / 1.2f);

    /// <summary>
    /// "Aww": seven voices on an open vowel, each gliding down in pitch, through three formant band passes
    /// that drift from "aw" towards "uh".
    /// </summary>
    public static void Aww(float[] d)
    {
        float seconds = d.Length / (float)R;
        var src = new float[d.Length];
        var rng = new Rng(173);
        for (int v = 0; v < 7; v++)
        {
            float f0 = rng.Range(170f, 280f), onset = rng.Range(0f, 0.12f), vib = rng.Range(4.5f, 6f), phase = 0;
            float end = seconds - rng.Range(0.05f, 0.2f);
            for (int i = Samples(onset, R); i < src.Length; i++)
            {
                float t = i / (float)R - onset, life = end - onset;
                if (t > life) break;
                float glide = t < 0.15f ? 1.06f + 0.06f * t / 0.15f : 1.12f - 0.37f * MathF.Min(1f, (t - 0.15f) / (life - 0.15f));
                float f = f0 * glide * (1f + 0.015f * Sin(vib * t));
                phase += f / R;
                float saw = (phase - MathF.Floor(phase)) * 2f - 1f;
                float env = MathF.Min(1f, t / 0.12f) * MathF.Min(1f, (life - t) / 0.4f);
                src[i] += (saw + 0.05f * rng.Noise()) * env;
            }
        }
        var f1 = Biquad.BandPass(650f, 6f, R);
        var f2 = Biquad.BandPass(1050f, 8f, R);
        var f3 = Biquad.BandPass(2500f, 10f, R);
        for (int i = 0; i < src.Length; i++)
        {
            if ((i & 63) == 0)
            {
                float k = i / (float)src.Length;
                f1.SetBandPass(650f - 100f * k, 6f, R);
                f2.SetBandPass(1050f - 180f * k, 8f, R);
            }
            float x = src[i];
            d[i] = f1.Process(x) + 0.6f * f2.Process(x) + 0.25f * f3.Process(x);
        }
    }
}
