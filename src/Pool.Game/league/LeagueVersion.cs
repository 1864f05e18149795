using Pool.Game.Replay;

namespace Pool.Game.League;

/// <summary>Whether a league plays this build's matches, and how the game tells a player when it does not.</summary>
public static class LeagueVersion
{
    /// <summary>The league named a version (one that keeps it to itself is taken at its word) and it is not this build's.</summary>
    public static bool Differs(string? leagueVersion) => leagueVersion is { } v && v != BuildVersion.Current;

    /// <summary>The words for a league of another version, without the closing stop (a screen may add to them).</summary>
    public static string Mismatch(string leagueVersion) =>
        $"The league plays version {leagueVersion} and this game is {BuildVersion.Current}: its matches would not count there. Update the game to play in the league";
}
