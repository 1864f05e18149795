using Pool.Game.State;

namespace Pool.Game.League;

// Head-to-head play through the league, as both ends speak it (JSON, camelCase). The game queues for a stake tier,
// polls until it is paired (live, or after a while with a ghost: another player's verified run), plays the
// pairing's seed, reports its progress after every shot (the report is its heartbeat too), and hands its match in
// as an ordinary submission of the pairing's entry; the league compares the two verified scores.

/// <summary>
/// Joins (or stays in) the queue of a stake tier: the same <paramref name="SearchKey"/> again is the same search (and
/// says the player is still there); another key starts a new one. <paramref name="RematchOf"/>: pair only with the
/// opponent of that pairing (who asks the same), else a ghost of that opponent's run.
/// </summary>
public sealed record QueueRequest(int Tier, int Stake, int Avatar, string SearchKey, long? RematchOf = null);

public static class QueueState
{
    public const string Waiting = "waiting", Paired = "paired", Left = "left";
}

/// <summary>
/// Where a search stands. <paramref name="Alone"/>: the time for a ghost has come and gone with no run to offer
/// (nobody else has played this tier, nor the player); the search goes on for a live opponent.
/// </summary>
public sealed record QueueInfo(string State, DateTime Queued, long? PairingId, bool Alone = false);

/// <summary>
/// What the player tells the league after every shot (and between shots, as its heartbeat).
/// <paramref name="Potted"/>: the object balls potted so far, bit n for ball n.
/// </summary>
public sealed record ProgressRequest(int Score, int Shots, long Step, bool Finished, long ChatAfter = 0, int Potted = 0);

/// <summary>A score after a shot, at the match step the shot came to rest, with the balls potted by then (bit n for ball n).</summary>
public sealed record ShotScore(long Step, int Score, int Potted = 0);

public static class PairingKind
{
    public const string Live = "live", Ghost = "ghost";
}

/// <summary>
/// The opponent as it stands (a ghost: its whole run, which the game replays at the match's own steps);
/// <paramref name="Potted"/> as in <see cref="ProgressRequest"/>. <paramref name="Connected"/>: heard from lately (not:
/// its connection is lost, and it may well come back); <paramref name="Left"/>: it said it left;
/// <paramref name="Gone"/>: it counts as gone (left, or silent past the league's grace with no match handed in).
/// </summary>
public sealed record OpponentInfo(string PlayerId, string? Name, int Avatar, int Score, int Shots, long Step, bool Finished, bool Connected, bool Left, int Potted = 0,
    bool Gone = false);

public sealed record ChatLine(long Id, bool Mine, int Phrase, DateTime Sent);

public static class Outcome
{
    public const string Won = "won", Lost = "lost", Draw = "draw";
}

/// <summary>
/// The league's word on a pairing once both sides are decided, kept as decided: the verified scores (null: none
/// counts), and each side's status (a submission's, or <see cref="QueueState.Left"/> for a side gone without one).
/// </summary>
public sealed record HeadToHeadResult(string Outcome, int? MyScore, int? OpponentScore, string MyStatus, string? OpponentStatus);

/// <summary>
/// A pairing as one of its players sees it: the match to play (an entry of the pairing's own round, handed in like
/// any league match), the opponent as it stands, a ghost's score after each of its shots, the chat after the
/// asked-for line, and the result once decided; both ratings as they stand (a ghost's: its player's), and once
/// decided what the game did to the player's rating (null: it moved none).
/// </summary>
public sealed record PairingState(
    long PairingId, string Kind, int Tier, int TableLook, int Seed, int Stake, long EntryId, long RoundId, string GameVersion,
    OpponentInfo Opponent, IReadOnlyList<ShotScore>? GhostTimeline, IReadOnlyList<ChatLine> Chat, HeadToHeadResult? Result,
    Standing? MyStanding = null, Standing? OpponentStanding = null, RatingChange? RatingChange = null);

/// <summary>A chat phrase, by its number in <see cref="ChatPhrases"/>: no text travels.</summary>
public sealed record ChatRequest(int Phrase);

/// <summary>Every chat phrase, numbered once for all: the basic ones, then each pack's in pack order.</summary>
public static class ChatPhrases
{
    static readonly IReadOnlyList<string> all = StaticStrings.chatMessages.Concat(StaticStrings.chatMessagesExtended.SelectMany(p => p)).ToArray();

    public static IReadOnlyList<string> All => all;

    /// <summary>The number of <paramref name="phrase"/>, or -1.</summary>
    public static int IndexOf(string phrase)
    {
        for (int i = 0; i < all.Count; i++)
            if (all[i] == phrase) return i;
        return -1;
    }

    public static string? Text(int index) => index >= 0 && index < all.Count ? all[index] : null;
}
