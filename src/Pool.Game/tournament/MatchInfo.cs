using Pool.Game.League;

namespace Pool.Game.Tournament;

/// <summary>
/// A match the service has begun: its ledger id, when it began (UTC), the seed of its random source, and its
/// rules; for a league match also its rule tier and the league's entry it plays.
/// </summary>
public sealed record MatchInfo(long MatchId, DateTime Began, int Seed, IReadOnlyDictionary<string, string> Rules)
{
    /// <summary>The rule tier to play (the league round's; 0 outside the league).</summary>
    public int Tier { get; init; }

    /// <summary>The league's entry this match plays, or null.</summary>
    public EntryInfo? Entry { get; init; }
}
