using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>
/// The match scene: the camera, the dressed table with its cushions and pockets, the racked balls with
/// their shadows, the shot controls, the match controller and scoring with the pocket value labels, and the match screen.
/// </summary>
public static class GameScene
{
    public const string Name = "GameScene";

    public static readonly Color Background = PlayTable.Background;

    public static void Build(Scene scene) => Replay.InstantReplay.Attach(PlayTable.Build(new PlayTableSetup()));
}
