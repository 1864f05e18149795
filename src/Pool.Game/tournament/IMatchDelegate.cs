namespace Pool.Game.Tournament;

/// <summary>What the tournament service calls back on the game: a match begins, or the player leaves.</summary>
public interface IMatchDelegate
{
    /// <summary>The player started a match; it is recorded and running.</summary>
    void OnMatchBegin(MatchInfo info);

    /// <summary>The player is done with the service (left its screen, or closed the match summary).</summary>
    void OnExit();
}
