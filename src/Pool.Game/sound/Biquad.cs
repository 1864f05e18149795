/*
 * Filters sound one sample at a time. The factories go through Make to Set, which turns a
 * frequency and q into five coefficients; Process then applies them and keeps the last two inputs
 * and outputs as state. That state lives in the struct, so one stream must run through one
 * variable, since a copy carries its own history onwards.
 */
namespace Pool.Game.Sound;

/// <summary>A two-pole filter (the usual audio cookbook shapes).</summary>
internal struct Biquad
{
    float b0, b1, b2, a1, a2;
    float x1, x2, y1, y2;

    public static Biquad LowPass(float freq, float q, int rate) => Make(freq, q, rate, 0);
    public static Biquad HighPass(float freq, float q, int rate) => Make(freq, q, rate, 1);

    /// <summary>Band pass with unit gain at the centre.</summary>
    public static Biquad BandPass(float freq, float q, int rate) => Make(freq, q, rate, 2);

    static Biquad Make(float freq, float q, int rate, int kind)
    {
        var f = new Biquad();
        f.Set(freq, q, rate, kind);
        return f;
    }

    /// <summary>Moves the filter to a new frequency keeping its state (for sweeps).</summary>
    public void SetBandPass(float freq, float q, int rate) => Set(freq, q, rate, 2);

    void Set(float freq, float q, int rate, int kind)
    {
        // Stays below half the sample rate, where the sine, and with it alpha, would reach zero.
        freq = Math.Clamp(freq, 10f, rate * 0.45f);
        double w = 2 * Math.PI * freq / rate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        double n0, n1, n2;
        switch (kind)
        {
            case 0: n0 = (1 - cos) / 2; n1 = 1 - cos; n2 = n0; break;
            case 1: n0 = (1 + cos) / 2; n1 = -(1 + cos); n2 = n0; break;
            default: n0 = alpha; n1 = 0; n2 = -alpha; break;
        }
        b0 = (float)(n0 / a0); b1 = (float)(n1 / a0); b2 = (float)(n2 / a0);
        a1 = (float)(-2 * cos / a0); a2 = (float)((1 - alpha) / a0);
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // Shift the older sample first; the other way round, x2 would just repeat the new x1.
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}
