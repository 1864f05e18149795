using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pool.Engine;

/// <summary>
/// Sound through raylib. Plain one-shots become raylib sounds (one per clip, plus aliases so a clip can
/// overlap itself); looping voices and voices started part-way into a clip go through one float
/// stream that raylib pulls from <see cref="StreamMixer"/> on its audio thread, so loops wrap without a gap
/// however long a game frame takes. Every native call is made only while the device is ready.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    const int MixRate = 44100;
    const int MaxInstancesPerClip = 8;

    sealed class ClipSounds
    {
        public readonly List<Sound> Instances = new();   // [0] is the loaded sound, the rest aliases
        public readonly List<AudioVoice?> Owners = new();
    }

    sealed class SoundSlot
    {
        public required ClipSounds Set;
        public required int Index;
    }

    static volatile StreamMixer? feeding;

    readonly Dictionary<AudioClip, ClipSounds> sounds = new(ReferenceEqualityComparer.Instance);
    readonly StreamMixer mixer = new(MixRate);
    AudioStream stream;
    bool streamOpen;
    bool closed;

    RaylibAudioBackend() { }

    public string Name => "raylib";
    public bool IsAudible => Ready;

    bool Ready => !closed && Raylib.IsAudioDeviceReady();

    /// <summary>Opens the default device; null (with a reason when the native side is missing) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(out string? reason)
    {
        reason = null;
        if (!SoundOutputLikely())
        {
            // Asking the native library anyway would only fill the console with its own errors.
            reason = "no sound card or sound server";
            return null;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            var b = new RaylibAudioBackend();
            b.OpenStream();
            return b;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = e.GetType().Name;
            return null;
        }
    }

    /// <summary>On Linux: a playback device node, or a sound server's socket, exists. Elsewhere: assume so.</summary>
    static bool SoundOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    unsafe void OpenStream()
    {
        if (!Ready) return;
        stream = Raylib.LoadAudioStream(MixRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream)) return;
        feeding = mixer;
        Raylib.SetAudioStreamCallback(stream, &Feed);
        Raylib.PlayAudioStream(stream);
        streamOpen = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void Feed(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            if (feeding is { } m) m.Render(span);
            else span.Clear();
        }
        catch
        {
            span.Clear(); // never let an exception cross into the audio thread
        }
    }

    static bool NeedsStream(AudioVoice v) => v.Loop || v.Time > 0f;

    public void Start(AudioVoice v)
    {
        if (!Ready) return;
        if (NeedsStream(v))
        {
            if (streamOpen) mixer.Add(v);
            return;
        }
        var set = SoundsFor(v.Clip);
        if (set is null) return;
        int index = FreeInstance(set);
        if (index < 0) return;
        var s = set.Instances[index];
        set.Owners[index] = v;
        v.BackendData = new SoundSlot { Set = set, Index = index };
        Raylib.SetSoundVolume(s, v.Volume);
        Raylib.SetSoundPitch(s, NativePitch(v.Pitch));
        Raylib.PlaySound(s);
    }

    public void Stop(AudioVoice v)
    {
        if (!Ready) return;
        if (Slot(v) is { } slot)
        {
            Raylib.StopSound(slot.Set.Instances[slot.Index]);
            slot.Set.Owners[slot.Index] = null;
        }
        else mixer.Remove(v);
    }

    public void Release(AudioVoice v)
    {
        // A sound lets its last buffered samples ring out; FreeInstance checks it has finished before reuse.
        if (Slot(v) is { } slot) slot.Set.Owners[slot.Index] = null;
    }

    public void SetPaused(AudioVoice v, bool paused)
    {
        if (!Ready) return;
        if (Slot(v) is { } slot)
        {
            var s = slot.Set.Instances[slot.Index];
            if (paused) Raylib.PauseSound(s); else Raylib.ResumeSound(s);
        }
        else mixer.SetPaused(v, paused);
    }

    public void Refresh(AudioVoice v)
    {
        if (!Ready) return;
        if (Slot(v) is { } slot)
        {
            var s = slot.Set.Instances[slot.Index];
            Raylib.SetSoundVolume(s, v.Volume);
            Raylib.SetSoundPitch(s, NativePitch(v.Pitch));
        }
        else mixer.Refresh(v);
    }

    public void Update() { }

    public void Shutdown()
    {
        if (closed) return;
        bool ready = Raylib.IsAudioDeviceReady();
        if (ready && streamOpen)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
        streamOpen = false;
        if (ReferenceEquals(feeding, mixer)) feeding = null;
        mixer.Clear();
        if (ready)
        {
            foreach (var set in sounds.Values)
            {
                for (int i = set.Instances.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(set.Instances[i]);
                if (set.Instances.Count > 0) Raylib.UnloadSound(set.Instances[0]);
            }
        }
        sounds.Clear();
        if (ready) Raylib.CloseAudioDevice();
        closed = true;
    }

    static float NativePitch(float p) => Math.Max(0.01f, p);

    SoundSlot? Slot(AudioVoice v)
        => v.BackendData is SoundSlot s && s.Index < s.Set.Owners.Count && ReferenceEquals(s.Set.Owners[s.Index], v) ? s : null;

    /// <summary>An instance of the clip that is neither owned nor still sounding; a new alias when all are busy; the oldest when at the cap.</summary>
    int FreeInstance(ClipSounds set)
    {
        for (int i = 0; i < set.Instances.Count; i++)
            if (set.Owners[i] is null && !Raylib.IsSoundPlaying(set.Instances[i])) return i;
        if (set.Instances.Count < MaxInstancesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(set.Instances[0]);
            if (Raylib.IsSoundValid(alias))
            {
                set.Instances.Add(alias);
                set.Owners.Add(null);
                return set.Instances.Count - 1;
            }
        }
        int oldest = 0;
        for (int i = 1; i < set.Owners.Count; i++)
            if ((set.Owners[i]?.StartFrame ?? int.MinValue) < (set.Owners[oldest]?.StartFrame ?? int.MinValue)) oldest = i;
        Raylib.StopSound(set.Instances[oldest]);
        if (set.Owners[oldest] is { } previous) previous.BackendData = null;
        set.Owners[oldest] = null;
        return oldest;
    }

    unsafe ClipSounds? SoundsFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var set)) return set;
        var src = clip.Data;
        if (src.Length == 0) return null;
        var pcm = new short[src.Length];
        for (int i = 0; i < src.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(src[i], -1f, 1f) * short.MaxValue);
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into raylib's own buffer
        }
        if (!Raylib.IsSoundValid(sound)) return null;
        set = new ClipSounds();
        set.Instances.Add(sound);
        set.Owners.Add(null);
        sounds[clip] = set;
        return set;
    }
}
