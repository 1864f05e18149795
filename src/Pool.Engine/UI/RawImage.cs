namespace Pool.Engine;

/// <summary>A UI widget that shows a whole texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
}
