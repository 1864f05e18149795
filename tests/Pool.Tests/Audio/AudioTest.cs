using Pool.Engine;

namespace Pool.Tests.Audio;

/// <summary>Runtime test with a source on an object and a counter of every play.</summary>
public abstract class AudioTest : EngineTest
{
    protected readonly List<(AudioSource? source, AudioClip clip)> played = new();

    protected AudioTest()
    {
        AudioSystem.Played += (s, c) => played.Add((s, c));
    }

    /// <summary>A quiet sine clip of the given length.</summary>
    protected static AudioClip Tone(float seconds, string name = "tone", int rate = 8000)
    {
        var data = new float[(int)(seconds * rate)];
        for (int i = 0; i < data.Length; i++) data[i] = 0.25f * MathF.Sin(i * 0.3f);
        return AudioClip.Create(name, data, rate);
    }

    protected static AudioSource MakeSource(AudioClip? clip, bool loop = false, string name = "speaker")
        => new GameObject(name).AddComponent<AudioSource>(s => { s.clip = clip; s.loop = loop; });

    public override void Dispose()
    {
        AudioSystem.Shutdown();
        base.Dispose();
    }
}
