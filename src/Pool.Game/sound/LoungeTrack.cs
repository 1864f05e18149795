/*
 * Composes the lounge loop bar by bar. Render parses the chord table, then for each bar adds piano
 * (Comp), bass (Walk), ride and brushes, and on three bars of four a melody (Line), all into one
 * Score whose buffer it returns. One generator runs through the whole piece by reference, so
 * adding, removing or reordering a draw changes the choices made after it.
 */
namespace Pool.Game.Sound;

/// <summary>
/// "Side Pocket": a swung lounge tune in F at 100 bpm, sixteen bars. Piano comping, walking upright bass,
/// brushes and ride, and a vibraphone line that breathes every four bars.
/// </summary>
internal static class LoungeTrack
{
    /// <summary>
    /// Off-beat notes fall 0.667 of the way through a beat instead of halfway.
    /// </summary>
    const double Swing = 2.0 / 3.0; // the swung "and" of a beat

    /// <summary>
    /// One inner array per bar, holding one chord or two; a second chord takes over at beat offset
    /// 2. Code below reads only the first two entries and needs at least one.
    /// </summary>
    static readonly string[][] bars =
    {
        new[] { "Fmaj7" }, new[] { "Dm7" }, new[] { "Gm7" }, new[] { "C7" },
        new[] { "Am7" }, new[] { "D7b9" }, new[] { "Gm7", "C7" }, new[] { "Fmaj7" },
        new[] { "Cm7", "F7" }, new[] { "Bbmaj7" }, new[] { "Bbm7", "Eb7" }, new[] { "Am7" },
        new[] { "Dm7" }, new[] { "G7" }, new[] { "Gm7" }, new[] { "C7" },
    };

    const float Bpm = 100f;

    /// <summary>How many samples the loop holds.</summary>
    public static int Length => Score.Length(Bpm, bars.Length);

    public static float[] Render()
    {
        var s = new Score(Bpm, bars.Length);
        // The key holds the instrument number but not the render function, so piano 0, bass 1 and
        // vibes 2 must stay distinct or one would get another's notes.
        var cache = new NoteCache();
        var rng = new Rng(2024);
        var chords = bars.Select(b => b.Select(Chord.Parse).ToArray()).ToArray();
        var ride = Drums.Ride();
        var tap = Drums.BrushTap();
        var sweep = Drums.BrushSweep(0.55f);
        // The melody's last note, carried from bar to bar and across the rests so that each phrase
        // picks up where the previous one stopped.
        int melody = 69;

        for (int bar = 0; bar < chords.Length; bar++)
        {
            double b0 = bar * 4;
            var here = chords[bar];
            // Wraps round, so the last bar's bass leads back into the first chord when the loop
            // repeats.
            var next = chords[(bar + 1) % chords.Length][0];

            // piano comping
            if (here.Length == 1)
            {
                var pattern = (bar % 3) switch
                {
                    0 => new[] { (0.0, 1.4), (2 + Swing, 1.0) },
                    1 => new[] { (Swing, 1.0), (2.0, 1.6) },
                    _ => new[] { (0.0, 0.6), (1 + Swing, 0.9), (3.0, 0.8) },
                };
                foreach (var (at, len) in pattern) Comp(s, cache, here[0], b0 + at, len, 0.30f + 0.06f * rng.Unit());
            }
            else
            {
                Comp(s, cache, here[0], b0, 1.4, 0.32f);
                Comp(s, cache, here[1], b0 + 2 + Swing, 1.0, 0.3f);
            }

            // walking bass
            int[] walk = Walk(here, next, ref rng);
            for (int beat = 0; beat < 4; beat++)
                s.Add(cache.Get(1, walk[beat], s.Len(0.9), Instruments.UprightBass), b0 + beat, 0.75f);

            // ride "ding, ding-a ding, ding-a" and brushes
            foreach (var at in new[] { 0.0, 1.0, 1 + Swing, 2.0, 3.0, 3 + Swing })
                s.Add(ride, b0 + at, at % 1 == 0 ? 0.09f : 0.06f);
            for (int beat = 0; beat < 4; beat++) s.Add(sweep, b0 + beat, 0.05f);
            s.Add(tap, b0 + 1, 0.22f);
            s.Add(tap, b0 + 3, 0.22f);

            // vibraphone: three bars of line, one bar of rest
            if (bar % 4 != 3) melody = Line(s, cache, bar, here, melody, ref rng);
        }
        // Runs after every note is placed, as it works on the finished mix.
        Reverb.ApplyLooped(s.Buffer, 0.35f);
        return s.Buffer;
    }

    static void Comp(Score s, NoteCache cache, Chord c, double beat, double len, float gain)
    {
        foreach (var n in c.Voicing(61))
            s.Add(cache.Get(0, n, s.Len(len), Instruments.Piano), beat, gain);
    }

    /// <summary>
    /// Returns four MIDI notes, one per beat, the last a semitone below or above the next bar's
    /// root. From C7 to Fmaj7 the next root is 41, so the bar ends on 40 or 42.
    /// </summary>
    static int[] Walk(Chord[] here, Chord next, ref Rng rng)
    {
        int nextRoot = next.RootIn(36);
        int approach = rng.Unit() < 0.5f ? nextRoot - 1 : nextRoot + 1;
        if (here.Length > 1)
        {
            int r1 = here[0].RootIn(36), r2 = here[1].RootIn(36);
            return new[] { r1, r1 + 7, r2, approach };
        }
        int root = here[0].RootIn(36);
        int third = root + (here[0].Has(3) ? 3 : 4);
        // Without a minor seventh the sixth is used: Fmaj7 has 11 but not 10, so its second shape
        // is 41, 48, 50 and the approach.
        return rng.Unit() < 0.5f
            ? new[] { root, third, root + 7, approach }
            : new[] { root, root + 7, root + (here[0].Has(10) ? 10 : 9), approach };
    }

    /// <summary>Swung eighths walking by step over chord tones on the beat and scale tones between; returns the last note.</summary>
    static int Line(Score s, NoteCache cache, int bar, Chord[] here, int last, ref Rng rng)
    {
        int[] scale = { 0, 2, 4, 5, 7, 9, 10 }; // F mixolydian-ish colours fit the changes
        for (int slot = 0; slot < 8; slot++)
        {
            // The integer division gives the beat: slot 5 is 2 + 0.667, which already belongs to a
            // bar's second chord.
            double at = slot / 2 + (slot % 2 == 1 ? Swing : 0);
            var chord = here.Length > 1 && at >= 2 ? here[1] : here[0];
            bool strong = slot % 2 == 0;
            if (rng.Unit() > (strong ? 0.6f : 0.35f)) continue;
            int target = last + (rng.Unit() < 0.5f ? -1 : 1) * (1 + rng.Next(3));
            // Limits the target, not the result: a target of 65 over C7 still snaps down to 64.
            target = Math.Clamp(target, 65, 79);
            // Adding 5 moves the scale from C to F, so 0 becomes 5 and 10 becomes 3.
            var allowed = strong ? chord.PitchClasses() : scale.Select(p => (p + 5) % 12).ToArray();
            int note = Nearest(target, allowed);
            double len = strong ? 0.9 : 0.5;
            s.Add(cache.Get(2, note, s.Len(len), Instruments.Vibes), bar * 4 + at, strong ? 0.26f : 0.2f);
            last = note;
        }
        return last;
    }

    static int Nearest(int target, int[] pitchClasses)
    {
        // Searches outwards and tries upwards first, so a tie goes up: 73 over D7b9 gives 74,
        // though 72 is as close.
        for (int d = 0; d < 12; d++)
        {
            if (Array.IndexOf(pitchClasses, ((target + d) % 12 + 12) % 12) >= 0) return target + d;
            if (Array.IndexOf(pitchClasses, ((target - d) % 12 + 12) % 12) >= 0) return target - d;
        }
        return target;
    }
}
