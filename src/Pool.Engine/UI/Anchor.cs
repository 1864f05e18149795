using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// Anchor presets. The corner and edge presets pin the box to that point of the parent (the pivot
/// goes there too, so the position is an offset from it); the stretch presets span the parent along
/// one or both axes.
/// </summary>
public enum Anchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    /// <summary>Full width along the top edge.</summary>
    StretchTop,
    /// <summary>Full width through the middle.</summary>
    StretchMiddle,
    /// <summary>Full width along the bottom edge.</summary>
    StretchBottom,
    /// <summary>Full height along the left edge.</summary>
    StretchLeft,
    /// <summary>Full height through the centre.</summary>
    StretchCenter,
    /// <summary>Full height along the right edge.</summary>
    StretchRight,
    /// <summary>Fills the parent.</summary>
    Stretch,
}

internal static class AnchorPresets
{
    public static (Vector2 min, Vector2 max, Vector2 pivot) Get(Anchor a)
    {
        static (Vector2, Vector2, Vector2) P(float x, float y) => (new(x, y), new(x, y), new(x, y));
        return a switch
        {
            Anchor.TopLeft => P(0, 1),
            Anchor.Top => P(0.5f, 1),
            Anchor.TopRight => P(1, 1),
            Anchor.Left => P(0, 0.5f),
            Anchor.Center => P(0.5f, 0.5f),
            Anchor.Right => P(1, 0.5f),
            Anchor.BottomLeft => P(0, 0),
            Anchor.Bottom => P(0.5f, 0),
            Anchor.BottomRight => P(1, 0),
            Anchor.StretchTop => (new(0, 1), new(1, 1), new(0.5f, 1)),
            Anchor.StretchMiddle => (new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f)),
            Anchor.StretchBottom => (new(0, 0), new(1, 0), new(0.5f, 0)),
            Anchor.StretchLeft => (new(0, 0), new(0, 1), new(0, 0.5f)),
            Anchor.StretchCenter => (new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f)),
            Anchor.StretchRight => (new(1, 0), new(1, 1), new(1, 0.5f)),
            _ => (Vector2.Zero, Vector2.One, new(0.5f, 0.5f)),
        };
    }
}
