using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Pool.League.Telemetry;

namespace Pool.League.Tests;

/// <summary>
/// Who may read /metrics, over real HTTP on loopback: the readers named (loopback out of the box), each request's
/// client being the one a trusted proxy forwarded, and an X-Forwarded-For from anyone else counting for nothing. To
/// everyone else /metrics is not there.
/// </summary>
[Collection(ProcessMeters.Name)]
public sealed class MetricsAccessTests : IAsyncLifetime
{
    readonly string folder = Directory.CreateTempSubdirectory("baize-league-metrics-access-").FullName;
    readonly List<RunningLeague> servers = [];
    int started;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var s in servers) await s.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    async Task<HttpClient> StartAsync(IReadOnlyList<IPNetwork>? readers, IReadOnlyList<IPNetwork> proxies, int anonymous = 600)
    {
        var defaults = new LeagueOptions();
        var league = await LeagueServer.StartAsync(new LeagueOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Database = Path.Combine(folder, $"league-{started++}.db"),
            Workers = 1,
            VerifierCommand = LeagueApp.Worker,
            RateWindow = TimeSpan.FromHours(1),
            AnonymousRequestsPerWindow = anonymous,
            MetricsReaders = readers ?? defaults.MetricsReaders,
            TrustedProxies = proxies,
            ConfigureBuilder = b => b.Logging.SetMinimumLevel(LogLevel.Warning),
        });
        servers.Add(league);
        return new HttpClient { BaseAddress = league.BaseAddress };
    }

    static async Task<(HttpStatusCode Status, string Body)> Metrics(HttpClient http, string? forwardedFor, string path = Operations.MetricsPath)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var r = await http.SendAsync(request);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    static readonly IPNetwork[] ProxyHere = [IPNetwork.Parse("127.0.0.1/32")];
    static readonly IPNetwork[] Scraper = [IPNetwork.Parse("127.0.0.2/32")];

    /// <summary>Servers by who reads and which proxy is trusted, and requests to each: the address they say they are forwarded for, and whether they read.</summary>
    static readonly (string Setup, IPNetwork[]? Readers, IPNetwork[] Proxies, (string? ForwardedFor, bool Reads, string Why)[] Requests)[] Setups =
    [
        ("loopback, no proxy", null, [],
        [
            (null, true, "the machine itself"),
            ("203.0.113.7", true, "the header of an untrusted address is ignored: still the loopback connection"),
        ]),
        ("loopback, behind a proxy on this machine", null, ProxyHere,
        [
            ("203.0.113.7", false, "a player through the proxy is the player, not loopback"),
            ("127.0.0.1, 203.0.113.7", false, "a loopback address the player put in the header is before the player's own"),
            (null, true, "the proxy's machine itself, not forwarding anyone"),
        ]),
        ("a scraper's address, no proxy", Scraper, [],
        [
            ("127.0.0.2", false, "the scraper's address claimed in a header from an untrusted address"),
            (null, false, "loopback is no reader once readers are named"),
        ]),
        ("a scraper's address, behind a proxy on this machine", Scraper, ProxyHere,
        [
            ("127.0.0.2", true, "the scraper, forwarded by the trusted proxy"),
            ("127.0.0.2, 203.0.113.7", false, "the scraper's address forged by a client, the proxy adding the client's own"),
        ]),
        ("nobody", [], [],
        [
            (null, false, "closed to all"),
        ]),
    ];

    [Fact]
    public async Task Only_the_readers_named_read_the_metrics_counted_by_the_client_a_trusted_proxy_forwards()
    {
        foreach (var (setup, readers, proxies, requests) in Setups)
        {
            // One league at a time: the page shows every meter of the league's name in the process.
            foreach (var s in servers) await s.DisposeAsync();
            servers.Clear();
            using var http = await StartAsync(readers, proxies);
            var (_, nowhere) = await Metrics(http, null, "/no-such-page");
            foreach (var (forwardedFor, reads, why) in requests)
            {
                var (status, body) = await Metrics(http, forwardedFor);
                string what = $"{setup}, X-Forwarded-For {forwardedFor ?? "none"} ({why}): {(int)status} {body}";
                if (reads)
                {
                    Assert.True(status == HttpStatusCode.OK, what);
                    Assert.Contains("league_verification_queue_depth", body);
                }
                else
                {
                    // Not there, in the words of any address that is not: nothing says the page exists.
                    Assert.True(status == HttpStatusCode.NotFound, what);
                    Assert.Equal(Detail(nowhere), Detail(body));
                }
            }
        }
    }

    static string? Detail(string problem) => JsonDocument.Parse(problem).RootElement.GetProperty("detail").GetString();

    [Fact]
    public async Task The_metrics_are_under_no_rate_limit_and_out_of_the_API_document()
    {
        using var http = await StartAsync(null, [], anonymous: 2);
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await Metrics(http, null)).Status);
        using var doc = JsonDocument.Parse(await http.GetStringAsync("/openapi/v1.json"));
        var paths = doc.RootElement.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Contains("/health", paths);
        Assert.DoesNotContain(Operations.MetricsPath, paths);
    }
}

/// <summary>
/// Test classes that read a league's /metrics page: its exporter gathers every meter of the league's name in the
/// process, so no other league may run beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessMeters
{
    public const string Name = "process meters";
}
