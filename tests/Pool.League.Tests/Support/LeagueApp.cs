using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pool.Game.League;
using Pool.League.Data;

namespace Pool.League.Tests;

/// <summary>A real league server on the framework's test host: its real database, its real worker processes.</summary>
public sealed class LeagueApp : IAsyncDisposable
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    LeagueApp(WebApplication app, LogCapture logs)
    {
        App = app;
        Logs = logs;
        Http = app.GetTestClient();
    }

    public WebApplication App { get; }
    public HttpClient Http { get; }
    public LogCapture Logs { get; }
    public LeagueDb Db => App.Services.GetRequiredService<LeagueDb>();

    /// <summary>The worker the tests run: this build's league server with --verify-worker, next to the tests.</summary>
    public static IReadOnlyList<string> Worker => ["dotnet", Path.Combine(AppContext.BaseDirectory, "Pool.League.dll"), "--verify-worker"];

    /// <summary>The options the tests run with: rate limits over an hour (so no test depends on how fast it runs), a quick look at the queue.</summary>
    public static LeagueOptions Options(string database, TimeProvider clock) => new()
    {
        Database = database,
        Clock = clock,
        Workers = 1,
        VerifierCommand = Worker,
        PollInterval = TimeSpan.FromMilliseconds(500),
        RateWindow = TimeSpan.FromHours(1),
        RequestsPerWindow = 1000,
        AnonymousRequestsPerWindow = 100_000,
        SubmissionsPerWindow = 5,
    };

    public static async Task<LeagueApp> StartAsync(LeagueOptions options)
    {
        var logs = new LogCapture();
        var app = await LeagueServer.BuildAsync(options with
        {
            ConfigureBuilder = b =>
            {
                b.WebHost.UseTestServer();
                b.Logging.ClearProviders();
                b.Logging.SetMinimumLevel(LogLevel.Trace);
                b.Logging.AddFilter("Microsoft", LogLevel.Trace);
                b.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Trace);
                b.Logging.AddProvider(logs);
            },
        });
        await app.StartAsync();
        return new LeagueApp(app, logs);
    }

    /// <summary>A newly registered player and a client that sends its token.</summary>
    public async Task<TestPlayer> NewPlayerAsync(string? name = null)
    {
        string id = Guid.NewGuid().ToString("N");
        string secret = Pool.League.Api.Credentials.ToText(RandomNumberGenerator.GetBytes(32));
        var r = await Http.PostAsJsonAsync("/v1/players", new RegisterRequest(id, secret), Json);
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var client = App.GetTestClient();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", $"{id}.{secret}");
        var player = new TestPlayer(id, secret, client);
        if (name is not null) Assert.Equal(HttpStatusCode.OK, (await client.PutAsJsonAsync("/v1/players/me/name", new NameRequest(name), Json)).StatusCode);
        return player;
    }

    /// <summary>A player known to the database, through this instance: its token on a client of this server.</summary>
    public TestPlayer Player(string id, string secret)
    {
        var client = App.GetTestClient();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", $"{id}.{secret}");
        return new TestPlayer(id, secret, client);
    }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

public sealed record TestPlayer(string Id, string Secret, HttpClient Http)
{
    public string Token => $"{Id}.{Secret}";

    public async Task<T> GetAsync<T>(string url)
    {
        var r = await Http.GetAsync(url);
        Assert.True(r.IsSuccessStatusCode, $"GET {url}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<T>(LeagueApp.Json))!;
    }

    public Task<RoundInfo[]> RoundsAsync() => GetAsync<RoundInfo[]>("/v1/rounds");

    /// <summary>The player's first entry to the round (201).</summary>
    public Task<EntryInfo> EnterAsync(long roundId) => EnterAsync(roundId, HttpStatusCode.Created);

    /// <summary>The player's entry to a round entered before (200).</summary>
    public Task<EntryInfo> EnterAgainAsync(long roundId) => EnterAsync(roundId, HttpStatusCode.OK);

    async Task<EntryInfo> EnterAsync(long roundId, HttpStatusCode expected)
    {
        var r = await Http.PostAsync($"/v1/rounds/{roundId}/entries", null);
        Assert.True(r.StatusCode == expected, $"entry: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}, not {(int)expected}");
        return (await r.Content.ReadFromJsonAsync<EntryInfo>(LeagueApp.Json))!;
    }

    public Task<HttpResponseMessage> SubmitAsync(long entryId, int claim, byte[] recording, string? key = null) =>
        Http.PostAsJsonAsync("/v1/submissions", new SubmissionRequest(entryId, claim, Convert.ToBase64String(recording), key ?? Guid.NewGuid().ToString("N")), LeagueApp.Json);

    /// <summary>Asks after the submission until it is decided (the workers are real processes; a bounded wait).</summary>
    public async Task<SubmissionInfo> DecidedAsync(long submissionId)
    {
        for (int i = 0; i < 1200; i++)
        {
            var s = await GetAsync<SubmissionInfo>($"/v1/submissions/{submissionId}");
            if (s.Status != SubmissionStatus.Pending) return s;
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException($"submission {submissionId} was not decided in two minutes");
    }
}
