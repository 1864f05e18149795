using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Pool.Game.League;
using Xunit.Abstractions;

namespace Pool.League.Tests;

/// <summary>
/// /metrics of a real server over HTTP on loopback: the counters after a real match handed in and verified by a
/// real worker, the queue's and the workers' figures when verification stalls or fails, each page as promtool
/// reads it.
/// </summary>
[Collection(EngineRuntime.Name)]
public sealed class MetricsTests(ITestOutputHelper output) : IAsyncLifetime
{
    readonly string folder = Directory.CreateTempSubdirectory("baize-league-metrics-").FullName;
    readonly List<RunningLeague> servers = [];
    readonly List<HttpClient> clients = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var c in clients) c.Dispose();
        foreach (var s in servers) await s.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>A server on a SQLite file of its own, listening on a loopback port, and a client of it without a token.</summary>
    async Task<(RunningLeague League, HttpClient Http)> StartAsync(string name, Func<LeagueOptions, LeagueOptions>? change = null)
    {
        var options = new LeagueOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Database = Path.Combine(folder, name + ".db"),
            Workers = 1,
            VerifierCommand = LeagueApp.Worker,
            PollInterval = TimeSpan.FromMilliseconds(500),
            RateWindow = TimeSpan.FromHours(1),
            ConfigureBuilder = b => b.Logging.SetMinimumLevel(LogLevel.Warning),
        };
        var league = await LeagueServer.StartAsync(change is null ? options : change(options));
        servers.Add(league);
        var http = new HttpClient { BaseAddress = league.BaseAddress };
        clients.Add(http);
        return (league, http);
    }

    /// <summary>A newly registered player, with a client of <paramref name="league"/> that sends its token.</summary>
    async Task<TestPlayer> RegisterAsync(RunningLeague league)
    {
        string id = Guid.NewGuid().ToString("N"), secret = Pool.League.Api.Credentials.ToText(RandomNumberGenerator.GetBytes(32));
        var http = new HttpClient { BaseAddress = league.BaseAddress };
        clients.Add(http);
        Assert.Equal(HttpStatusCode.Created, (await http.PostAsJsonAsync("/v1/players", new RegisterRequest(id, secret), LeagueApp.Json)).StatusCode);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", $"{id}.{secret}");
        return new TestPlayer(id, secret, http);
    }

    void Checked(MetricsPage page)
    {
        var (code, said) = Promtool.Check(page.Text);
        output.WriteLine(said);
        Assert.True(code == 0, $"promtool check metrics exit {code}:\n{said}");
    }

    static async Task<SubmissionInfo> Accepted(HttpResponseMessage r)
    {
        Assert.True(r.StatusCode == HttpStatusCode.Accepted, $"submission: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!;
    }

    [PromtoolFact]
    public async Task A_match_handed_in_and_verified_moves_each_counter_once_and_the_queue_ends_empty()
    {
        var (league, http) = await StartAsync("match");
        var before = await MetricsPage.ReadAsync(http);
        Checked(before);

        var player = await RegisterAsync(league);
        var entry = await player.EnterAsync((await player.RoundsAsync())[0].RoundId);
        var match = Matches.Play(entry, player.Id);
        string key = Guid.NewGuid().ToString("N");
        var submitted = await Accepted(await player.SubmitAsync(entry.EntryId, match.Score, match.Bytes, key));
        Assert.Equal(HttpStatusCode.OK, (await player.SubmitAsync(entry.EntryId, match.Score, match.Bytes, key)).StatusCode);
        var elsewhere = Matches.HeaderOnly(entry with { EntryId = entry.EntryId + 1000 }, player.Id);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await player.SubmitAsync(entry.EntryId, 0, elsewhere)).StatusCode);
        var decided = await player.DecidedAsync(submitted.SubmissionId);
        Assert.True(decided.Status == SubmissionStatus.Verified, $"{decided.Status}: {decided.Reason}");
        var other = await RegisterAsync(league);
        await player.QueueAsync(0, 0, HeadToHeadCalls.NewKey());
        Assert.Equal(QueueState.Paired, (await other.QueueAsync(0, 0, HeadToHeadCalls.NewKey())).State);

        var after = await MetricsPage.ReadAsync(http);
        Checked(after);
        (string Series, (string, string)[] Labels, double Change)[] moves =
        [
            ("league_submissions_total", [("outcome", "accepted")], 1),
            ("league_submissions_total", [("outcome", "repeated")], 1),
            ("league_submissions_total", [("outcome", "refused")], 1),
            ("league_submissions_total", [("outcome", "limited")], 0),
            ("league_submissions_total", [("outcome", "failed")], 0),
            ("league_verdicts_total", [("outcome", "verified")], 1),
            ("league_verdicts_total", [("outcome", "rejected")], 0),
            ("league_verification_lag_seconds_count", [], 1),
            ("league_verification_worker_restarts_total", [], 0),
            ("league_h2h_pairings_total", [("kind", "live")], 1),
            ("league_h2h_pairings_total", [("kind", "ghost")], 0),
            ("http_server_request_duration_seconds_count", [("http_route", "/v1/submissions"), ("http_response_status_code", "202")], 1),
            ("http_server_request_duration_seconds_count", [("http_route", "/v1/submissions"), ("http_response_status_code", "200")], 1),
            ("http_server_request_duration_seconds_count", [("http_route", "/v1/submissions"), ("http_response_status_code", "422")], 1),
            ("http_server_request_duration_seconds_count", [("http_route", "/v1/h2h/queue"), ("http_response_status_code", "200")], 2),
        ];
        foreach (var (series, labels, change) in moves)
            Assert.True(after.Count(series, labels) - before.Count(series, labels) == change,
                $"{series}{{{string.Join(',', labels)}}}: {before.Count(series, labels)} before, {after.Count(series, labels)} after, not +{change}");
        // Every zero was on the page from the start, not only once something happened.
        Assert.Equal(0, before.Value("league_submissions_total", ("outcome", "accepted")));
        Assert.Equal(0, before.Value("league_verification_worker_restarts_total"));
        Assert.Equal(0, after.Value("league_verification_queue_depth"));
        Assert.Equal(0, after.Value("league_verification_oldest_pending_seconds"));
        // The worker took its time (a process started, a match played again): a lag of more than nothing.
        Assert.True(after.Count("league_verification_lag_seconds_sum") > 0, after.Text);
        Assert.Equal(1, after.Value("league_verification_lag_seconds_bucket", ("le", "+Inf")));
    }

    public static TheoryData<string, string[], int> Stalls => new()
    {
        // Reads its jobs and never answers: the submission waits, held, and the queue says so.
        { "a worker that never answers", ["sh", "-c", "cat > /dev/null"], 0 },
        // Each start dies at once: it is restarted for every attempt, then the submission is rejected.
        { "a worker that dies", ["sh", "-c", "exit 3"], 2 },
        // Answers with the job itself: out of step with its jobs, it is killed and replaced.
        { "a worker that answers out of turn", ["cat"], 2 },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task When_verification_stalls_or_fails_the_queue_and_the_restarts_say_so(string what, string[] verifier, int restarts)
    {
        var (league, http) = await StartAsync("stall", o => o with { VerifierCommand = verifier, JobAttempts = 2, JobTimeout = TimeSpan.FromHours(1) });
        var player = await RegisterAsync(league);
        var entry = await player.EnterAsync((await player.RoundsAsync())[0].RoundId);
        var submitted = await Accepted(await player.SubmitAsync(entry.EntryId, 0, Matches.HeaderOnly(entry, player.Id)));
        if (restarts == 0)
        {
            // Held by the worker that never answers: waiting, and for longer than nothing.
            MetricsPage page = await MetricsPage.ReadAsync(http);
            for (int i = 0; i < 100 && !(page.Value("league_verification_oldest_pending_seconds") > 0); i++)
            {
                await Task.Delay(50);
                page = await MetricsPage.ReadAsync(http);
            }
            Assert.Equal(1, page.Value("league_verification_queue_depth"));
            Assert.True(page.Value("league_verification_oldest_pending_seconds") > 0, $"{what}: {page.Text}");
            Assert.Equal(SubmissionStatus.Pending, (await player.GetAsync<SubmissionInfo>($"/v1/submissions/{submitted.SubmissionId}")).Status);
            Assert.Equal(0, page.Value("league_verdicts_total", ("outcome", "rejected")));
            Assert.Equal(0, page.Value("league_verification_worker_restarts_total"));
            return;
        }
        var decided = await player.DecidedAsync(submitted.SubmissionId);
        Assert.Equal(SubmissionStatus.Rejected, decided.Status);
        Assert.StartsWith("the verifier failed on it 2 times", decided.Reason);
        var after = await MetricsPage.ReadAsync(http);
        Assert.True(after.Value("league_verification_worker_restarts_total") == restarts, $"{what}: {after.Text}");
        Assert.Equal(1, after.Value("league_verdicts_total", ("outcome", "rejected")));
        Assert.Equal(0, after.Value("league_verification_queue_depth"));
    }
}
