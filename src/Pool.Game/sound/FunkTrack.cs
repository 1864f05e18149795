namespace Pool.Game.Sound;

/// <summary>
/// "Bank Shot": an upbeat funk groove in E minor at 105 bpm, sixteen bars: tight kick and snare with
/// sixteenth hats and ghost notes, a syncopated bass riff, clavinet stabs and electric piano chords.
/// </summary>
internal static class FunkTrack
{
    static readonly string[] changes =
    {
        "Em7", "Em7", "A9", "A9", "Em7", "Em7", "A9", "A9",
        "Cmaj7", "Cmaj7", "B7#9", "B7#9", "Em7", "Em7", "A9", "B7#9",
    };

    // (sixteenth, interval above the root, length in sixteenths)
    static readonly (int at, int iv, int len)[] riff =
    {
        (0, 0, 2), (3, 0, 1), (6, 12, 1), (8, 0, 1), (10, 10, 1), (11, 12, 1), (13, 7, 1), (14, 0, 2),
    };

    static readonly (int at, int iv, int len)[] fill =
    {
        (0, 0, 2), (3, 0, 1), (6, 12, 1), (8, 10, 1), (9, 7, 1), (10, 5, 1), (12, 3, 1), (14, 2, 1), (15, 1, 1),
    };

    static readonly int[] clavHits = { 2, 5, 7, 10, 13, 15 };

    const float Bpm = 105f;

    /// <summary>How many samples the loop holds.</summary>
    public static int Length => Score.Length(Bpm, changes.Length);

    public static float[] Render()
    {
        var s = new Score(Bpm, changes.Length);
        var cache = new NoteCache();
        var rng = new Rng(909);
        var kick = Drums.Kick();
        var snare = Drums.Snare();
        var closed = Drums.Hat(0.03f);
        var open = Drums.Hat(0.16f);
        const double q = 0.25; // one sixteenth in beats

        for (int bar = 0; bar < changes.Length; bar++)
        {
            var c = Chord.Parse(changes[bar]);
            double b0 = bar * 4;
            bool turn = bar % 4 == 3;

            // drums
            foreach (int k in turn ? new[] { 0, 3, 10, 12, 14 } : new[] { 0, 3, 10, 13 }) s.Add(kick, b0 + k * q, 0.8f);
            s.Add(snare, b0 + 1, 0.55f);
            s.Add(snare, b0 + 3, 0.55f);
            foreach (int g in new[] { 7, 9, 15 }) if (rng.Unit() < 0.6f) s.Add(snare, b0 + g * q, 0.12f);
            for (int h = 0; h < 16; h++)
            {
                if (h == 14 && bar % 2 == 1) { s.Add(open, b0 + h * q, 0.18f); continue; }
                s.Add(closed, b0 + h * q, h % 4 == 0 ? 0.22f : h % 2 == 0 ? 0.16f : 0.09f);
            }

            // bass
            int root = c.RootIn(33);
            foreach (var (at, iv, len) in turn ? fill : riff)
                s.Add(cache.Get(0, root + iv, s.Len(len * q * 0.9), Instruments.FunkBass), b0 + at * q, at % 4 == 0 ? 0.7f : 0.55f);

            // clav stabs on the off sixteenths, and a held electric piano chord every two bars
            var voicing = c.Voicing(64);
            foreach (int h in clavHits)
            {
                if (rng.Unit() < 0.15f) continue;
                foreach (var n in voicing.Take(3)) s.Add(cache.Get(1, n, s.Len(q * 0.6), Instruments.Clav), b0 + h * q, 0.12f);
            }
            if (bar % 2 == 0)
                foreach (var n in c.Voicing(57)) s.Add(cache.Get(2, n, s.Len(7.5), Instruments.ElectricPiano), b0, 0.08f);
        }
        Reverb.ApplyLooped(s.Buffer, 0.2f, 0.8f);
        return s.Buffer;
    }
}
