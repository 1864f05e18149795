namespace Pool.Game.Tournament;

/// <summary>
/// A league match's submission as the outbox keeps it: the ledger match, the league's entry and round, the claimed
/// score and recording, its idempotency key, when it was handed in, and how far it got. <see cref="Tries"/> counts
/// the calls that did not get their answer (while waiting) or the looks at its verdict (while checking);
/// <see cref="Problem"/> is the last thing that went wrong.
/// </summary>
public sealed record LeagueSubmission(long Match, long Entry, long Round, int Claimed, byte[] Recording, string IdempotencyKey, DateTime Added,
    LeagueState State, int Tries, DateTime NextTry, string? Problem, long? SubmissionId, int? VerifiedScore, string? Reason)
{
    /// <summary>The league has said its last word on it.</summary>
    public bool Decided => State is LeagueState.Verified or LeagueState.Rejected or LeagueState.Refused;
}
