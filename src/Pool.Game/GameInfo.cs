namespace Pool.Game;

/// <summary>The game's name as players see it, and its version.</summary>
public static class GameInfo
{
    public const string Name = "Baize Blitz";

    /// <summary>
    /// The version of the game, as players see it. What is kept for one version (paintings in the cache, recorded
    /// matches, with a fingerprint of the build beside it) is not taken by another.
    /// </summary>
    public const string Version = "1.0.0";
}
