using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// Scales a canvas with the window: layouts are written for <see cref="referenceResolution"/> and
/// grow or shrink with the screen, matching its width (0), its height (1) or a blend of both.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>0 follows the width, 1 the height; values between blend the two ratios logarithmically.</summary>
    public float matchWidthOrHeight;

    public float scaleFactor => Compute(Screen.width, Screen.height, referenceResolution, matchWidthOrHeight);

    /// <summary>The factor for a screen size: the logarithmic blend of the width and height ratios.</summary>
    public static float Compute(int width, int height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float m = Math.Clamp(match, 0f, 1f);
        float lw = MathF.Log2(width / reference.X);
        float lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}
