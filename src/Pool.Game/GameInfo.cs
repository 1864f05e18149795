namespace Pool.Game;

/// <summary>The game's name as players see it.</summary>
public static class GameInfo
{
    public const string Name = "Baize Blitz";
}
