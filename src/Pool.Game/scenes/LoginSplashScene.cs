using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>The "LoginSplash" scene.</summary>
public static class LoginSplashScene
{
    public const string Name = "LoginSplash";

    public static void Build(Scene scene)
    {
        AudioRig.Create();
    }
}
