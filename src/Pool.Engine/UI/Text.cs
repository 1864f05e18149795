namespace Pool.Engine;

/// <summary>A UI text.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 28f;
}
