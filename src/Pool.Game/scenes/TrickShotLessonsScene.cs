using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>The "TutorialScene_2" scene.</summary>
public static class TrickShotLessonsScene
{
    public const string Name = "TutorialScene_2";

    public static void Build(Scene scene)
    {
        AudioRig.Create();
    }
}
