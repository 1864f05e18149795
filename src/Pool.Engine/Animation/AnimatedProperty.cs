namespace Pool.Engine;

/// <summary>The property an animation track drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalScale,
    /// <summary>Local Euler angle about z, in degrees (x and y are left as they are).</summary>
    LocalEulerZ,
    /// <summary>The colour of the object's UI widget, else its renderer's material colour.</summary>
    Color,
    /// <summary>The alpha of the object's UI group, else of its UI widget's colour, else of its renderer's material colour.</summary>
    Alpha,
}
