namespace Pool.Engine;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A UI picture: a sprite, or a plain (optionally rounded) panel of its colour when it has none.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Corner radius of a plain panel, in reference pixels.</summary>
    public float cornerRadius;
    public ImageType type = ImageType.Simple;
    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>
    /// Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int fillOrigin;
    /// <summary>Radial fills run clockwise (else counter-clockwise).</summary>
    public bool fillClockwise = true;
    /// <summary>Simple and filled sprites keep their proportions, centred in the box.</summary>
    public bool preserveAspect;
}
