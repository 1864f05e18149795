namespace Pool.Engine;

/// <summary>How a force passed to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>A force (mass · length / s²) applied over the next fixed step.</summary>
    Force,
    /// <summary>An impulse (mass · length / s) applied at once.</summary>
    Impulse,
    /// <summary>A change of velocity applied at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration applied over the next fixed step, whatever the mass.</summary>
    Acceleration,
}
