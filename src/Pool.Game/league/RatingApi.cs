namespace Pool.Game.League;

// Head-to-head ratings and history as both ends speak them (JSON, camelCase). Ratings are Glicko-2 standings on
// the familiar scale (a new player 1500 ± 350); the game shows them rounded to whole points.

/// <summary>A rating and how unsure the league is of it (the deviation: the true rating is likely within twice it).</summary>
public sealed record Standing(double Rating, double Deviation);

/// <summary>What a head-to-head game did to the player's rating.</summary>
public sealed record RatingChange(double Before, double After, double DeviationAfter);

/// <summary>
/// The signed-in player's rating as it stands now (the day's games so far; days away grow the deviation), the
/// games it rests on, and the place on the board (null: not on it, the deviation is not under the board's limit).
/// </summary>
public sealed record RatingInfo(string PlayerId, string? Name, double Rating, double Deviation, double Volatility, int Games, int? Rank);

public sealed record RatingRow(int Rank, string PlayerId, string? Name, double Rating, double Deviation, int Games);

/// <summary>The board of ratings: players whose deviation is under <paramref name="MaxDeviation"/>, best first; the top ten and the player's own row.</summary>
public sealed record RatingBoard(int Players, double MaxDeviation, IReadOnlyList<RatingRow> Top, RatingRow? Me);

/// <summary>
/// One decided head-to-head game of the player's: the opponent (a ghost's: the player whose run it was), both
/// verified scores (null: none counts), the outcome, the rating change (null: the game moved no rating) and when
/// it was decided. <paramref name="Watchable"/>: a recording of either side is kept to watch.
/// </summary>
public sealed record HistoryGame(long PairingId, string Kind, string OpponentId, string? OpponentName, int? MyScore, int? OpponentScore, string Outcome,
    RatingChange? Rating, DateTime Decided, bool Watchable);

/// <summary>A page of the history, newest first; <paramref name="Before"/>: ask with ?before= it for the older games (null: no more).</summary>
public sealed record HistoryPage(IReadOnlyList<HistoryGame> Games, long? Before);

/// <summary>One side's recording of a pairing (base64), with whose it is and the score it was verified at.</summary>
public sealed record SideRecording(bool Mine, string PlayerId, string? Name, string Status, int? Score, string Recording);

/// <summary>The recordings the league keeps of a pairing: the player's own first, then the opponent's (or the ghost's run).</summary>
public sealed record PairingRecordings(long PairingId, IReadOnlyList<SideRecording> Sides);
