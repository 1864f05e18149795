namespace Pool.Game.Match;

/// <summary>When a final score is a new best, for the result panel's badge and chime and the league summary alike.</summary>
public static class NewBest
{
    /// <summary>
    /// True when <paramref name="score"/> beats <paramref name="previous"/>, the best before this match (null when there
    /// was none). Nothing scored is never a best, and matching the old best is not beating it.
    /// </summary>
    public static bool Is(int score, int? previous) => score > 0 && (previous is not { } p || score > p);
}
