/*
 * Starts two league servers for each test, one told that loopback is a trusted proxy and one that
 * trusts nobody, and sends them requests with made-up X-Forwarded-For headers. The requests all
 * come over loopback, so what the tests compare is whether the server believes the header. xUnit
 * makes a new instance for each test case and awaits InitializeAsync before it and DisposeAsync
 * after it, so no case inherits another's spent buckets. The helpers return the bare status code:
 * 401 or 201 means the call got past the limiter, 429 that its bucket is spent.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Pool.Game.League;

namespace Pool.League.Tests;

/// <summary>
/// Rate limits counted per client over real HTTP on loopback: by the address a trusted proxy forwards, by the
/// connection's address otherwise (whatever X-Forwarded-For it sends); /health under none; registration's bucket
/// its own.
/// </summary>
public sealed class ForwardedAddressTests : IAsyncLifetime
{
    /// <summary>
    /// Small, so a loop of this many calls spends a bucket and the next call must get 429.
    /// </summary>
    const int Anonymous = 3, Registrations = 2;

    /// <summary>
    /// Holds the databases of this instance's servers, and goes with them in DisposeAsync.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("baize-league-proxy-").FullName;
    /// <summary>
    /// Null until InitializeAsync sets them; xUnit awaits that before a test body runs, which is
    /// why the tests may use the clients with "!".
    /// </summary>
    RunningLeague? behindProxy, direct;
    HttpClient? viaProxy, straight;

    public async Task InitializeAsync()
    {
        // Both servers get the same limits and differ only in database file and trusted networks.
        // The one-hour window keeps a bucket from refilling in the middle of a test, and port 0
        // lets the system pick a free port, so the address has to be read from the running server.
        LeagueOptions Options(string db, IReadOnlyList<IPNetwork> proxies) => new()
        {
            Urls = ["http://127.0.0.1:0"],
            Database = Path.Combine(folder, db),
            Workers = 1,
            VerifierCommand = LeagueApp.Worker,
            RateWindow = TimeSpan.FromHours(1),
            AnonymousRequestsPerWindow = Anonymous,
            RegistrationsPerWindow = Registrations,
            TrustedProxies = proxies,
            ConfigureBuilder = b => b.Logging.SetMinimumLevel(LogLevel.Warning),
        };
        behindProxy = await LeagueServer.StartAsync(Options("proxied.db", [IPNetwork.Parse("127.0.0.0/8")]));
        direct = await LeagueServer.StartAsync(Options("direct.db", []));
        viaProxy = new HttpClient { BaseAddress = behindProxy.BaseAddress };
        straight = new HttpClient { BaseAddress = direct.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        viaProxy?.Dispose();
        straight?.Dispose();
        if (behindProxy is not null) await behindProxy.DisposeAsync();
        if (direct is not null) await direct.DisposeAsync();
        // Pooled SQLite connections can hold the database files open after the servers have
        // stopped, so they are closed before the folder is deleted. A folder that still cannot be
        // deleted does not fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>A call without a valid token (401 while under the limit) from <paramref name="forwardedFor"/>, as the proxy says.</summary>
    static async Task<HttpStatusCode> Anonymously(HttpClient http, string? forwardedFor)
    {
        // No Authorization header is sent, so a call the limiter lets through ends in 401, and 429
        // can only mean that it was held up.
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/players/me");
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var r = await http.SendAsync(request);
        return r.StatusCode;
    }

    static async Task<HttpStatusCode> Register(HttpClient http, string forwardedFor)
    {
        // A new id and a new 32-byte secret for each call, so a registration is not refused as a
        // duplicate and the status depends on the bucket alone.
        var registration = new RegisterRequest(Guid.NewGuid().ToString("N"), Pool.League.Api.Credentials.ToText(RandomNumberGenerator.GetBytes(32)));
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/players") { Content = JsonContent.Create(registration, options: LeagueApp.Json) };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var r = await http.SendAsync(request);
        return r.StatusCode;
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_a_bucket_of_its_own()
    {
        var http = viaProxy!;
        // Calls 1 to 3 are let through and spend the bucket; the fourth, below, gets 429.
        for (int i = 0; i < Anonymous; i++) Assert.Equal(HttpStatusCode.Unauthorized, await Anonymously(http, "203.0.113.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Anonymously(http, "203.0.113.1"));
        // Another client behind the same proxy is not held up; nor is one named last in a chain through another proxy.
        Assert.Equal(HttpStatusCode.Unauthorized, await Anonymously(http, "203.0.113.2"));
        for (int i = 0; i < Anonymous; i++) Assert.Equal(HttpStatusCode.Unauthorized, await Anonymously(http, "203.0.113.1, 198.51.100.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Anonymously(http, "203.0.113.9, 198.51.100.7")); // the untrusted hop is the client
    }

    [Fact]
    public async Task From_an_untrusted_address_X_Forwarded_For_is_ignored()
    {
        var http = straight!;
        // Each call claims another client; all are the one connection address, so they share its bucket.
        for (int i = 0; i < Anonymous; i++) Assert.Equal(HttpStatusCode.Unauthorized, await Anonymously(http, $"203.0.113.{10 + i}"));
        // The loop claimed .10, .11 and .12; were the header believed, .50 would be a new client
        // and get 401.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Anonymously(http, "203.0.113.50"));
        // Null sends no header at all, and the call still falls in the same spent bucket.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Anonymously(http, null));
        // The health check is under no limit, the address's bucket spent or not.
        for (int i = 0; i < Anonymous * 3; i++) Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
    }

    [Fact]
    public async Task Registration_has_its_own_bucket_per_client()
    {
        var http = viaProxy!;
        for (int i = 0; i < Registrations; i++) Assert.Equal(HttpStatusCode.Created, await Register(http, "192.0.2.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Register(http, "192.0.2.1"));
        // A second forwarded client can still register after the first has spent its two.
        Assert.Equal(HttpStatusCode.Created, await Register(http, "192.0.2.2"));
        // The client's anonymous calls are counted apart from its registrations.
        Assert.Equal(HttpStatusCode.Unauthorized, await Anonymously(http, "192.0.2.1"));
    }

    [DualStackFact]
    public async Task On_a_dual_stack_listener_a_trusted_IPv4_proxy_is_still_trusted()
    {
        // Needs a server of its own, listening on the IPv6 wildcard address and trusting one IPv4
        // address. With a limit of 1, a single call spends a bucket.
        await using var dual = await LeagueServer.StartAsync(new LeagueOptions
        {
            Urls = ["http://[::]:0"],
            Database = Path.Combine(folder, "dual.db"),
            Workers = 1,
            VerifierCommand = LeagueApp.Worker,
            RateWindow = TimeSpan.FromHours(1),
            AnonymousRequestsPerWindow = 1,
            TrustedProxies = [IPNetwork.Parse("127.0.0.1/32")],
            ConfigureBuilder = b => b.Logging.SetMinimumLevel(LogLevel.Warning),
        });
        // Over IPv4 to the [::] socket: the connection's address is ::ffff:127.0.0.1.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{dual.BaseAddress.Port}") };
        Assert.Equal(HttpStatusCode.Unauthorized, await Anonymously(http, "203.0.113.1"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Anonymously(http, "203.0.113.2"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Anonymously(http, "203.0.113.2"));
    }

    /// <summary>
    /// A bare address becomes a network of one address, /32 for IPv4 and /128 for IPv6. Comma lists
    /// and repeated options add up in the order given, so the last case yields three networks.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--trust-proxy", "10.0.0.0/8" }, "10.0.0.0/8")]
    [InlineData(new[] { "--trust-proxy", "127.0.0.1" }, "127.0.0.1/32")]
    [InlineData(new[] { "--trust-proxy=::1" }, "::1/128")]
    [InlineData(new[] { "--trust-proxy", "10.1.0.0/16, 192.168.0.10", "--trust-proxy", "fd00::/8" }, "10.1.0.0/16 192.168.0.10/32 fd00::/8")]
    public void The_command_line_takes_proxies_as_addresses_networks_comma_lists_and_repeats(string[] args, string expected) =>
        Assert.Equal(expected, string.Join(' ', Program.Parse(args)!.TrustedProxies.Select(n => n.ToString())));

    /// <summary>
    /// In turn: a host name, a prefix longer than the 32 bits of an IPv4 address, an address with
    /// bits set beyond its 8-bit prefix, and a list with nothing in it.
    /// </summary>
    [Theory]
    [InlineData("proxy.example")]
    [InlineData("10.0.0.0/33")]
    [InlineData("10.0.0.1/8")]
    [InlineData(",")]
    public void The_command_line_refuses_what_is_no_address_or_network(string value) =>
        Assert.Throws<ArgumentException>(() => Program.Parse(["--trust-proxy", value]));
}
