namespace Pool.Engine;

/// <summary>A UI picture: a sprite, or a plain (optionally rounded) panel of its colour when it has none.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
}
