using Pool.Engine;

namespace Pool.Game.Sound;

/// <summary>The building blocks every sound is made of: buffers, decaying partials, envelopes, mixing, finishing.</summary>
internal static class Synth
{
    public const int EffectRate = 44100;
    public const int MusicRate = 22050;

    const int TableSize = 4096;
    static readonly float[] sineTable = MakeSineTable();

    static float[] MakeSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>sin(2π·<paramref name="cycles"/>) from a table; for oscillators whose phase moves each sample.</summary>
    public static float Sin(float cycles)
    {
        float p = (cycles - MathF.Floor(cycles)) * TableSize;
        int i = (int)p;
        float f = p - i;
        return sineTable[i] + (sineTable[i + 1] - sineTable[i]) * f;
    }

    public static float[] Buffer(float seconds, int rate) => new float[BufferLength(seconds, rate)];

    /// <summary>How many samples <see cref="Buffer"/> holds for <paramref name="seconds"/>.</summary>
    public static int BufferLength(float seconds, int rate) => Math.Max(1, (int)MathF.Round(seconds * rate));

    public static int Samples(float seconds, int rate) => (int)MathF.Round(seconds * rate);

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// Adds amp·e^(−t/τ)·sin(2πft + phase) from <paramref name="start"/> for <paramref name="count"/> samples,
    /// by turning a phasor each sample (no sine call per sample).
    /// </summary>
    public static void AddDecay(float[] d, int start, int count, float freq, float amp, float tau, int rate, float phase = 0f)
    {
        if (freq >= rate * 0.48f || amp == 0f) return;
        int end = Math.Min(d.Length, start + count);
        double w = 2 * Math.PI * freq / rate;
        double r = tau > 0 ? Math.Exp(-1.0 / (tau * rate)) : 1.0;
        double mr = r * Math.Cos(w), mi = r * Math.Sin(w);
        double zr = amp * Math.Cos(phase), zi = amp * Math.Sin(phase);
        for (int i = Math.Max(0, start); i < end; i++)
        {
            d[i] += (float)zi;
            double nr = zr * mr - zi * mi;
            zi = zr * mi + zi * mr;
            zr = nr;
        }
    }

    /// <summary>Linear fade in over the first and fade out over the last samples.</summary>
    public static void Fade(float[] d, int inSamples, int outSamples)
    {
        inSamples = Math.Min(inSamples, d.Length);
        for (int i = 0; i < inSamples; i++) d[i] *= (float)i / inSamples;
        outSamples = Math.Min(outSamples, d.Length);
        for (int i = 0; i < outSamples; i++) d[d.Length - 1 - i] *= (float)i / outSamples;
    }

    /// <summary>Attack ramp, then a release fade starting at <paramref name="releaseAt"/>; silent after it.</summary>
    public static void Envelope(float[] d, int attack, int releaseAt, int release)
    {
        for (int i = 0; i < Math.Min(attack, d.Length); i++) d[i] *= (float)i / attack;
        for (int i = Math.Max(0, releaseAt); i < d.Length; i++)
        {
            int k = i - releaseAt;
            d[i] *= k >= release ? 0f : 1f - (float)k / release;
        }
    }

    public static float Peak(ReadOnlySpan<float> d)
    {
        float p = 0;
        foreach (var v in d) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static void Normalize(float[] d, float peak)
    {
        float p = Peak(d);
        if (p <= 0) return;
        float k = peak / p;
        for (int i = 0; i < d.Length; i++) d[i] *= k;
    }

    /// <summary>Adds <paramref name="src"/>·gain into <paramref name="dst"/> at <paramref name="at"/>, cut at the end.</summary>
    public static void Mix(float[] dst, float[] src, int at, float gain = 1f)
    {
        int from = Math.Max(0, -at);
        int n = Math.Min(src.Length, dst.Length - at);
        for (int i = from; i < n; i++) dst[at + i] += src[i] * gain;
    }

    /// <summary>Adds <paramref name="src"/>·gain into the circular <paramref name="dst"/>: what runs past the end comes in at the start.</summary>
    public static void MixWrapped(float[] dst, float[] src, long at, float gain = 1f)
    {
        int n = dst.Length;
        int pos = (int)(((at % n) + n) % n);
        int i = 0;
        while (i < src.Length)
        {
            int run = Math.Min(src.Length - i, n - pos);
            var s = src.AsSpan(i, run);
            var t = dst.AsSpan(pos, run);
            for (int k = 0; k < run; k++) t[k] += s[k] * gain;
            i += run;
            pos = 0;
        }
    }

    /// <summary>Finishes a one-shot: peak-normalised, with short fades so it neither starts nor ends on a click.</summary>
    public static float[] FinishOneShot(float[] d, float peak, float fadeIn = 0.0005f, float fadeOut = 0.004f)
    {
        Fade(d, Samples(fadeIn, EffectRate), Samples(fadeOut, EffectRate));
        Normalize(d, peak);
        return d;
    }
}
