namespace Pool.Game.Tournament;

/// <summary>One row of the ledger. Times are UTC; <see cref="Score"/> and <see cref="Reported"/> are null until the score comes in.</summary>
public sealed record MatchRecord(long Id, MatchKind Kind, DateTime Began, string Rules, int Seed, int? Score, DateTime? Reported, MatchState State)
{
    /// <summary>The table look of the rules text ("table=2"), or null if it names none.</summary>
    public int? Table => LedgerText.TableOf(Rules);
}
