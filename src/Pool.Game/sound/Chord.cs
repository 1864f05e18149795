namespace Pool.Game.Sound;

/// <summary>A chord by name ("Fmaj7", "Bbm7", "D7b9", "G9sus"): a root pitch class and intervals above it.</summary>
internal readonly struct Chord
{
    public readonly int Root;
    public readonly int[] Intervals;

    Chord(int root, int[] intervals) { Root = root; Intervals = intervals; }

    static readonly (string name, int[] intervals)[] qualities =
    {
        ("maj9", new[] { 0, 4, 7, 11, 14 }), ("maj7", new[] { 0, 4, 7, 11 }),
        ("m9", new[] { 0, 3, 7, 10, 14 }), ("m7", new[] { 0, 3, 7, 10 }), ("m6", new[] { 0, 3, 7, 9 }),
        ("7b9", new[] { 0, 4, 7, 10, 13 }), ("7#9", new[] { 0, 4, 7, 10, 15 }), ("9sus", new[] { 0, 5, 7, 10, 14 }),
        ("13", new[] { 0, 4, 10, 14, 21 }), ("9", new[] { 0, 4, 7, 10, 14 }), ("7", new[] { 0, 4, 7, 10 }),
        ("6", new[] { 0, 4, 7, 9 }), ("m", new[] { 0, 3, 7 }), ("", new[] { 0, 4, 7 }),
    };

    public static Chord Parse(string name)
    {
        int root = "C D EF G A B".IndexOf(name[0]);
        if (root < 0) throw new FormatException($"chord '{name}'");
        int i = 1;
        if (i < name.Length && name[i] == 'b') { root--; i++; }
        else if (i < name.Length && name[i] == '#') { root++; i++; }
        string q = name[i..];
        foreach (var (n, iv) in qualities)
            if (n == q) return new Chord((root + 12) % 12, iv);
        throw new FormatException($"chord '{name}'");
    }

    /// <summary>The root as a MIDI note in [<paramref name="low"/>, <paramref name="low"/>+12).</summary>
    public int RootIn(int low) => low + ((Root - low) % 12 + 12) % 12;

    public bool Has(int interval) => Array.IndexOf(Intervals, interval) >= 0;

    /// <summary>
    /// A close voicing without the root (the bass has it), stacked upwards, choosing the inversion
    /// whose middle lies nearest <paramref name="centre"/> so chords move smoothly.
    /// </summary>
    public int[] Voicing(int centre)
    {
        var pcs = new List<int>();
        foreach (var iv in Intervals)
            if (iv % 12 != 0 && !(iv == 7 && Intervals.Length > 4)) pcs.Add((Root + iv) % 12);
        int[]? best = null;
        float bestDist = float.MaxValue;
        for (int rot = 0; rot < pcs.Count; rot++)
        {
            var v = new int[pcs.Count];
            int note = centre - 12 + ((pcs[rot] - (centre - 12)) % 12 + 12) % 12;
            for (int k = 0; k < pcs.Count; k++)
            {
                int pc = pcs[(rot + k) % pcs.Count];
                if (k > 0) { note++; while (note % 12 != pc) note++; }
                v[k] = note;
            }
            float mid = (v[0] + v[^1]) / 2f;
            if (Math.Abs(mid - centre) < bestDist) { bestDist = Math.Abs(mid - centre); best = v; }
        }
        return best!;
    }

    /// <summary>Chord tones as pitch classes, root included.</summary>
    public int[] PitchClasses()
    {
        var r = new int[Intervals.Length];
        for (int k = 0; k < r.Length; k++) r[k] = (Root + Intervals[k]) % 12;
        return r;
    }
}
