namespace Pool.Game.Tournament;

/// <summary>A match the service has begun: its ledger id, when it began (UTC), the seed of its random source, and its rules.</summary>
public sealed record MatchInfo(long MatchId, DateTime Began, int Seed, IReadOnlyDictionary<string, string> Rules);
