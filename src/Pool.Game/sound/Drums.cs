/*
 * Builds percussion hits as sample buffers, from decaying sine tones, filtered noise or both. Each
 * method allocates its own buffer, seeds its own generator with a constant, shapes the sound with
 * an envelope and returns it. The methods share no state, so they can be called in any order, and
 * a track can mix one returned buffer in at many beats.
 */
using static Pool.Game.Sound.Synth;

namespace Pool.Game.Sound;

/// <summary>Drum and percussion hits at the music rate, each made once per track and placed many times.</summary>
internal static class Drums
{
    const int R = MusicRate;

    public static float[] Kick(float punch = 1f)
    {
        var d = Buffer(0.4f, R);
        float phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)R;
            // Phase counts cycles and is summed step by step because the pitch moves: it starts at
            // 130 Hz, is near 76 Hz after 35 ms and settles towards 45 Hz.
            phase += (45f + 85f * MathF.Exp(-t / 0.035f)) / R;
            d[i] = Sin(phase) * MathF.Exp(-t / 0.16f);
        }
        var rng = new Rng(3);
        // A 4 ms click that falls linearly to nothing; punch scales this part only, not the body.
        for (int i = 0; i < Samples(0.004f, R); i++) d[i] += 0.3f * punch * rng.Noise() * (1f - i / (0.004f * R));
        Fade(d, 8, 64);
        return d;
    }

    public static float[] Snare()
    {
        var d = Buffer(0.3f, R);
        AddDecay(d, 0, d.Length, 190f, 0.6f, 0.05f, R);
        AddDecay(d, 0, d.Length, 330f, 0.3f, 0.03f, R);
        var rng = new Rng(7);
        var bp = Biquad.BandPass(3000f, 0.6f, R);
        for (int i = 0; i < d.Length; i++) d[i] += 1.2f * bp.Process(rng.Noise()) * MathF.Exp(-i / (0.08f * R));
        Fade(d, 4, 64);
        return d;
    }

    public static float[] Hat(float seconds)
    {
        // The argument is the decay time, not the length: 0.03 gives a 0.15 s buffer, by whose end
        // the noise is down to e^-5, under one percent.
        var d = Buffer(seconds * 5f, R);
        var rng = new Rng(13);
        var hp = Biquad.HighPass(7000f, 0.8f, R);
        for (int i = 0; i < d.Length; i++) d[i] = hp.Process(rng.Noise()) * MathF.Exp(-i / (seconds * R));
        Fade(d, 2, 64);
        return d;
    }

    /// <summary>Ride cymbal: a cluster of high inharmonic tones over a wash of noise.</summary>
    public static float[] Ride()
    {
        var d = Buffer(1.2f, R);
        float[] fs = { 3120f, 3990f, 4710f, 5530f, 6870f, 8110f };
        for (int k = 0; k < fs.Length; k++) AddDecay(d, 0, d.Length, fs[k], 0.08f, 0.2f, R, k);
        var rng = new Rng(17);
        var hp = Biquad.HighPass(5000f, 0.7f, R);
        for (int i = 0; i < d.Length; i++) d[i] += 0.5f * hp.Process(rng.Noise()) * MathF.Exp(-i / (0.25f * R));
        Fade(d, 3, 256);
        return d;
    }

    /// <summary>Brush swept across the snare head: noise that swells and fades over about a beat.</summary>
    public static float[] BrushSweep(float seconds)
    {
        var d = Buffer(seconds, R);
        var rng = new Rng(19);
        var bp = Biquad.BandPass(4000f, 0.5f, R);
        for (int i = 0; i < d.Length; i++)
        {
            float x = (float)i / d.Length;
            // The half sine is zero at the start and almost zero at the end, so no Fade follows;
            // the last factor moves the peak ahead of the middle.
            d[i] = bp.Process(rng.Noise()) * MathF.Sin(MathF.PI * x) * (1f - 0.5f * x);
        }
        return d;
    }

    public static float[] BrushTap()
    {
        var d = Buffer(0.25f, R);
        var rng = new Rng(23);
        var bp = Biquad.BandPass(2500f, 0.7f, R);
        for (int i = 0; i < d.Length; i++) d[i] = bp.Process(rng.Noise()) * MathF.Exp(-i / (0.05f * R));
        AddDecay(d, 0, d.Length, 200f, 0.15f, 0.04f, R);
        Fade(d, 12, 64);
        return d;
    }

    public static float[] Shaker()
    {
        var d = Buffer(0.12f, R);
        var rng = new Rng(29);
        var hp = Biquad.HighPass(6000f, 0.7f, R);
        for (int i = 0; i < d.Length; i++)
        {
            float x = (float)i / d.Length;
            // Rises over the first sixth, 20 ms of the 120, while the exponential already pulls it
            // down.
            d[i] = hp.Process(rng.Noise()) * MathF.Min(1f, x * 6f) * MathF.Exp(-x * 6f);
        }
        Fade(d, 2, 32);
        return d;
    }
}
