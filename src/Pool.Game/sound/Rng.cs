namespace Pool.Game.Sound;

/// <summary>Small deterministic random source (xorshift), so every synthesised sound is the same each run.</summary>
internal struct Rng
{
    uint state;

    public Rng(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [−1, 1): white noise.</summary>
    public float Noise() => Unit() * 2f - 1f;

    public float Range(float lo, float hi) => lo + (hi - lo) * Unit();

    public int Next(int n) => (int)(NextUInt() % (uint)n);
}
