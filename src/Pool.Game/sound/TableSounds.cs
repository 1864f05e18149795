using static Pool.Game.Sound.Synth;

namespace Pool.Game.Sound;

/// <summary>Sounds of the balls, the cue and the table. Each fills the buffer it is given, as long as <see cref="SoundBank"/> makes it.</summary>
internal static class TableSounds
{
    const int R = EffectRate;

    /// <summary>Ball on ball: hard resin, so a few high inharmonic partials that die within milliseconds.</summary>
    public static void BallClick(float[] d)
    {
        AddDecay(d, 0, d.Length, 2870f, 1.0f, 0.012f, R);
        AddDecay(d, 0, d.Length, 4310f, 0.6f, 0.009f, R, 0.7f);
        AddDecay(d, 0, d.Length, 6080f, 0.4f, 0.006f, R, 1.9f);
        AddDecay(d, 0, d.Length, 7950f, 0.2f, 0.004f, R, 0.3f);
        var rng = new Rng(11);
        var hp = Biquad.HighPass(3000f, 0.7f, R);
        int burst = Samples(0.012f, R);
        for (int i = 0; i < burst; i++) d[i] += 0.35f * hp.Process(rng.Noise()) * MathF.Exp(-i / (0.002f * R));
    }

    /// <summary>Ball into the cushion rubber: a low thump that sags in pitch, with a little muffled noise.</summary>
    public static void CushionThud(float[] d)
    {
        float phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)R;
            float f = 70f + 70f * MathF.Exp(-t / 0.03f);
            phase += f / R;
            d[i] = Sin(phase) * MathF.Exp(-t / 0.055f);
        }
        AddDecay(d, 0, d.Length, 212f, 0.3f, 0.025f, R);
        var rng = new Rng(23);
        var lp = Biquad.LowPass(450f, 0.8f, R);
        for (int i = 0; i < d.Length; i++) d[i] += 0.9f * lp.Process(rng.Noise()) * MathF.Exp(-i / (0.02f * R));
        Soften(d, Samples(0.002f, R));
    }

    /// <summary>Into the pocket: a hollow knock on the rail, then the ball rattling down the gully in smaller and quicker knocks.</summary>
    public static void PocketDrop(float[] d)
    {
        Knock(d, 0, 1f, 330f, 0.07f);
        var rng = new Rng(37);
        float t = 0.13f, gap = 0.095f, amp = 0.45f;
        while (t < 0.62f)
        {
            Knock(d, Samples(t, R), amp, rng.Range(270f, 320f), 0.035f);
            t += gap;
            gap *= 0.82f;
            amp *= 0.8f;
        }
        // the roll underneath: dull noise that comes and goes with the bumps
        var lp = Biquad.LowPass(500f, 0.7f, R);
        for (int i = Samples(0.08f, R); i < d.Length; i++)
        {
            float s = i / (float)R;
            float env = MathF.Sin(MathF.PI * Math.Clamp((s - 0.08f) / 0.65f, 0f, 1f));
            d[i] += 0.25f * env * lp.Process(rng.Noise());
        }
    }

    static void Knock(float[] d, int at, float amp, float f, float tau)
    {
        int n = Samples(tau * 6f, R);
        AddDecay(d, at, n, f, amp, tau, R);
        AddDecay(d, at, n, f * 1.58f, amp * 0.55f, tau * 0.6f, R, 1.1f);
        AddDecay(d, at, n, f * 2.9f, amp * 0.2f, tau * 0.3f, R, 0.4f);
        var rng = new Rng((uint)(at + 101));
        var bp = Biquad.BandPass(f * 1.2f, 4f, R);
        int burst = Samples(0.01f, R);
        for (int i = 0; i < burst && at + i < d.Length; i++) d[at + i] += amp * 0.6f * bp.Process(rng.Noise()) * (1f - (float)i / burst);
    }

    /// <summary>Cue tip on the cue ball: a leather "tock", softer and lower than ball on ball.</summary>
    public static void CueStrike(float[] d)
    {
        AddDecay(d, 0, d.Length, 1150f, 0.8f, 0.010f, R);
        AddDecay(d, 0, d.Length, 1930f, 0.45f, 0.007f, R, 0.9f);
        AddDecay(d, 0, d.Length, 240f, 0.6f, 0.03f, R);
        var rng = new Rng(53);
        var bp = Biquad.BandPass(2000f, 1.2f, R);
        int burst = Samples(0.015f, R);
        for (int i = 0; i < burst; i++) d[i] += 0.5f * bp.Process(rng.Noise()) * MathF.Exp(-i / (0.003f * R));
        Soften(d, Samples(0.0008f, R));
    }

    /// <summary>
    /// Balls rolling on the cloth: a quiet low rumble, seamless when looped
    /// (its wobble completes whole cycles and the tail is blended into the head).
    /// </summary>
    public static void Rolling(float[] d)
    {
        int n = d.Length, blend = Samples(0.25f, R);
        var raw = new float[n + blend];
        var rng = new Rng(71);
        var lp1 = Biquad.LowPass(220f, 0.7f, R);
        var lp2 = Biquad.LowPass(320f, 0.7f, R);
        var hp = Biquad.HighPass(45f, 0.7f, R);
        for (int i = 0; i < 4000; i++) hp.Process(lp2.Process(lp1.Process(rng.Noise()))); // settle the filters
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)R;
            float wobble = 1f + 0.25f * Sin(3f * t) + 0.12f * Sin(7.5f * t + 0.3f);
            raw[i] = hp.Process(lp2.Process(lp1.Process(rng.Noise()))) * wobble;
        }
        Array.Copy(raw, d, n);
        for (int i = 0; i < blend; i++)
        {
            // equal power, and smooth at both ends so the blend itself leaves no kink
            float k = (float)i / blend * MathF.PI / 2f;
            d[i] = raw[i] * MathF.Sin(k) + raw[n + i] * MathF.Cos(k);
        }
    }

    static void Soften(float[] d, int attack)
    {
        for (int i = 0; i < Math.Min(attack, d.Length); i++) d[i] *= (float)i / attack;
    }
}
