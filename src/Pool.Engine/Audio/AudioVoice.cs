namespace Pool.Engine;

/// <summary>
/// One sounding play of a clip: the main clip of a source, a one-shot, or a sourceless UI sound.
/// <see cref="AudioSystem"/> keeps its clock in real time; back ends only turn it into sound.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioClip clip, AudioSource? source, bool loop, float volumeScale, int startFrame)
    {
        Clip = clip;
        Source = source;
        Loop = loop;
        VolumeScale = volumeScale;
        StartFrame = startFrame;
    }

    public AudioClip Clip { get; }

    /// <summary>The source that plays it, or null for a sourceless one-shot.</summary>
    public AudioSource? Source { get; }

    public bool Loop { get; }

    /// <summary>Effective gain: master × source volume × one-shot scale, 0 when muted.</summary>
    public float Volume { get; internal set; }

    /// <summary>Playback rate: 1 normal, 2 an octave up and twice as fast.</summary>
    public float Pitch { get; internal set; } = 1f;

    /// <summary>Position in the clip in seconds (wrapped for looping voices).</summary>
    public float Time { get; internal set; }

    public bool Paused { get; internal set; }

    /// <summary>False once stopped or run to its end.</summary>
    public bool Active { get; internal set; } = true;

    /// <summary>Free slot for the back end's own handle.</summary>
    public object? BackendData { get; set; }

    /// <summary>
    /// Started on a back end that plays samples while its clip's samples are still being made: its clock runs,
    /// and the back end hears of it once the samples are there.
    /// </summary>
    internal bool AwaitsSamples { get; set; }

    internal float VolumeScale { get; }
    internal int StartFrame { get; set; }
}
