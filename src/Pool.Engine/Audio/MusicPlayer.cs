namespace Pool.Engine;

/// <summary>
/// Looping music with a crossfade when the track changes: two looping sources on the same object,
/// the old one fading out while the new one fades in, in real time.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    AudioSource? a, b;
    AudioSource? current;
    AudioSource? fadingOut;
    float fadeTime, fadeLeft;
    float vol = 1f;

    /// <summary>Volume of the music, 0..1.</summary>
    public float volume
    {
        get => vol;
        set { vol = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); Apply(); }
    }

    /// <summary>The track playing (or fading in), if any.</summary>
    public AudioClip? clip => current?.clip;

    public bool isPlaying => current is { isPlaying: true };

    /// <summary>True while a crossfade is under way.</summary>
    public bool isFading => fadeLeft > 0f;

    protected internal override void Awake()
    {
        a = gameObject.AddComponent<AudioSource>(s => s.loop = true);
        b = gameObject.AddComponent<AudioSource>(s => s.loop = true);
    }

    /// <summary>Plays <paramref name="track"/> looped, crossfading from the current one over <paramref name="fade"/> seconds. The same track again does nothing.</summary>
    public void Play(AudioClip? track, float fade = 1f)
    {
        if (track is null || a is null || b is null) return;
        if (current is not null && current.clip == track && current.isPlaying) return;
        var next = current == a ? b : a;
        next.clip = track;
        next.loop = true;
        next.Play();
        current = next;
        fadingOut = null;
        fadeTime = Math.Max(0f, fade);
        fadeLeft = fadeTime;
        if (fadeTime == 0f) Other(next).Stop();
        Apply();
    }

    /// <summary>Fades the music out over <paramref name="fade"/> seconds (at once when 0).</summary>
    public void Stop(float fade = 0f)
    {
        if (current is null) return;
        var old = current;
        current = null;
        fadeTime = Math.Max(0f, fade);
        fadeLeft = fadeTime;
        if (fadeTime == 0f) { a?.Stop(); b?.Stop(); }
        else Other(old).Stop();
        fadingOut = fadeTime > 0f ? old : null;
        Apply();
    }

    protected internal override void Update()
    {
        if (fadeLeft <= 0f) return;
        fadeLeft = Math.Max(0f, fadeLeft - Time.unscaledDeltaTime);
        Apply();
        if (fadeLeft > 0f) return;
        if (current is null) { a?.Stop(); b?.Stop(); fadingOut = null; }
        else Other(current).Stop();
    }

    AudioSource Other(AudioSource s) => s == a ? b! : a!;

    void Apply()
    {
        float k = fadeTime > 0f ? 1f - fadeLeft / fadeTime : 1f;
        if (current is not null)
        {
            current.volume = vol * k;
            Other(current).volume = vol * (1f - k);
        }
        else if (fadingOut is not null) fadingOut.volume = vol * (1f - k);
    }
}
