using Microsoft.Extensions.Logging;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Pool.Game.League;
using Pool.Game.Replay;

namespace Pool.League.Tests;

public abstract class ServiceTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    [BackendFact]
    public async Task Health_answers_with_the_game_version_and_no_token()
    {
        var r = await Server.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        Assert.Equal("ok", body.RootElement.GetProperty("status").GetString());
        Assert.Equal(BuildVersion.Current, body.RootElement.GetProperty("gameVersion").GetString());
        // The same, in the two parts an operator compares with a player's build: its release and the fingerprint of its match code.
        string release = body.RootElement.GetProperty("release").GetString()!, build = body.RootElement.GetProperty("build").GetString()!;
        Assert.Equal(Pool.Game.GameInfo.Version, release);
        Assert.Matches("^[0-9a-f]{12}$", build);
        Assert.Equal($"{release}+{build}", BuildVersion.Current);
    }

    [BackendFact]
    public async Task The_OpenAPI_document_describes_every_call()
    {
        var r = await Server.Http.GetAsync("/openapi/v1.json");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        Assert.StartsWith("3.", doc.RootElement.GetProperty("openapi").GetString());
        var paths = doc.RootElement.GetProperty("paths");
        (string Path, string Method)[] calls =
        [
            ("/v1/players", "post"), ("/v1/players/me", "get"), ("/v1/players/me/name", "put"), ("/v1/rounds", "get"),
            ("/v1/rounds/{roundId}/entries", "post"), ("/v1/submissions", "post"), ("/v1/submissions/{submissionId}", "get"),
            ("/v1/leaderboards/rounds/{roundId}", "get"), ("/v1/leaderboards/daily/{day}", "get"), ("/v1/leaderboards/alltime", "get"), ("/health", "get"),
        ];
        foreach (var (path, method) in calls)
            Assert.True(paths.TryGetProperty(path, out var p) && p.TryGetProperty(method, out _), $"{method} {path} is not in the document");
        var schemas = doc.RootElement.GetProperty("components").GetProperty("schemas");
        foreach (var name in new[] { "SubmissionRequest", "SubmissionInfo", "Leaderboard", "EntryInfo", "RoundInfo" })
            Assert.True(schemas.TryGetProperty(name, out _), $"schema {name}");
    }

    [BackendFact]
    public async Task No_secret_or_token_is_ever_logged()
    {
        var player = await Server.NewPlayerAsync();
        string token = player.Token;
        // Everything a player sends its secret with, right or wrong, and a submission that gets rejected.
        await Server.Http.PostAsJsonAsync("/v1/players", new RegisterRequest(player.Id, player.Secret));
        await Server.Http.PostAsJsonAsync("/v1/players", new RegisterRequest(player.Id, Pool.League.Api.Credentials.ToText(new byte[32])));
        await Server.Http.PostAsJsonAsync("/v1/players", new RegisterRequest(player.Id, player.Secret + "x"));
        foreach (var header in new[] { "Bearer " + token, "Bearer " + token + "x", "Bearer " + player.Secret, "Basic " + token })
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/v1/players/me");
            request.Headers.TryAddWithoutValidation("Authorization", header);
            await Server.Http.SendAsync(request);
        }
        await player.Http.PutAsJsonAsync("/v1/players/me/name", new NameRequest(player.Secret));
        var entry = await player.EnterAsync((await player.RoundsAsync())[0].RoundId);
        var submitted = await (await player.SubmitAsync(entry.EntryId, 1, Matches.HeaderOnly(entry, player.Id))).Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json);
        var decided = await player.DecidedAsync(submitted!.SubmissionId);
        Assert.Equal(SubmissionStatus.Rejected, decided.Status);

        string logs = Server.Logs.All;
        Assert.Contains("/v1/players/me", logs, StringComparison.Ordinal); // the requests themselves were logged
        Assert.DoesNotContain(player.Secret[..20], logs, StringComparison.Ordinal);
        Assert.DoesNotContain(Convert.ToBase64String(Pool.League.Api.Credentials.FromText(player.Secret)).TrimEnd('=')[..20], logs, StringComparison.Ordinal);
        // The rejection is logged with the submission, the player and the reason.
        Assert.Contains(Server.Logs.Lines, l => l.Contains($"Submission {decided.SubmissionId} of player {player.Id} rejected: {decided.Reason}", StringComparison.Ordinal));
    }
}

public abstract class ProgramTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    [BackendFact]
    public async Task The_server_runs_as_a_program_of_its_own_says_where_it_listens_and_stops_on_SIGTERM()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pool.League.dll"), "--urls", "http://127.0.0.1:0", "--db", league.Db.Connection, "--workers", "1" })
            psi.ArgumentList.Add(a);
        using var server = System.Diagnostics.Process.Start(psi)!;
        var errors = server.StandardError.ReadToEndAsync();
        try
        {
            string? address = null;
            while (address is null && await server.StandardOutput.ReadLineAsync() is { } line)
                if (line.StartsWith("league: listening on ", StringComparison.Ordinal)) address = line["league: listening on ".Length..];
            Assert.True(address is not null, "no address printed: " + (server.HasExited ? await errors : ""));
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", address);
            Assert.NotEqual("http://127.0.0.1:0", address);
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
            // The same database as the fixture's server: a player registered there is known here.
            var player = await league.Server.NewPlayerAsync();
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
            Assert.Equal(player.Id, (await http.GetFromJsonAsync<PlayerInfo>("/v1/players/me", LeagueApp.Json))!.PlayerId);
            // Kestrel's limit on bodies, with a length and without one.
            var big = new string('A', 600 * 1024);
            var sized = await http.PostAsync("/v1/submissions", new StringContent(big, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, sized.StatusCode);
            var chunked = new HttpRequestMessage(HttpMethod.Post, "/v1/submissions") { Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big))) };
            chunked.Content.Headers.ContentType = new("application/json");
            chunked.Headers.TransferEncodingChunked = true;
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.SendAsync(chunked)).StatusCode);
        }
        finally
        {
            if (!server.HasExited) System.Diagnostics.Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        }
        Assert.True(server.WaitForExit(TimeSpan.FromSeconds(30)), "the server did not stop on SIGTERM");
        Assert.Equal(0, server.ExitCode);
    }

    [BackendFact]
    public async Task Hosted_in_a_process_it_listens_on_a_loopback_port_of_the_systems_choosing()
    {
        var running = await LeagueServer.StartAsync(LeagueApp.Options(league.Db.Connection, league.Clock) with
        {
            Urls = ["http://127.0.0.1:0"],
            ConfigureBuilder = b => b.Logging.ClearProviders(),
        });
        try
        {
            Assert.Equal("127.0.0.1", running.BaseAddress.Host);
            Assert.NotEqual(0, running.BaseAddress.Port);
            using var http = new HttpClient { BaseAddress = running.BaseAddress };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
        }
        finally { await running.StopAsync(); }
        await running.DisposeAsync();
        using var after = new HttpClient { BaseAddress = running.BaseAddress };
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync("/health"));
    }
}

public sealed class ProgramTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : ProgramTests<SqliteDatabase>(league);

public sealed class ProgramTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : ProgramTests<PostgresDatabase>(league), IOnPostgres;

public sealed class ServiceTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : ServiceTests<SqliteDatabase>(league);

public sealed class ServiceTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : ServiceTests<PostgresDatabase>(league), IOnPostgres;
