namespace Pool.Game.League;

// The league's HTTP API as both ends speak it: the game's client sends and reads these, the league server
// answers with them. JSON, camelCase.

/// <summary>A new player: the id and the secret the game made for it on its first run.</summary>
public sealed record RegisterRequest(string PlayerId, string Secret);

public sealed record PlayerInfo(string PlayerId, string? Name);

public sealed record NameRequest(string Name);

/// <summary>A round open today: one a rule tier a day.</summary>
public sealed record RoundInfo(long RoundId, int Tier, int TableLook, string Day, DateTime Opens, DateTime Closes);

/// <summary>
/// An entry to a round: the seed every entrant of the round plays. A player has one entry a round: entering again
/// gives the same one, with the submission the player handed in for the round, if any (its id and status; null
/// when none), since the league takes one match a player a round.
/// </summary>
public sealed record EntryInfo(long EntryId, long RoundId, int Tier, int TableLook, int Seed, string GameVersion, DateTime Closes,
    long? SubmissionId = null, string? SubmissionStatus = null);

/// <summary>A played match handed in: its recording (base64) and the score the game claims for it.</summary>
public sealed record SubmissionRequest(long EntryId, int ClaimedScore, string Recording, string IdempotencyKey);

public sealed record SubmissionInfo(long SubmissionId, long EntryId, long RoundId, int ClaimedScore, string Status, string? Reason, int? VerifiedScore, DateTime Submitted, DateTime? Decided);

public sealed record BoardRow(int Rank, string PlayerId, string? Name, int Score, DateTime Submitted);

public sealed record Leaderboard(string Board, int Players, IReadOnlyList<BoardRow> Top, BoardRow? Me);

public static class SubmissionStatus
{
    public const string Pending = "pending", Verified = "verified", Rejected = "rejected";
}

/// <summary>One submission for a verification worker: the entry and player it must be of, its round's rules, and the claim to check.</summary>
public sealed record VerifyJob(long Id, long EntryId, string PlayerId, int Seed, int Tier, int TableLook, string GameVersion, int ClaimedScore, string Recording);

/// <summary>A verdict; a verified one may carry the score after each shot (a ghost opponent is shown from it).</summary>
public sealed record VerifyVerdict(long Id, bool Verified, int? Score, string Reason, IReadOnlyList<ShotScore>? Timeline = null);
