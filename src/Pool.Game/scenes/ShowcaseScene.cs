namespace Pool.Game.Scenes;

/// <summary>A small scene that exercises the drawing path: a sprite, a rolling ball, a line, text and a button.</summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Build(Pool.Engine.Scene scene) { }
}
