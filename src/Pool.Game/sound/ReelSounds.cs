using static Pool.Game.Sound.Synth;

namespace Pool.Game.Sound;

/// <summary>
/// The matching screen's reel and pot: a ratchet click per tile, the thunk of the reel locking, coins pouring.
/// Each fills the buffer it is given, as long as <see cref="SoundBank"/> makes it.
/// </summary>
internal static class ReelSounds
{
    const int R = EffectRate;

    /// <summary>A tile passing the window: a short woody ratchet click.</summary>
    public static void ReelTick(float[] d)
    {
        var rng = new Rng(211);
        var bp = Biquad.BandPass(1900f, 3f, R);
        for (int i = 0; i < d.Length; i++) d[i] = bp.Process(rng.Noise()) * MathF.Exp(-i / (0.004f * R));
        AddDecay(d, 0, d.Length, 1250f, 0.6f, 0.005f, R);
        AddDecay(d, 0, d.Length, 2900f, 0.25f, 0.003f, R, 0.7f);
    }

    /// <summary>The reel locking on the opponent: a low thunk under a bright two-note bell.</summary>
    public static void ReelStop(float[] d)
    {
        var rng = new Rng(223);
        var lp = Biquad.LowPass(700f, 0.9f, R);
        for (int i = 0; i < Samples(0.06f, R); i++) d[i] += lp.Process(rng.Noise()) * 1.2f * MathF.Exp(-i / (0.012f * R));
        AddDecay(d, 0, d.Length, 110f, 0.9f, 0.06f, R);
        AddDecay(d, 0, d.Length, 165f, 0.4f, 0.04f, R);
        foreach (var (at, midi) in new[] { (0.02f, 84), (0.13f, 91) })
        {
            int start = Samples(at, R);
            float f = MidiToHz(midi);
            AddDecay(d, start, d.Length - start, f, 0.55f, 0.3f, R);
            AddDecay(d, start, d.Length - start, f * 2.76f, 0.18f, 0.12f, R);
            AddDecay(d, start, d.Length - start, f * 5.4f, 0.07f, 0.05f, R);
        }
        Envelope(d, Samples(0.001f, R), Samples(1.0f, R), Samples(0.1f, R));
    }

    /// <summary>Stakes counting into the pot: a stream of small coin clinks for two seconds, thinning at the end.</summary>
    public static void CoinCount(float[] d)
    {
        var rng = new Rng(227);
        float[] ratios = { 1f, 2.41f, 4.1f };
        float[] amps = { 1f, 0.45f, 0.25f };
        int clinks = 56;
        for (int c = 0; c < clinks; c++)
        {
            float t = c * 0.04f + rng.Range(-0.008f, 0.008f);
            int at = Samples(Math.Max(0f, t), R);
            float f = rng.Range(3000f, 4600f), loud = rng.Range(0.35f, 0.8f) * (c > clinks - 10 ? (clinks - c) / 10f : 1f);
            for (int k = 0; k < ratios.Length; k++)
                AddDecay(d, at, d.Length - at, f * ratios[k], loud * amps[k], 0.05f / (k + 1), R, rng.Range(0f, 6.28f));
        }
        Envelope(d, Samples(0.002f, R), Samples(2.3f, R), Samples(0.1f, R));
    }
}
