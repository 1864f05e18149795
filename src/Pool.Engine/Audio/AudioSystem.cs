namespace Pool.Engine;

/// <summary>
/// The sound service: the chosen back end and the clock of every sounding voice. Audio runs in
/// real time (frames advance it by <see cref="Time.unscaledDeltaTime"/>), so slow motion, fast
/// forward and pause of the game do not bend it.
/// <para>
/// Clips whose samples are made on demand are never made for the silent back end: it keeps the clocks by
/// the clips' lengths alone. A back end that plays samples (<see cref="IAudioBackend.IsAudible"/>) makes a
/// short clip's samples on the spot (a millisecond or a few); a long one (a music track) is made on a worker
/// thread while the voice's clock runs, and the back end gets the voice once the samples are there, joining
/// in part-way, so a frame never waits for a track to be made.
/// </para>
/// </summary>
public static class AudioSystem
{
    static IAudioBackend backend = new NullAudioBackend();
    static readonly List<AudioVoice> voices = new();
    static bool hooked;
    static float master = 1f;

    /// <summary>Clips up to this long are made on the spot when a device plays them; longer ones on a worker.</summary>
    public const float MadeOnTheSpotSeconds = 2f;

    static AudioSystem() => Runtime.Resetting += OnRuntimeReset;

    /// <summary>The back end in use; the silent one until <see cref="UseRaylib"/> finds a device.</summary>
    public static IAudioBackend Backend => backend;

    /// <summary>Raised on every play (Play, PlayOneShot, sourceless one-shots) with the source (null when sourceless) and the clip.</summary>
    public static event Action<AudioSource?, AudioClip>? Played;

    /// <summary>Gain applied to everything, 0..1.</summary>
    public static float MasterVolume
    {
        get => master;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == master) return;
            master = v;
            foreach (var voice in voices) Refresh(voice);
        }
    }

    /// <summary>Voices currently sounding (or paused).</summary>
    public static int VoiceCount => voices.Count;

    /// <summary>
    /// Opens the sound device through raylib. Without one (no sound card, no native library) it logs
    /// one line and keeps the silent back end. True when a device is in use.
    /// </summary>
    public static bool UseRaylib()
    {
        if (backend is RaylibAudioBackend) return true;
        var opened = RaylibAudioBackend.TryOpen(out string? reason);
        if (opened is null)
        {
            Debug.Log(reason is null ? "No audio device found: the game runs silent" : $"No audio device found ({reason}): the game runs silent");
            return false;
        }
        UseBackend(opened);
        Debug.Log("Audio device opened");
        return true;
    }

    /// <summary>Switches to another back end; the current one is stopped and shut down.</summary>
    public static void UseBackend(IAudioBackend newBackend)
    {
        ArgumentNullException.ThrowIfNull(newBackend);
        if (ReferenceEquals(newBackend, backend)) return;
        StopAll();
        backend.Shutdown();
        backend = newBackend;
    }

    /// <summary>Stops every voice, frees the device and returns to the silent back end.</summary>
    public static void Shutdown()
    {
        StopAll();
        backend.Shutdown();
        backend = new NullAudioBackend();
    }

    /// <summary>Plays a clip with no source (interface sounds). Returns the voice, or null without a clip.</summary>
    public static AudioVoice? PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip is null) return null;
        return Start(clip, null, false, Math.Clamp(volume, 0f, 1f), 0f, true);
    }

    public static void StopAll()
    {
        foreach (var v in voices.ToArray()) Stop(v);
    }

    // ---- used by AudioSource ----

    internal static AudioVoice Start(AudioClip clip, AudioSource? source, bool loop, float volumeScale, float startTime, bool announce)
    {
        Hook();
        var v = new AudioVoice(clip, source, loop, volumeScale, Time.frameCount)
        {
            Time = Math.Clamp(startTime, 0f, clip.length),
        };
        ComputeMix(v);
        voices.Add(v);
        if (backend.IsAudible && !clip.IsMade && clip.length > MadeOnTheSpotSeconds)
        {
            v.AwaitsSamples = true;
            clip.MakeAhead();
        }
        else backend.Start(v);
        if (announce) Played?.Invoke(source, clip);
        return v;
    }

    internal static void Stop(AudioVoice? v)
    {
        if (v is null || !v.Active) return;
        v.Active = false;
        voices.Remove(v);
        if (v.AwaitsSamples) v.AwaitsSamples = false;
        else backend.Stop(v);
    }

    internal static void SetPaused(AudioVoice v, bool paused)
    {
        if (!v.Active || v.Paused == paused) return;
        v.Paused = paused;
        if (!v.AwaitsSamples) backend.SetPaused(v, paused);
    }

    internal static void Refresh(AudioVoice v)
    {
        if (!v.Active) return;
        float vol = v.Volume, pitch = v.Pitch;
        ComputeMix(v);
        if ((vol != v.Volume || pitch != v.Pitch) && !v.AwaitsSamples) backend.Refresh(v);
    }

    static void ComputeMix(AudioVoice v)
    {
        var s = v.Source;
        float sourceVolume = s is null ? 1f : (s.mute ? 0f : s.volume);
        v.Volume = master * sourceVolume * v.VolumeScale;
        v.Pitch = s?.pitch ?? 1f;
    }

    // ---- the clock ----

    /// <summary>The runtime forgets its frame listeners on reset, so the hook is renewed on the next play.</summary>
    static void Hook()
    {
        if (hooked) return;
        hooked = true;
        Runtime.FrameEnded += Tick;
    }

    static void Tick()
    {
        float dt = Time.unscaledDeltaTime;
        int frame = Time.frameCount;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            // A voice started during this frame has not sounded for any of it yet.
            if (v.Paused || v.StartFrame == frame) continue;
            float len = v.Clip.length;
            float t = v.Time + dt * v.Pitch;
            if (v.Loop)
            {
                v.Time = len > 0 ? t % len : 0f;
                continue;
            }
            if (t < len) { v.Time = t; continue; }
            v.Time = len;
            v.Active = false;
            voices.RemoveAt(i);
            if (v.AwaitsSamples) v.AwaitsSamples = false;
            else backend.Release(v);
        }
        foreach (var v in voices)
        {
            if (!v.AwaitsSamples || !v.Clip.IsMade) continue;
            v.AwaitsSamples = false;
            backend.Start(v);
            if (v.Paused) backend.SetPaused(v, true);
        }
        backend.Update();
    }

    static void OnRuntimeReset()
    {
        StopAll();
        Played = null;
        hooked = false;
        master = 1f;
    }
}
