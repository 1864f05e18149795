using static Pool.Game.Sound.Synth;

namespace Pool.Game.Sound;

/// <summary>Buzzers, beeps, ticks, clicks and chimes of the game's clock and interface. Each fills the buffer it is given, as long as <see cref="SoundBank"/> makes it.</summary>
internal static class SignalSounds
{
    const int R = EffectRate;

    /// <summary>Fault: two detuned buzzy saws, rounded off by a low pass.</summary>
    public static void Buzzer(float[] d)
    {
        var lp = Biquad.LowPass(2400f, 0.8f, R);
        float p1 = 0, p2 = 0;
        for (int i = 0; i < d.Length; i++)
        {
            p1 += 98f / R; p2 += 104.5f / R;
            float saw = (p1 - MathF.Floor(p1)) * 2f - 1f + (p2 - MathF.Floor(p2)) * 2f - 1f;
            d[i] = lp.Process(saw);
        }
        Envelope(d, Samples(0.01f, R), Samples(0.62f, R), Samples(0.08f, R));
    }

    /// <summary>Clock running out: a clear high beep.</summary>
    public static void WarningBeep(float[] d)
    {
        AddDecay(d, 0, d.Length, 1568f, 1f, 0f, R);
        AddDecay(d, 0, d.Length, 3136f, 0.18f, 0f, R);
        Envelope(d, Samples(0.005f, R), Samples(0.12f, R), Samples(0.04f, R));
    }

    /// <summary>A short dry tick for the clock and counting reels.</summary>
    public static void Tick(float[] d)
    {
        AddDecay(d, 0, d.Length, 3200f, 1f, 0.003f, R);
        AddDecay(d, 0, d.Length, 5400f, 0.5f, 0.002f, R, 1f);
        var rng = new Rng(5);
        for (int i = 0; i < Samples(0.004f, R); i++) d[i] += 0.3f * rng.Noise() * MathF.Exp(-i / (0.001f * R));
    }

    /// <summary>Interface button: a soft plastic click.</summary>
    public static void ButtonClick(float[] d)
    {
        AddDecay(d, 0, d.Length, 1800f, 1f, 0.004f, R);
        AddDecay(d, 0, d.Length, 900f, 0.5f, 0.008f, R, 0.5f);
    }

    /// <summary>Flying score: noise through a band pass sweeping upwards, swelling and fading.</summary>
    public static void Whoosh(float[] d)
    {
        var rng = new Rng(97);
        var bp = Biquad.BandPass(400f, 2f, R);
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / d.Length;
            if ((i & 31) == 0) bp.SetBandPass(400f * MathF.Pow(7f, t), 2f, R);
            float env = MathF.Sin(MathF.PI * t);
            d[i] = bp.Process(rng.Noise()) * env * env;
        }
    }

    /// <summary>"Ready, ready, go": two soft chime notes and a brighter one a fifth up.</summary>
    public static void CountIn(float[] d)
    {
        Chime(d, 0f, 76, 0.7f, 0.25f);
        Chime(d, 0.45f, 76, 0.7f, 0.25f);
        Chime(d, 0.9f, 83, 1f, 0.5f);
    }

    /// <summary>A new best score: a quick bright run up a major chord, the top note ringing with a little shimmer.</summary>
    public static void NewBest(float[] d)
    {
        Chime(d, 0f, 84, 0.55f, 0.12f);
        Chime(d, 0.08f, 88, 0.6f, 0.12f);
        Chime(d, 0.16f, 91, 0.65f, 0.14f);
        Chime(d, 0.24f, 96, 1f, 0.35f);
        Chime(d, 0.26f, 103, 0.25f, 0.2f);
    }

    static void Chime(float[] d, float at, int midi, float amp, float tau)
    {
        int start = Samples(at, R);
        float f = MidiToHz(midi);
        int n = d.Length - start;
        var note = new float[n];
        AddDecay(note, 0, n, f, amp, tau, R);
        AddDecay(note, 0, n, f * 2f, amp * 0.3f, tau * 0.6f, R);
        AddDecay(note, 0, n, f * 4.07f, amp * 0.12f, tau * 0.3f, R);
        Envelope(note, Samples(0.003f, R), n, 1);
        Mix(d, note, start);
    }
}
