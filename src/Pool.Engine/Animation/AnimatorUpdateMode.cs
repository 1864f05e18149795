namespace Pool.Engine;

/// <summary>Which clock an <see cref="Animator"/> follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: follows the time scale, stops at 0.</summary>
    Normal,
    /// <summary>Real time, whatever the time scale (menus over a paused game).</summary>
    UnscaledTime,
}
