namespace Pool.Game.Tournament;

/// <summary>The match in play and its own random source.</summary>
internal sealed record RunningMatch(MatchInfo Info, Random Random);
