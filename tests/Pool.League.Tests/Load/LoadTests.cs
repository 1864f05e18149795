using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Pool.Game.League;
using Xunit.Abstractions;

namespace Pool.League.Tests;

/// <summary>
/// Many players at once against two server instances sharing one PostgreSQL, over real HTTP on loopback: every
/// submission kept once and verified. Bounded: a fixed number of players and requests, and a deadline for the
/// verification, after which the test fails rather than waits on.
/// </summary>
[Collection(EngineRuntime.Name)]
public sealed class LoadTests(ITestOutputHelper output)
{
    const int Players = 200, RoundsEach = 5, InFlight = 64;
    static readonly TimeSpan Deadline = TimeSpan.FromMinutes(4);

    [PostgresFact]
    public async Task Two_hundred_players_hand_in_five_real_matches_each_to_two_instances_and_every_one_is_verified_once()
    {
        await using var db = new PostgresDatabase();
        await db.CreateAsync();
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 25, 9, 0, 0, TimeSpan.Zero));
        // the workers of both instances together leave a core to the servers and one to the players
        int workersEach = Math.Max(1, (Environment.ProcessorCount - 2) / 2);
        var options = LeagueApp.Options(db.Connection, clock) with
        {
            Urls = ["http://127.0.0.1:0"],
            TierCount = RoundsEach,
            Workers = workersEach,
            SubmissionsPerWindow = 100,
            ConfigureBuilder = b => b.Logging.SetMinimumLevel(LogLevel.Warning), // a thousand requests: only what goes wrong
        };
        await using var first = await LeagueServer.StartAsync(options);
        await using var second = await LeagueServer.StartAsync(options);
        var servers = new[] { first.BaseAddress, second.BaseAddress };
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Players, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };

        HttpClient Client(Uri server, string? token)
        {
            var c = new HttpClient(handler, disposeHandler: false) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };
            if (token is not null) c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return c;
        }

        // The players: each registers on one instance and plays on the other, as a load balancer would send them.
        var tokens = new string[Players];
        var playerIds = new string[Players];
        await Parallel.ForAsync(0, Players, new ParallelOptions { MaxDegreeOfParallelism = InFlight }, async (i, ct) =>
        {
            var account = LeagueAccount.Create();
            using var c = Client(servers[i % 2], null);
            var r = await c.PostAsJsonAsync("/v1/players", account.Registration, LeagueApp.Json, ct);
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            tokens[i] = account.Token;
            playerIds[i] = account.PlayerId;
        });

        // Today's rounds, and each one's match played for real by the scripted player.
        RoundInfo[] rounds;
        using (var c = Client(servers[0], tokens[0])) rounds = (await c.GetFromJsonAsync<RoundInfo[]>("/v1/rounds", LeagueApp.Json))!;
        Assert.Equal(RoundsEach, rounds.Length);
        var entries = new EntryInfo[Players, RoundsEach];
        await Parallel.ForAsync(0, Players * RoundsEach, new ParallelOptions { MaxDegreeOfParallelism = InFlight }, async (k, ct) =>
        {
            int i = k / RoundsEach, j = k % RoundsEach;
            using var c = Client(servers[(i + 1) % 2], tokens[i]);
            var r = await c.PostAsync($"/v1/rounds/{rounds[j].RoundId}/entries", null, ct);
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            entries[i, j] = (await r.Content.ReadFromJsonAsync<EntryInfo>(LeagueApp.Json, ct))!;
        });
        // A recording counts only for its own entry and player: each round's match is played once, then played
        // again with the same strikes as every other player's on that player's entry.
        var preparing = Stopwatch.StartNew();
        var matches = new PlayedMatch[RoundsEach];
        for (int j = 0; j < RoundsEach; j++) matches[j] = Matches.Play(entries[0, j], playerIds[0]);
        var recordings = new string[Players, RoundsEach];
        for (int i = 0; i < Players; i++)
            for (int j = 0; j < RoundsEach; j++)
                recordings[i, j] = Convert.ToBase64String(i == 0 ? matches[j].Bytes : Matches.As(matches[j], entries[i, j], playerIds[i]).Bytes);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Players * RoundsEach} recordings made in {preparing.Elapsed.TotalSeconds:F1} s"));

        // Every player hands in its matches one after another, a pause between them as between two matches (made
        // short: up to 2 s); a tenth of them again with the same key, as a client that lost the answer would.
        var answers = new ConcurrentBag<double>();
        var ids = new ConcurrentDictionary<string, long>();
        var started = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Players).Select(i => Task.Run(async () =>
        {
            var pauses = new Random(i);
            for (int j = 0; j < RoundsEach; j++)
            {
                await Task.Delay(pauses.Next(0, 2000));
                int k = i * RoundsEach + j;
                string key = $"load-{i}-{j}-{Guid.NewGuid():N}";
                var body = new SubmissionRequest(entries[i, j].EntryId, matches[j].Score, recordings[i, j], key);
                using var c = Client(servers[k % 2], tokens[i]);
                var sw = Stopwatch.StartNew();
                var r = await c.PostAsJsonAsync("/v1/submissions", body, LeagueApp.Json);
                answers.Add(sw.Elapsed.TotalMilliseconds);
                Assert.True(r.StatusCode == HttpStatusCode.Accepted, $"submission {k}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
                var info = (await r.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!;
                Assert.True(ids.TryAdd(key, info.SubmissionId));
                if (k % 10 == 0)
                {
                    using var again = Client(servers[(k + 1) % 2], tokens[i]);
                    var repeat = await again.PostAsJsonAsync("/v1/submissions", body, LeagueApp.Json);
                    Assert.Equal(HttpStatusCode.OK, repeat.StatusCode);
                    Assert.Equal(info.SubmissionId, (await repeat.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId);
                }
            }
        })));
        double handedIn = started.Elapsed.TotalSeconds;
        Assert.Equal(Players * RoundsEach, ids.Values.Distinct().Count());

        // Verified by the two instances' workers between them: wait, bounded, until nothing is pending.
        var counts = await Counts(db.Connection);
        while (counts.Pending > 0 && started.Elapsed < Deadline)
        {
            await Task.Delay(250);
            counts = await Counts(db.Connection);
        }
        double verifying = started.Elapsed.TotalSeconds;
        Assert.Equal((0L, (long)Players * RoundsEach, 0L, (long)Players * RoundsEach), (counts.Pending, counts.Verified, counts.Rejected, counts.Rows));

        // What the players see agrees: each submission verified with its match's score, each player on the board once.
        await Parallel.ForAsync(0, Players * RoundsEach, new ParallelOptions { MaxDegreeOfParallelism = InFlight }, async (k, ct) =>
        {
            int i = k / RoundsEach, j = k % RoundsEach;
            if (k % 7 != 0) return; // a sample of them
            using var c = Client(servers[k % 2], tokens[i]);
            var mine = ids.Where(p => p.Key.StartsWith($"load-{i}-{j}-", StringComparison.Ordinal)).Single().Value;
            var s = (await c.GetFromJsonAsync<SubmissionInfo>($"/v1/submissions/{mine}", LeagueApp.Json, ct))!;
            Assert.Equal((SubmissionStatus.Verified, (int?)matches[j].Score), (s.Status, s.VerifiedScore));
        });
        using (var c = Client(servers[1], tokens[0]))
            Assert.Equal(Players, (await c.GetFromJsonAsync<Leaderboard>("/v1/leaderboards/alltime", LeagueApp.Json))!.Players);

        var sorted = answers.OrderBy(x => x).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        int cores = Math.Min(Environment.ProcessorCount, 2 * workersEach);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Players} players × {RoundsEach} matches on 2 instances ({workersEach} workers each): handed in in {handedIn:F1} s; answer p50 {P(0.5):F1} ms, p99 {P(0.99):F1} ms, max {sorted[^1]:F1} ms"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verified {Players * RoundsEach} in {verifying:F1} s: {Players * RoundsEach / verifying:F1} matches/s, {Players * RoundsEach / verifying / cores:F2} matches/s/core ({cores} cores working)"));
    }

    static async Task<(long Pending, long Verified, long Rejected, long Rows)> Counts(string connection)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(
            "SELECT COUNT(*) FILTER (WHERE status = 'pending'), COUNT(*) FILTER (WHERE status = 'verified'), COUNT(*) FILTER (WHERE status = 'rejected'), COUNT(*) FROM submissions", c);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        return (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3));
    }
}
