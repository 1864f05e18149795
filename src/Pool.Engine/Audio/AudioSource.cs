namespace Pool.Engine;

/// <summary>
/// Plays clips on an object. The main clip (<see cref="clip"/>) plays with <see cref="Play"/>, loops when
/// <see cref="loop"/> is set and is the one <see cref="time"/> and <see cref="Pause"/> refer to;
/// <see cref="PlayOneShot"/> layers further sounds on top. A source that is disabled, deactivated or
/// destroyed falls silent. Audio keeps real time whatever the game's time scale.
/// </summary>
public sealed class AudioSource : Behaviour
{
    float vol = 1f;
    float pitchValue = 1f;
    bool muted;
    AudioVoice? main;
    List<AudioVoice>? shots;

    public AudioClip? clip;

    /// <summary>Loop the main clip; read when it starts playing.</summary>
    public bool loop;

    /// <summary>Starts the clip whenever the source becomes enabled (off by default).</summary>
    public bool playOnAwake;

    /// <summary>Volume 0..1.</summary>
    public float volume
    {
        get => vol;
        set { vol = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; RefreshVoices(); }
    }

    /// <summary>Playback rate, 0..3: 1 normal, 2 an octave higher and twice as fast.</summary>
    public float pitch
    {
        get => pitchValue;
        set { pitchValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f; RefreshVoices(); }
    }

    /// <summary>Muted sources keep playing (and keep time) without being heard.</summary>
    public bool mute
    {
        get => muted;
        set { muted = value; RefreshVoices(); }
    }

    /// <summary>True while the main clip or any one-shot of this source is sounding (a paused main clip does not count).</summary>
    public bool isPlaying
    {
        get
        {
            if (main is { Active: true, Paused: false }) return true;
            if (shots is null) return false;
            foreach (var s in shots) if (s.Active) return true;
            return false;
        }
    }

    /// <summary>True while the main clip is paused.</summary>
    public bool isPaused => main is { Active: true, Paused: true };

    /// <summary>Position of the main clip in seconds; setting it while playing jumps there.</summary>
    public float time
    {
        get => main is { Active: true } ? main.Time : 0f;
        set
        {
            if (main is not { Active: true } m) return;
            bool paused = m.Paused;
            AudioSystem.Stop(m);
            main = AudioSystem.Start(m.Clip, this, m.Loop, 1f, value, false);
            if (paused) AudioSystem.SetPaused(main, true);
        }
    }

    /// <summary>Plays <see cref="clip"/> from its start, restarting it if it is already playing.</summary>
    public void Play()
    {
        if (clip is null) return;
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"Cannot play a disabled audio source ({gameObject.name})");
            return;
        }
        AudioSystem.Stop(main);
        main = AudioSystem.Start(clip, this, loop, 1f, 0f, true);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        AudioSystem.Stop(main);
        main = null;
        if (shots is null) return;
        foreach (var s in shots) AudioSystem.Stop(s);
        shots.Clear();
    }

    public void Pause() { if (main is not null) AudioSystem.SetPaused(main, true); }

    public void UnPause() { if (main is not null) AudioSystem.SetPaused(main, false); }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source is playing; <see cref="clip"/> is left as it is.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"Cannot play a disabled audio source ({gameObject.name})");
            return;
        }
        shots ??= new List<AudioVoice>();
        shots.RemoveAll(static s => !s.Active);
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        shots.Add(AudioSystem.Start(oneShot, this, false, scale, 0f, true));
    }

    void RefreshVoices()
    {
        if (main is not null) AudioSystem.Refresh(main);
        if (shots is null) return;
        foreach (var s in shots) AudioSystem.Refresh(s);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        main = null;
        shots = null;
    }
}
