namespace Pool.Game.Sound;

/// <summary>
/// "Late Frame": a calm electric piano piece at 75 bpm, sixteen bars of slow major-ninth changes with a
/// gentle arpeggio on top, a soft pad, a round sine bass, a shaker and a quiet kick.
/// </summary>
internal static class KeysTrack
{
    static readonly string[] changes =
    {
        "Fmaj9", "Em7", "Dm9", "Cmaj9", "Fmaj9", "Em7", "Dm7", "G9sus",
        "Bbmaj9", "Am7", "Dm9", "Gm7", "Fmaj9", "Em7", "Dm9", "G9sus",
    };

    // arpeggio order over the voicing, one note per eighth
    static readonly int[] arp = { 0, 2, 1, 3, 2, 1, 3, 2 };

    const float Bpm = 75f;

    /// <summary>How many samples the loop holds.</summary>
    public static int Length => Score.Length(Bpm, changes.Length);

    public static float[] Render()
    {
        var s = new Score(Bpm, changes.Length);
        var cache = new NoteCache();
        var rng = new Rng(77);
        var shaker = Drums.Shaker();
        var kick = Drums.Kick(0.2f);

        for (int bar = 0; bar < changes.Length; bar++)
        {
            var c = Chord.Parse(changes[bar]);
            double b0 = bar * 4;
            var voicing = c.Voicing(62);
            foreach (var n in voicing) s.Add(cache.Get(0, n, s.Len(3.6), Instruments.ElectricPiano), b0, 0.22f);
            foreach (var n in voicing) s.Add(cache.Get(1, n, s.Len(3.0), Instruments.Pad), b0, 0.05f);

            // arpeggio an octave up, softer on the off beats, resting on the last bar of each phrase
            if (bar % 8 != 7)
            {
                for (int e = 0; e < 8; e++)
                {
                    if (e == 0 || rng.Unit() < 0.2f) continue;
                    int n = voicing[arp[e] % voicing.Length] + 12;
                    s.Add(cache.Get(0, n, s.Len(0.9), Instruments.ElectricPiano), b0 + e * 0.5, e % 2 == 0 ? 0.13f : 0.09f);
                }
            }

            int root = c.RootIn(36);
            s.Add(cache.Get(2, root, s.Len(2.4), Instruments.SoftBass), b0, 0.5f);
            s.Add(cache.Get(2, root + (c.Has(5) ? 5 : 7), s.Len(1.3), Instruments.SoftBass), b0 + 2.5, 0.35f);

            for (int e = 0; e < 8; e++) s.Add(shaker, b0 + e * 0.5, e % 2 == 1 ? 0.08f : 0.05f);
            s.Add(kick, b0, 0.35f);
            s.Add(kick, b0 + 2.5, 0.25f);
        }
        Reverb.ApplyLooped(s.Buffer, 0.5f, 1.3f);
        return s.Buffer;
    }
}
