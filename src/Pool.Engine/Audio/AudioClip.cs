namespace Pool.Engine;

/// <summary>
/// A mono sound made of float samples in [−1, 1] at a fixed sample rate. A clip with a maker
/// (<see cref="Create(string, int, int, Func{float[]})"/>) knows its length at once and makes its samples
/// only when something reads them (<see cref="Data"/>, <see cref="GetData"/>, a back end that plays them):
/// the silent back end keeps time by the length alone, so a game without a sound device makes none.
/// </summary>
public sealed class AudioClip
{
    readonly int count;
    float[]? data;
    Func<float[]>? maker;
    readonly object gate = new();
    int aheadStarted;

    public string name { get; set; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Number of samples (mono, so also the number of frames).</summary>
    public int samples => count;

    public int channels => 1;

    /// <summary>Length in seconds.</summary>
    public float length => count / (float)frequency;

    /// <summary>True once the samples exist (always, for a clip made from samples).</summary>
    public bool IsMade => Volatile.Read(ref data) is not null;

    /// <summary>The samples, read-only; a clip with a maker makes them here (or waits for them). Back ends read them directly.</summary>
    public ReadOnlySpan<float> Data => Raw;

    internal float[] Raw => Volatile.Read(ref data) ?? Make();

    AudioClip(string name, int count, int frequency)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be positive");
        this.name = name;
        this.count = count;
        this.frequency = frequency;
    }

    /// <summary>
    /// Makes a clip from <paramref name="data"/>, which the clip takes over (it is not copied; do not
    /// change it afterwards). Samples outside [−1, 1] are clamped and non-finite ones become 0.
    /// </summary>
    public static AudioClip Create(string name, float[] data, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        var clip = new AudioClip(name, data.Length, frequency);
        Clean(data);
        clip.data = data;
        return clip;
    }

    /// <summary>
    /// A clip of <paramref name="samples"/> samples that <paramref name="make"/> makes when they are first read
    /// (from any thread; once). The samples it returns are cleaned as <see cref="Create(string, float[], int)"/>
    /// does, and must be exactly <paramref name="samples"/> long.
    /// </summary>
    public static AudioClip Create(string name, int samples, int frequency, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        return new AudioClip(name, samples, frequency) { maker = make };
    }

    /// <summary>Starts making the samples on a worker thread, unless they are made or being made. Returns at once.</summary>
    public void MakeAhead()
    {
        if (IsMade || Interlocked.Exchange(ref aheadStarted, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static clip =>
        {
            try { clip.Make(); }
            catch (Exception e) { Debug.LogError($"Making the sound {clip.name} failed: {e}"); }
        }, this, preferLocal: false);
    }

    float[] Make()
    {
        lock (gate)
        {
            if (data is not null) return data;
            float[] made;
            Exception? failure = null;
            try
            {
                made = maker!();
                if (made.Length != count)
                    throw new InvalidOperationException($"the sound {name} came out {made.Length} samples long, not {count}");
                Clean(made);
            }
            catch (Exception e)
            {
                failure = e;
                made = new float[count]; // silence from now on, rather than the same failure at every read
            }
            maker = null;
            Volatile.Write(ref data, made);
            if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
            return made;
        }
    }

    static void Clean(float[] data)
    {
        for (int i = 0; i < data.Length; i++)
        {
            float v = data[i];
            if (!float.IsFinite(v)) data[i] = 0f;
            else if (v > 1f) data[i] = 1f;
            else if (v < -1f) data[i] = -1f;
        }
    }

    /// <summary>Copies samples starting at <paramref name="offsetSamples"/> into <paramref name="buffer"/>; false if the offset is out of range.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > count) return false;
        var d = Raw;
        int n = Math.Min(buffer.Length, d.Length - offsetSamples);
        Array.Copy(d, offsetSamples, buffer, 0, n);
        return true;
    }

    public override string ToString() => $"{name} ({length:0.###} s at {frequency} Hz)";
}
