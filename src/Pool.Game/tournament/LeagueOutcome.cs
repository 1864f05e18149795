namespace Pool.Game.Tournament;

/// <summary>
/// The league's last word on a match, as its summary shows it: the submission with its verdict, and for a
/// verified one the player's row on the round's board (their rank, of <see cref="Players"/>), when it could be read.
/// </summary>
public sealed record LeagueOutcome(LeagueSubmission Submission, Pool.Game.League.BoardRow? Rank, int Players, string? Board);
