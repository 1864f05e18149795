using System.Security.Cryptography;
using System.Text;

namespace Pool.Game.League;

// Friends, invites and watching, as both ends speak them (JSON, camelCase). A player adds a friend by the friend's
// code; a friend can be invited to a match on a table (the invite waits a minute), and a friend's live match can be
// watched: each strike is passed on as its player made it, and the watcher's game plays it with the same code.

/// <summary>A friend code: eight letters and digits none of which looks like another, shown in two groups ("K7QM-3XTA").</summary>
public static class FriendCode
{
    /// <summary>No 0/O, 1/I/L, U/V, so a code read aloud or copied by eye is the code.</summary>
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTWXYZ";

    public const int Length = 8;

    /// <summary>A new code, from the system's secure random numbers (a code is no secret, but it must not be guessed cheaply).</summary>
    public static string New()
    {
        var b = new StringBuilder(Length);
        for (int i = 0; i < Length; i++) b.Append(Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)]);
        return b.ToString();
    }

    /// <summary>The code as typed (any case, with or without the dash or spaces) in its stored form, or null when it cannot be one.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null || typed.Length > 32) return null;
        var b = new StringBuilder(Length);
        foreach (char c in typed)
        {
            if (c is '-' or ' ') continue;
            char u = char.ToUpperInvariant(c);
            if (!Alphabet.Contains(u)) return null;
            b.Append(u);
        }
        return b.Length == Length ? b.ToString() : null;
    }

    /// <summary>The code as a player reads it: two groups of four.</summary>
    public static string Show(string code) => code.Length == Length ? code[..4] + "-" + code[4..] : code;
}

public sealed record AddFriendRequest(string Code);

/// <summary>
/// A friend as the league sees it: <paramref name="Online"/>, its game polled the league lately;
/// <paramref name="Playing"/>, the live head-to-head match it is playing now (to watch), if any.
/// </summary>
public sealed record FriendInfo(string PlayerId, string? Name, bool Online, long? Playing);

public static class InviteState
{
    public const string Waiting = "waiting", Accepted = "accepted", Declined = "declined", Expired = "expired", Replaced = "replaced";
}

/// <summary>
/// An invite to a match on a table (its number in the game's list of tables, and the rule tier and stake it plays
/// for); once accepted, the pairing the two play.
/// </summary>
public sealed record InviteInfo(long InviteId, string FromId, string? FromName, string ToId, string? ToName, int Table, int Tier, int Stake, string State,
    DateTime Expires, long? PairingId);

/// <summary>Invites <paramref name="FriendId"/> to a match; <paramref name="Avatar"/> is the one the inviter shows.</summary>
public sealed record InviteRequest(string FriendId, int Table, int Tier, int Stake, int Avatar);

/// <summary>Accepting an invite: the avatar the accepting player shows.</summary>
public sealed record InviteAnswer(int Avatar);

/// <summary>
/// The player's friends side: the code to give out, the friends, the invites waiting for the player, and those the
/// player sent lately (waiting, or answered within the last minute: the inviter's game learns of the pairing so).
/// </summary>
public sealed record FriendsInfo(string Code, IReadOnlyList<FriendInfo> Friends, IReadOnlyList<InviteInfo> Invites, IReadOnlyList<InviteInfo> Sent);

/// <summary>A strike as relayed: the shot as recorded, and the step its table came to rest on.</summary>
public sealed record RelayedShot(long Step, float Angle, int Power, float SpinSide, float SpinHeight, float? PlacedX, float? PlacedY, ulong TableHash, long RestStep);

/// <summary>How the relayed match ended: as its recording says.</summary>
public sealed record RelayedEnd(Match.MatchEnd End, long Step, ulong Hash, int FinalScore);

/// <summary>
/// One step of a live match passed on to its watchers, numbered from 0 for each seat: the releases of the power bar
/// since the step before, then a shot, or (the last) the end, or <paramref name="Until"/>: nothing more happened up to
/// that match step (the player aiming, or the match over and its score still counting); <paramref name="Score"/> after it.
/// </summary>
public sealed record StrikeRelay(int Seq, IReadOnlyList<long> Releases, RelayedShot? Shot, RelayedEnd? End, int Score, long? Until = null);

/// <summary>The league's answer to a relay: the number of the step it wants next from this seat.</summary>
public sealed record RelayAck(int Next);

/// <summary>A seat of a watched match: its player, the entry its recording is bound to, its score as reported.</summary>
public sealed record WatchedSeat(string PlayerId, string? Name, int Avatar, long EntryId, int Score, int Shots, bool Finished, bool Connected, bool Left);

public sealed record WatchedStrike(long Id, string PlayerId, StrikeRelay Strike);

public sealed record WatchedChat(long Id, string PlayerId, int Phrase, DateTime Sent);

/// <summary>
/// A live match as a watcher sees it: its rules and seed, both seats, the strikes and chat after the asked-for ones,
/// and the result once decided (the first seat's side of it).
/// </summary>
public sealed record WatchState(long PairingId, int Tier, int TableLook, int Seed, string GameVersion, IReadOnlyList<WatchedSeat> Seats,
    IReadOnlyList<WatchedStrike> Strikes, IReadOnlyList<WatchedChat> Chat, HeadToHeadResult? Result);
