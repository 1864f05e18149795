using System.Drawing;

namespace Pool.Engine;

/// <summary>A UI widget that shows a whole texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>The part of the texture shown, in fractions of its size, origin at the texture's top left.</summary>
    public RectangleF uvRect = new(0f, 0f, 1f, 1f);
}
