using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Pool.Game.League;
using Xunit.Abstractions;

namespace Pool.League.Tests;

/// <summary>
/// The database taken away under a stream of calls over real HTTP: a PostgreSQL server stopped for a few seconds,
/// a disk under the SQLite file run full. What the clients read is a 503 they can wait out (Retry-After), never a
/// 500 and never where the database is; /health says which part failed; and the league comes back by itself.
/// </summary>
[Collection(FullDisk.Name)]
public sealed class DatabaseFaultTests(ITestOutputHelper output)
{
    static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    /// <summary>Every answer of a stream of calls, by status, and what was wrong with any of them.</summary>
    sealed class Tally
    {
        public readonly ConcurrentDictionary<int, int> ByStatus = new();
        public readonly ConcurrentQueue<string> Faults = new();

        public int this[HttpStatusCode status] => ByStatus.GetValueOrDefault((int)status);

        public async Task ReadAsync(HttpResponseMessage r, params string[] secrets)
        {
            ByStatus.AddOrUpdate((int)r.StatusCode, 1, (_, n) => n + 1);
            if ((int)r.StatusCode < 500) return;
            string body = await r.Content.ReadAsStringAsync();
            if (r.StatusCode != HttpStatusCode.ServiceUnavailable) Faults.Enqueue($"{(int)r.StatusCode}: {body}");
            if (r.Headers.RetryAfter?.Delta is not { } after || after <= TimeSpan.Zero) Faults.Enqueue("a 503 without Retry-After");
            if (r.Content.Headers.ContentType?.MediaType != "application/problem+json") Faults.Enqueue("a 503 without a problem body: " + body);
            // The trace id is random hex; what the server says is the rest.
            var said = JsonNode.Parse(body)!.AsObject();
            said.Remove("traceId");
            string text = said.ToJsonString();
            foreach (var secret in secrets)
                if (text.Contains(secret, StringComparison.OrdinalIgnoreCase)) Faults.Enqueue($"a body that names '{secret}': {text}");
        }

        public override string ToString() => string.Join(", ", ByStatus.OrderBy(kv => kv.Key).Select(kv => $"{kv.Value}× {kv.Key}"));
    }

    static (RegisterRequest Registration, string Token) NewAccount()
    {
        string id = Guid.NewGuid().ToString("N"), secret = Pool.League.Api.Credentials.ToText(RandomNumberGenerator.GetBytes(32));
        return (new RegisterRequest(id, secret), $"{id}.{secret}");
    }

    /// <summary>Calls the two kinds of call a busy league gets most (a registration, a signed-in read) from a few clients until stopped.</summary>
    static Task Stream(Uri server, string token, Tally tally, string[] secrets, CancellationToken stop) => Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(async () =>
    {
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        while (!stop.IsCancellationRequested)
        {
            using var request = i % 2 == 0
                ? new HttpRequestMessage(HttpMethod.Post, "/v1/players") { Content = JsonContent.Create(NewAccount().Registration, options: LeagueApp.Json) }
                : new HttpRequestMessage(HttpMethod.Get, "/v1/players/me") { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) } };
            using var r = await http.SendAsync(request, CancellationToken.None);
            await tally.ReadAsync(r, secrets);
        }
    })));

    static async Task Until(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow + Ceiling;
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"{what}: not within {Ceiling.TotalSeconds} s");
            await Task.Delay(50);
        }
    }

    static async Task<(HttpStatusCode Status, string Body)> Health(HttpClient http)
    {
        using var r = await http.GetAsync("/health");
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    static LeagueOptions Options(string database) => new()
    {
        Urls = ["http://127.0.0.1:0"],
        Database = database,
        Workers = 1,
        VerifierCommand = LeagueApp.Worker,
        RequestsPerWindow = 1_000_000,
        AnonymousRequestsPerWindow = 1_000_000,
        RegistrationsPerWindow = 1_000_000,
        FaultRetryAfter = TimeSpan.FromSeconds(2),
        ConfigureBuilder = b => b.Logging.SetMinimumLevel(LogLevel.Error),
    };

    [PostgresFact]
    public async Task PostgreSQL_stopped_under_load_is_answered_503_with_Retry_After_naming_no_host_and_the_league_recovers()
    {
        await using var pg = await ThrowawayPostgres.StartAsync();
        await using var league = await LeagueServer.StartAsync(Options(pg.Connection));
        using var http = new HttpClient { BaseAddress = league.BaseAddress };
        var (registration, token) = NewAccount();
        Assert.Equal(HttpStatusCode.Created, (await http.PostAsJsonAsync("/v1/players", registration, LeagueApp.Json)).StatusCode);
        string[] secrets = ["127.0.0.1", pg.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "Host=", "postgres"];

        var tally = new Tally();
        using var stop = new CancellationTokenSource();
        var stream = Stream(league.BaseAddress, token, tally, secrets, stop.Token);
        await Until(() => Task.FromResult(tally[HttpStatusCode.OK] + tally[HttpStatusCode.Created] > 50), "calls answered before the stop");

        await pg.StopServerAsync();
        await Until(() => Task.FromResult(tally[HttpStatusCode.ServiceUnavailable] > 20), "503s while the database is down");
        var (status, body) = await Health(http);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("database: not answering", body, StringComparison.Ordinal);
        // Down a while, the stream still running: an outage of seconds, past the 2 s the clients are told to retry after
        // and over many pool connections gone bad. No event marks "long enough": the length of the outage is the case.
        await Task.Delay(TimeSpan.FromSeconds(2));
        string during = tally.ToString();

        await pg.StartServerAsync();
        await Until(async () => (await Health(http)).Status == HttpStatusCode.OK, "/health ok once the database is back");
        int answered = tally[HttpStatusCode.OK] + tally[HttpStatusCode.Created];
        await Until(() => Task.FromResult(tally[HttpStatusCode.OK] + tally[HttpStatusCode.Created] > answered + 50), "calls answered again");
        await stop.CancelAsync();
        await stream;

        output.WriteLine($"down: {during}; in all: {tally}");
        Assert.Empty(tally.Faults);
        Assert.Equal(0, tally[HttpStatusCode.InternalServerError]);
    }

    [TmpfsFact]
    public async Task A_full_disk_under_the_SQLite_file_is_answered_503_health_says_writes_fail_and_freeing_space_recovers()
    {
        using var disk = Tmpfs.Mount("4m");
        string file = Path.Combine(disk.Folder, "league.db");
        var log = new LogCapture();
        await using var league = await LeagueServer.StartAsync(Options(file) with
        {
            DataFolder = disk.Folder,
            ConfigureBuilder = b => { b.Logging.SetMinimumLevel(LogLevel.Warning); b.Logging.AddProvider(log); },
        });
        using var http = new HttpClient { BaseAddress = league.BaseAddress };
        var (registration, token) = NewAccount();
        Assert.Equal(HttpStatusCode.Created, (await http.PostAsJsonAsync("/v1/players", registration, LeagueApp.Json)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Health(http)).Status);
        string[] secrets = [disk.Folder, "league.db", "SQLite Error"];

        string ballast = disk.Fill();
        var tally = new Tally();
        using var stop = new CancellationTokenSource();
        var stream = Stream(league.BaseAddress, token, tally, secrets, stop.Token);
        await Until(() => Task.FromResult(tally[HttpStatusCode.ServiceUnavailable] > 20), "503s while the disk is full");
        var (status, body) = await Health(http);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.True(body.Contains("database: answers but does not take writes", StringComparison.Ordinal),
            body + "\n" + string.Join("\n", log.Lines.Where(l => l.Contains("Health", StringComparison.Ordinal))));
        Assert.DoesNotContain(disk.Folder, body, StringComparison.Ordinal);
        // Reads go on: the player's own record is still answered.
        using var me = new HttpRequestMessage(HttpMethod.Get, "/v1/players/me") { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) } };
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(me)).StatusCode);
        string during = tally.ToString();

        File.Delete(ballast);
        await Until(async () => (await Health(http)).Status == HttpStatusCode.OK, "/health ok once there is space");
        int made = tally[HttpStatusCode.Created];
        await Until(() => Task.FromResult(tally[HttpStatusCode.Created] > made + 20), "registrations taken again");
        await stop.CancelAsync();
        await stream;

        output.WriteLine($"full: {during}; in all: {tally}");
        Assert.Empty(tally.Faults);
        Assert.Equal(0, tally[HttpStatusCode.InternalServerError]);
    }
}

/// <summary>
/// A disk run full keeps the league going on the connections it has open. Another test class clearing every SQLite
/// pool of the process meanwhile can close them all at once, and SQLite removes the WAL index with the last one: a
/// full disk then has no room to make it again, so not even a read opens (/health rightly says "not answering").
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FullDisk
{
    public const string Name = "full disk";
}
