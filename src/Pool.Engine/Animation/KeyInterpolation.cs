namespace Pool.Engine;

/// <summary>How an animation track moves from the previous key into a key.</summary>
public enum KeyInterpolation
{
    /// <summary>At a constant rate.</summary>
    Linear,
    /// <summary>Easing out of the previous key and into this one.</summary>
    Smooth,
}
