using System.Globalization;

namespace Pool.Game.League;

/// <summary>
/// The game's side of the league's friends, invites and watching: the same league, account and token as the
/// <see cref="LeagueClient"/> it is made on, and the same errors (<see cref="LeagueException"/>).
/// </summary>
public sealed class FriendsClient
{
    readonly LeagueClient league;

    public FriendsClient(LeagueClient league)
    {
        ArgumentNullException.ThrowIfNull(league);
        this.league = league;
    }

    public LeagueClient League => league;

    /// <summary>The player's code, friends and invites; the poll also tells the league the game is on.</summary>
    public Task<FriendsInfo> FriendsAsync(CancellationToken ct = default) => league.CallForAsync<FriendsInfo>(HttpMethod.Get, "v1/friends", null, ct);

    /// <summary>Adds the friend whose code this is (404 when no player has it).</summary>
    public Task<FriendInfo> AddAsync(string code, CancellationToken ct = default) =>
        league.CallForAsync<FriendInfo>(HttpMethod.Post, "v1/friends", new AddFriendRequest(code), ct);

    public Task<InviteInfo> InviteAsync(InviteRequest invite, CancellationToken ct = default) =>
        league.CallForAsync<InviteInfo>(HttpMethod.Post, "v1/invites", invite, ct);

    public Task<InviteInfo> InviteStateAsync(long inviteId, CancellationToken ct = default) =>
        league.CallForAsync<InviteInfo>(HttpMethod.Get, Inv($"v1/invites/{inviteId}"), null, ct);

    public Task<InviteInfo> AcceptAsync(long inviteId, int avatar, CancellationToken ct = default) =>
        league.CallForAsync<InviteInfo>(HttpMethod.Post, Inv($"v1/invites/{inviteId}/accept"), new InviteAnswer(avatar), ct);

    public Task<InviteInfo> DeclineAsync(long inviteId, CancellationToken ct = default) =>
        league.CallForAsync<InviteInfo>(HttpMethod.Post, Inv($"v1/invites/{inviteId}/decline"), null, ct);

    /// <summary>Passes on the player's next strike of a live match to its watchers.</summary>
    public Task<RelayAck> RelayAsync(long pairingId, StrikeRelay strike, CancellationToken ct = default) =>
        league.CallForAsync<RelayAck>(HttpMethod.Post, Inv($"v1/h2h/pairings/{pairingId}/strikes"), strike, ct);

    /// <summary>A friend's live match, with the strikes after <paramref name="after"/> and the chat after <paramref name="chatAfter"/>.</summary>
    public Task<WatchState> WatchAsync(long pairingId, long after = 0, long chatAfter = 0, CancellationToken ct = default) =>
        league.CallForAsync<WatchState>(HttpMethod.Get, Inv($"v1/watch/{pairingId}?after={after}&chatAfter={chatAfter}"), null, ct);

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
