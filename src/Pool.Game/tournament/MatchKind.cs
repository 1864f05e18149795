namespace Pool.Game.Tournament;

/// <summary>A ledger row is a tournament match, or a score a practice game reported outside one.</summary>
public enum MatchKind { Match, Practice }
