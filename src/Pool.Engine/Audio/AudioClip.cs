namespace Pool.Engine;

/// <summary>A mono sound made of float samples in [−1, 1] at a fixed sample rate.</summary>
public sealed class AudioClip
{
    readonly float[] data;

    public string name { get; set; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Number of samples (mono, so also the number of frames).</summary>
    public int samples => data.Length;

    public int channels => 1;

    /// <summary>Length in seconds.</summary>
    public float length => data.Length / (float)frequency;

    /// <summary>The samples, read-only. Back ends read them directly.</summary>
    public ReadOnlySpan<float> Data => data;

    internal float[] Raw => data;

    AudioClip(string name, float[] data, int frequency)
    {
        this.name = name;
        this.data = data;
        this.frequency = frequency;
    }

    /// <summary>
    /// Makes a clip from <paramref name="data"/>, which the clip takes over (it is not copied; do not
    /// change it afterwards). Samples outside [−1, 1] are clamped and non-finite ones become 0.
    /// </summary>
    public static AudioClip Create(string name, float[] data, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be positive");
        for (int i = 0; i < data.Length; i++)
        {
            float v = data[i];
            if (!float.IsFinite(v)) data[i] = 0f;
            else if (v > 1f) data[i] = 1f;
            else if (v < -1f) data[i] = -1f;
        }
        return new AudioClip(name, data, frequency);
    }

    /// <summary>Copies samples starting at <paramref name="offsetSamples"/> into <paramref name="buffer"/>; false if the offset is out of range.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > data.Length) return false;
        int n = Math.Min(buffer.Length, data.Length - offsetSamples);
        Array.Copy(data, offsetSamples, buffer, 0, n);
        return true;
    }

    public override string ToString() => $"{name} ({length:0.###} s at {frequency} Hz)";
}
