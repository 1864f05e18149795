namespace Pool.Game.Tournament;

/// <summary>The match in play, its own random source, and what a league match keeps for its submission.</summary>
internal sealed record RunningMatch(MatchInfo Info, Random Random, LeagueTicket? Ticket = null);
