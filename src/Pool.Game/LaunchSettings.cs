namespace Pool.Game;

/// <summary>What the command line asked for that the game itself reads.</summary>
public static class LaunchSettings
{
    /// <summary>A fixed seed for the game's random sources (<c>--seed N</c>), or null for a fresh one each run.</summary>
    public static int? Seed { get; set; }

    /// <summary>A fixed table look for every match (<c>--table N</c>), or null to let the tournament service choose.</summary>
    public static int? Table { get; set; }
}
