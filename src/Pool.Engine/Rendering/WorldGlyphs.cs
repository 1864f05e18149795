using System.Numerics;

namespace Pool.Engine;

/// <summary>One character of world text: where its pen stands on the baseline and how big it is on screen.</summary>
internal struct WorldGlyph
{
    public int codepoint;
    public bool bold;
    /// <summary>Pen position on the baseline, world units.</summary>
    public Vector3 pen;
    /// <summary>Height of the font (ascender to descender) on screen, pixels: the size its atlas is rasterised at.</summary>
    public float pixelSize;
    public Color color;
    /// <summary>A copy drawn behind the text to outline it.</summary>
    public bool outline;
}

/// <summary>
/// The characters of one world text, back to front, and the world directions of one on-screen glyph
/// pixel along the text's x (right) and y (up). Filled by the text and read at once by the canvas.
/// </summary>
internal sealed class WorldGlyphs
{
    public readonly List<WorldGlyph> glyphs = new();
    public Vector3 right = Vector3.UnitX;
    public Vector3 up = Vector3.UnitY;

    public void Clear() => glyphs.Clear();
}
