using Pool.Engine;

namespace Pool.Tests.Audio;

/// <summary>A back end that only writes down what it was asked to do; an audible one stands for a sound device (it would read the samples).</summary>
sealed class RecordingBackend(bool audible = false) : IAudioBackend
{
    public readonly List<(string call, AudioVoice voice)> Calls = new();
    public string Name => "recording";
    public bool IsAudible => audible;
    public void Start(AudioVoice voice)
    {
        if (audible) _ = voice.Clip.Data.Length; // a device reads the samples it plays
        Calls.Add(("start", voice));
    }
    public void Stop(AudioVoice voice) => Calls.Add(("stop", voice));
    public void Release(AudioVoice voice) => Calls.Add(("release", voice));
    public void SetPaused(AudioVoice voice, bool paused) => Calls.Add((paused ? "pause" : "resume", voice));
    public void Refresh(AudioVoice voice) => Calls.Add(("refresh", voice));
    public void Update() { }
    public void Shutdown() { }

    public int Count(string call) => Calls.Count(c => c.call == call);
    public AudioVoice Last(string call) => Calls.Last(c => c.call == call).voice;
}
