using static Pool.Game.Sound.Synth;

namespace Pool.Game.Sound;

/// <summary>The band: each instrument renders one note (held for a number of samples, then released) at the music rate.</summary>
internal static class Instruments
{
    const int R = MusicRate;

    /// <summary>Acoustic piano, roughly: slightly stretched partials, the higher ones dying sooner.</summary>
    public static float[] Piano(int midi, int hold)
    {
        int release = Samples(0.18f, R);
        var d = new float[hold + release];
        float f = MidiToHz(midi);
        float tau1 = Math.Clamp(2.4f - (midi - 48) * 0.05f, 0.6f, 2.4f);
        for (int n = 1; n <= 6; n++)
        {
            float fn = f * n * MathF.Sqrt(1f + 0.0004f * n * n);
            AddDecay(d, 0, d.Length, fn, 1f / MathF.Pow(n, 1.4f), tau1 / (1f + 0.8f * (n - 1)), R, n * 0.7f);
        }
        Envelope(d, Samples(0.003f, R), hold, release);
        return d;
    }

    /// <summary>Electric piano: a sine carrier with a decaying FM bark, plus a short bell-like tine.</summary>
    public static float[] ElectricPiano(int midi, int hold)
    {
        int release = Samples(0.3f, R);
        var d = new float[hold + release];
        float f = MidiToHz(midi);
        bool tine = f * 7f < R * 0.45f;
        float decay = Math.Clamp(2.2f - (midi - 48) * 0.04f, 0.8f, 2.2f);
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)R;
            float ph = f * t;
            float index = 0.08f + 0.3f * MathF.Exp(-t / 0.2f);
            float s = Sin(ph + index * Sin(ph)) * MathF.Exp(-t / decay);
            if (tine) s += 0.12f * Sin(ph * 7f) * MathF.Exp(-t / 0.06f);
            d[i] = s;
        }
        Envelope(d, Samples(0.002f, R), hold, release);
        return d;
    }

    /// <summary>Plucked upright bass.</summary>
    public static float[] UprightBass(int midi, int hold)
    {
        int release = Samples(0.07f, R);
        var d = new float[hold + release];
        float f = MidiToHz(midi);
        AddDecay(d, 0, d.Length, f, 1f, 0.9f, R);
        AddDecay(d, 0, d.Length, f * 2f, 0.5f, 0.45f, R, 0.4f);
        AddDecay(d, 0, d.Length, f * 3f, 0.22f, 0.25f, R, 0.9f);
        AddDecay(d, 0, d.Length, f * 4f, 0.1f, 0.12f, R, 1.3f);
        Envelope(d, Samples(0.006f, R), hold, release);
        return d;
    }

    /// <summary>Electric funk bass: bright harmonics that fall away fast, leaving a round low note.</summary>
    public static float[] FunkBass(int midi, int hold)
    {
        int release = Samples(0.03f, R);
        var d = new float[hold + release];
        float f = MidiToHz(midi);
        for (int k = 1; k <= 8; k++)
            AddDecay(d, 0, d.Length, f * k, 1f / k, 0.5f / MathF.Pow(k, 0.9f), R);
        Envelope(d, Samples(0.003f, R), hold, release);
        return d;
    }

    /// <summary>Clavinet-like stab: a bright string spectrum that is damped almost at once.</summary>
    public static float[] Clav(int midi, int hold)
    {
        int release = Samples(0.02f, R);
        var d = new float[hold + release];
        float f = MidiToHz(midi);
        for (int k = 1; k <= 10; k++)
            AddDecay(d, 0, d.Length, f * k, (k % 2 == 1 ? 1f : 0.55f) / MathF.Pow(k, 0.8f), 0.3f / MathF.Sqrt(k), R);
        Envelope(d, Samples(0.002f, R), hold, release);
        return d;
    }

    /// <summary>Vibraphone: a pure bar tone with a faint high partial.</summary>
    public static float[] Vibes(int midi, int hold)
    {
        int release = Samples(0.25f, R);
        var d = new float[hold + release];
        float f = MidiToHz(midi);
        AddDecay(d, 0, d.Length, f, 1f, 1.3f, R);
        AddDecay(d, 0, d.Length, f * 4f, 0.18f, 0.25f, R);
        AddDecay(d, 0, d.Length, f * 10f, 0.05f, 0.05f, R);
        Envelope(d, Samples(0.002f, R), hold, release);
        return d;
    }

    /// <summary>A soft pad: three slightly detuned sines per note with a slow swell.</summary>
    public static float[] Pad(int midi, int hold)
    {
        int release = Samples(1.2f, R);
        var d = new float[hold + release];
        float f = MidiToHz(midi);
        AddDecay(d, 0, d.Length, f, 0.5f, 0f, R);
        AddDecay(d, 0, d.Length, f * 1.004f, 0.3f, 0f, R, 1f);
        AddDecay(d, 0, d.Length, f * 0.996f, 0.3f, 0f, R, 2f);
        AddDecay(d, 0, d.Length, f * 2.002f, 0.12f, 0f, R, 3f);
        Envelope(d, Samples(0.9f, R), hold, release);
        return d;
    }

    /// <summary>Sine sub bass for the calm track.</summary>
    public static float[] SoftBass(int midi, int hold)
    {
        int release = Samples(0.25f, R);
        var d = new float[hold + release];
        float f = MidiToHz(midi);
        AddDecay(d, 0, d.Length, f, 1f, 2.5f, R);
        AddDecay(d, 0, d.Length, f * 2f, 0.15f, 0.6f, R);
        Envelope(d, Samples(0.02f, R), hold, release);
        return d;
    }
}
