namespace Pool.Engine;

/// <summary>The silent back end (tests, headless runs, machines without a sound card). Voices still keep time.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "null";
    public bool IsAudible => false;
    public void Start(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void Release(AudioVoice voice) { }
    public void SetPaused(AudioVoice voice, bool paused) { }
    public void Refresh(AudioVoice voice) { }
    public void Update() { }
    public void Shutdown() { }
}
