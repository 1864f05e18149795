namespace Pool.Game.Table;

/// <summary>
/// A small integer random source of our own (SplitMix64): the same seed gives the same numbers on every machine,
/// runtime and OS, which the table's set-up needs because matches are verified by playing them again elsewhere.
/// </summary>
public struct SplitMix64(ulong state)
{
    ulong state = state;

    public ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A signed 24-bit integer in [−2²³, 2²³), from the top bits of the next number.</summary>
    public int NextSigned24() => (int)(Next() >> 40) - (1 << 23);
}
