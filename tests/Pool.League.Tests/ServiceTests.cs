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
        var submitted = await (await player.SubmitAsync(entry.EntryId, 1, Encoding.ASCII.GetBytes("not a recording"))).Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json);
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

public sealed class ServiceTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : ServiceTests<SqliteDatabase>(league);

public sealed class ServiceTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : ServiceTests<PostgresDatabase>(league), IOnPostgres;
