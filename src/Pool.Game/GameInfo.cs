namespace Pool.Game;

/// <summary>The game's name as players see it, and its version.</summary>
public static class GameInfo
{
    public const string Name = "Baize Blitz";

    /// <summary>The release, as players see it.</summary>
    public const string Release = "1.0";
}
