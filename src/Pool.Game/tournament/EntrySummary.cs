namespace Pool.Game.Tournament;

/// <summary>
/// The player's entry: tournament matches played (reported), the best reported score, and the latest
/// results, newest first. Practice scores are counted apart and never make the best score; abandoned
/// matches count nowhere.
/// </summary>
public sealed record EntrySummary(int MatchesPlayed, int? BestScore, IReadOnlyList<MatchRecord> Recent, int PracticeCount, int? PracticeBest);
