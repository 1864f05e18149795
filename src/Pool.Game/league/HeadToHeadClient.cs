using System.Globalization;

namespace Pool.Game.League;

/// <summary>
/// The game's side of the league's head-to-head calls: the same league, account and token as the
/// <see cref="LeagueClient"/> it is made on, and the same errors (<see cref="LeagueException"/>).
/// </summary>
public sealed class HeadToHeadClient
{
    readonly LeagueClient league;

    public HeadToHeadClient(LeagueClient league)
    {
        ArgumentNullException.ThrowIfNull(league);
        this.league = league;
    }

    public LeagueClient League => league;

    /// <summary>Joins the queue, or stays in it (the same search key): waiting, or paired with the pairing's id.</summary>
    public Task<QueueInfo> QueueAsync(QueueRequest request, CancellationToken ct = default) =>
        league.CallForAsync<QueueInfo>(HttpMethod.Put, "v1/h2h/queue", request, ct);

    /// <summary>Leaves the queue, and a pairing it had just made.</summary>
    public Task<QueueInfo> LeaveQueueAsync(CancellationToken ct = default) =>
        league.CallForAsync<QueueInfo>(HttpMethod.Delete, "v1/h2h/queue", null, ct);

    public Task<PairingState> PairingAsync(long pairingId, long chatAfter = 0, CancellationToken ct = default) =>
        league.CallForAsync<PairingState>(HttpMethod.Get, Inv($"v1/h2h/pairings/{pairingId}?chatAfter={chatAfter}"), null, ct);

    /// <summary>The player's progress (its heartbeat too); answers the pairing as it stands, with the chat after <see cref="ProgressRequest.ChatAfter"/>.</summary>
    public Task<PairingState> ProgressAsync(long pairingId, ProgressRequest progress, CancellationToken ct = default) =>
        league.CallForAsync<PairingState>(HttpMethod.Post, Inv($"v1/h2h/pairings/{pairingId}/progress"), progress, ct);

    public Task<ChatLine> ChatAsync(long pairingId, int phrase, CancellationToken ct = default) =>
        league.CallForAsync<ChatLine>(HttpMethod.Post, Inv($"v1/h2h/pairings/{pairingId}/chat"), new ChatRequest(phrase), ct);

    public Task<PairingState> LeavePairingAsync(long pairingId, CancellationToken ct = default) =>
        league.CallForAsync<PairingState>(HttpMethod.Post, Inv($"v1/h2h/pairings/{pairingId}/leave"), null, ct);

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
