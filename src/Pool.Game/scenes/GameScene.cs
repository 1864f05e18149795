using Pool.Engine;
using Pool.Game.Tournament;

namespace Pool.Game.Scenes;

/// <summary>
/// The match scene: the camera, the dressed table with its cushions and pockets, the racked balls with
/// their shadows, the shot controls, the match controller and scoring with the pocket value labels, and the match screen.
/// </summary>
public static class GameScene
{
    public const string Name = "GameScene";

    public static readonly Color Background = PlayTable.Background;

    /// <summary>
    /// Builds the match on the rack of its seed: the one the tournament service gives the match about to be played
    /// (a league entry's; a practice match's own, fresh for every practice match), which its recording carries too.
    /// </summary>
    public static void Build(Scene scene) =>
        PlayTable.Build(PlayTableSetup.Racked(TournamentService.Server.NewTableSeed()), play => Replay.InstantReplay.Attach(play));
}
