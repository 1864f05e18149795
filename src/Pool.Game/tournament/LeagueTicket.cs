namespace Pool.Game.Tournament;

/// <summary>What a league match in play keeps for its submission: the entry it plays, its round, and the idempotency key made when it began.</summary>
internal sealed record LeagueTicket(long EntryId, long RoundId, string IdempotencyKey);
