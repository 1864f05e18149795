using System.Globalization;

namespace Pool.Game.League;

/// <summary>
/// The game's side of the league's rating and history calls: the same league, account and token as the
/// <see cref="LeagueClient"/> it is made on, and the same errors (<see cref="LeagueException"/>).
/// </summary>
public sealed class RatingClient(LeagueClient league)
{
    public LeagueClient League { get; } = league ?? throw new ArgumentNullException(nameof(league));

    public Task<RatingInfo> RatingAsync(CancellationToken ct = default) => League.CallForAsync<RatingInfo>(HttpMethod.Get, "v1/h2h/rating", null, ct);

    public Task<RatingBoard> BoardAsync(CancellationToken ct = default) => League.CallForAsync<RatingBoard>(HttpMethod.Get, "v1/h2h/ratings", null, ct);

    /// <summary>The newest <paramref name="count"/> decided games, or those older than pairing <paramref name="before"/>.</summary>
    public Task<HistoryPage> HistoryAsync(int count, long? before = null, CancellationToken ct = default) =>
        League.CallForAsync<HistoryPage>(HttpMethod.Get,
            string.Create(CultureInfo.InvariantCulture, $"v1/h2h/history?count={count}") + (before is { } b ? string.Create(CultureInfo.InvariantCulture, $"&before={b}") : ""), null, ct);

    public Task<PairingRecordings> RecordingsAsync(long pairingId, CancellationToken ct = default) =>
        League.CallForAsync<PairingRecordings>(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture, $"v1/h2h/pairings/{pairingId}/recordings"), null, ct);
}
