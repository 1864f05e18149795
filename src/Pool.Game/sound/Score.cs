namespace Pool.Game.Sound;

/// <summary>
/// A loop being written: a circular buffer a whole number of bars long. Notes are placed by beat and
/// whatever rings past the last bar comes back in at the top, so the loop joins without a seam.
/// </summary>
internal sealed class Score
{
    public readonly float[] Buffer;
    public readonly int Rate;
    public readonly double SamplesPerBeat;
    public readonly int BeatsPerBar;
    public readonly int Bars;

    public Score(float bpm, int bars, int beatsPerBar = 4, int rate = Synth.MusicRate)
    {
        Rate = rate;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
        SamplesPerBeat = 60.0 / bpm * rate;
        Buffer = new float[Length(bpm, bars, beatsPerBar, rate)];
    }

    /// <summary>How many samples a loop of <paramref name="bars"/> bars at <paramref name="bpm"/> holds.</summary>
    public static int Length(float bpm, int bars, int beatsPerBar = 4, int rate = Synth.MusicRate)
        => (int)Math.Round(bars * beatsPerBar * (60.0 / bpm * rate));

    public long At(double beat) => (long)Math.Round(beat * SamplesPerBeat);

    /// <summary>Length of <paramref name="beats"/> in samples.</summary>
    public int Len(double beats) => Math.Max(1, (int)Math.Round(beats * SamplesPerBeat));

    public void Add(float[] note, double beat, float gain) => Synth.MixWrapped(Buffer, note, At(beat), gain);
}
