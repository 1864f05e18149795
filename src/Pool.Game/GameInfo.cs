namespace Pool.Game;

/// <summary>The game's name as players see it, and its version.</summary>
public static class GameInfo
{
    public const string Name = "Baize Blitz";

    /// <summary>The version of the game; what is kept on disk for one version (the paint cache) is not read by another.</summary>
    public const string Version = "1.0.0";
}
