namespace Pool.Engine;

/// <summary>Game and real time. Game time = real time × <see cref="timeScale"/>.</summary>
public static class Time
{
    static float scale = 1f;

    /// <summary>Global time scale: 1 normal, 2 twice as fast, 0 paused.</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled frame time (or the fixed step inside a fixed update).</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDelta;

    /// <summary>Real frame time, unaffected by the time scale.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Real length of the last frame as measured, before long frames are clipped to <see cref="maximumDeltaTime"/>.</summary>
    public static float frameDuration { get; internal set; }

    /// <summary>Game time since the runtime started.</summary>
    public static float time { get; internal set; }

    /// <summary>Real time since the runtime started.</summary>
    public static float unscaledTime { get; internal set; }
    public static float realtimeSinceStartup => unscaledTime;

    /// <summary>Game time covered by the fixed steps so far.</summary>
    public static float fixedTime { get; internal set; }

    /// <summary>Length of one fixed step in game time.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest real frame time taken into account (longer frames are clipped, so physics never spirals).</summary>
    public static float maximumDeltaTime { get; set; } = 0.1f;

    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }

    internal static float frameDelta;

    internal static void Reset()
    {
        scale = 1f;
        frameDelta = 0; unscaledDeltaTime = 0; frameDuration = 0; time = 0; unscaledTime = 0; fixedTime = 0;
        fixedDeltaTime = 0.02f; maximumDeltaTime = 0.1f; frameCount = 0; inFixedTimeStep = false;
    }
}
