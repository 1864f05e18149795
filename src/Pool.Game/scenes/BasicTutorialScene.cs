using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>The "TutorialScene" scene.</summary>
public static class BasicTutorialScene
{
    public const string Name = "TutorialScene";

    public static void Build(Scene scene)
    {
        AudioRig.Create();
    }
}
