namespace Pool.Engine;

/// <summary>
/// Turns voices into sound. The clock of every voice (position, end, looping) is kept by
/// <see cref="AudioSystem"/>, so all back ends report the same state; a back end only plays.
/// None of the calls may throw.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Short name for the log ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>True when sound actually comes out of a device.</summary>
    bool IsAudible { get; }

    /// <summary>Starts sounding <paramref name="voice"/> from <see cref="AudioVoice.Time"/>.</summary>
    void Start(AudioVoice voice);

    /// <summary>Silences the voice now (stopped by the game).</summary>
    void Stop(AudioVoice voice);

    /// <summary>The voice ran to its end by the clock; let whatever is still buffered ring out.</summary>
    void Release(AudioVoice voice);

    void SetPaused(AudioVoice voice, bool paused);

    /// <summary>Volume or pitch of the voice changed.</summary>
    void Refresh(AudioVoice voice);

    /// <summary>Once per frame, after the clocks moved.</summary>
    void Update();

    /// <summary>Frees every native resource and closes the device.</summary>
    void Shutdown();
}
