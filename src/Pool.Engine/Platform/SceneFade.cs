namespace Pool.Engine;

/// <summary>
/// The window's fade through black between two scenes: when a scene asks for another one, the screen darkens
/// for <see cref="OutSeconds"/> while the old scene goes on, the load runs on the black screen, and the new scene
/// lightens in over <see cref="InSeconds"/>. The window host advances it by the frame time, draws its
/// <see cref="Alpha"/> over everything and ignores input while it is <see cref="Active"/> (and in the frame it ends: that input was made during it). Headless runs have
/// no fade: their loads run at once.
/// </summary>
internal sealed class SceneFade : ISceneTransition
{
    public const float OutSeconds = 0.11f, InSeconds = 0.11f;

    /// <summary>Frame times above this count as this much, so a slow frame cannot skip the fade (the frame after a load is skipped outright).</summary>
    public const float LongestStep = 1f / 30f;

    enum Phase { None, Out, In }

    Phase phase;
    float t;
    bool skipNext;

    /// <summary>A fade is under way (input is ignored).</summary>
    public bool Active => phase != Phase.None;

    /// <summary>How black the screen is: 0 clear, 1 black.</summary>
    public float Alpha => phase switch
    {
        Phase.Out => Math.Clamp(t / OutSeconds, 0f, 1f),
        Phase.In => 1f - Math.Clamp(t / InSeconds, 0f, 1f),
        _ => 0f,
    };

    /// <summary>Whether the fade is on its way out (darkening towards a load).</summary>
    public bool FadingOut => phase == Phase.Out;

    public bool ReadyToLoad()
    {
        if (phase != Phase.Out)
        {
            // From clear, or from part way in (another load asked for at once): darken from where it is.
            t = Alpha * OutSeconds;
            phase = Phase.Out;
        }
        return t >= OutSeconds;
    }

    public void Loaded()
    {
        phase = Phase.In;
        t = 0f;
        skipNext = true; // the frame that built the scene may have been long: the fade in starts after it
    }

    /// <summary>Moves the fade on by one frame of <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        if (phase == Phase.None) return;
        if (skipNext) { skipNext = false; return; }
        float dt = Math.Clamp(float.IsFinite(seconds) ? seconds : 0f, 0f, LongestStep);
        if (phase == Phase.Out && !SceneManager.HasPendingLoad)
        {
            // The load it was darkening for has gone (the runtime was reset): lighten again.
            t = (1f - Alpha) * InSeconds;
            phase = Phase.In;
        }
        t += dt;
        if (phase == Phase.In && t >= InSeconds) phase = Phase.None;
    }

    public void Reset()
    {
        phase = Phase.None;
        t = 0f;
        skipNext = false;
    }
}
