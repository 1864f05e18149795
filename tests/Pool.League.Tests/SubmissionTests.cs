using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Pool.Game.League;

namespace Pool.League.Tests;

public abstract class SubmissionTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    async Task<(TestPlayer Player, EntryInfo Entry, byte[] Recording)> EnteredAsync()
    {
        var player = await Server.NewPlayerAsync();
        var rounds = await player.RoundsAsync();
        var entry = await player.EnterAsync(rounds[0].RoundId);
        // A recording the tests here only hand in: the door lets it in (what the workers make of it is the verification tests' business).
        return (player, entry, Matches.HeaderOnly(entry, player.Id));
    }

    static async Task<SubmissionInfo> Read(HttpResponseMessage r) => (await r.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!;

    static async Task AssertProblem(HttpResponseMessage r, HttpStatusCode status, string what)
    {
        Assert.True(status == r.StatusCode, $"{what}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>The same submission, whatever its verification has come to meanwhile.</summary>
    static void AssertSame(SubmissionInfo expected, SubmissionInfo actual)
    {
        Assert.Equal(expected.SubmissionId, actual.SubmissionId);
        Assert.Equal(expected.EntryId, actual.EntryId);
        Assert.Equal(expected.RoundId, actual.RoundId);
        Assert.Equal(expected.ClaimedScore, actual.ClaimedScore);
        Assert.Equal(expected.Submitted, actual.Submitted);
    }

    [BackendFact]
    public async Task A_submission_is_accepted_at_once_and_a_repeat_of_it_answers_the_same_one()
    {
        var (player, entry, recording) = await EnteredAsync();
        var r = await player.SubmitAsync(entry.EntryId, 640, recording, "repeat-key-1");
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        var info = await Read(r);
        Assert.Equal(SubmissionStatus.Pending, info.Status);
        Assert.Equal((entry.EntryId, entry.RoundId, 640), (info.EntryId, info.RoundId, info.ClaimedScore));
        Assert.Null(info.VerifiedScore);
        Assert.Null(info.Decided);
        Assert.Equal(LeagueFixture<TDb>.Start.UtcDateTime, info.Submitted, TimeSpan.FromDays(30));
        Assert.Equal($"/v1/submissions/{info.SubmissionId}", r.Headers.Location?.OriginalString);

        var repeat = await player.SubmitAsync(entry.EntryId, 640, recording, "repeat-key-1");
        Assert.Equal(HttpStatusCode.OK, repeat.StatusCode);
        AssertSame(info, await Read(repeat));
        AssertSame(info, await player.GetAsync<SubmissionInfo>($"/v1/submissions/{info.SubmissionId}"));
        await using var c = await Server.Db.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM submissions WHERE entry_id = {entry.EntryId}";
        Assert.Equal(1L, Convert.ToInt64(await cmd.ExecuteScalarAsync()));
    }

    [BackendFact]
    public async Task A_key_used_for_another_body_and_a_second_submission_of_an_entry_are_conflicts()
    {
        var (player, entry, recording) = await EnteredAsync();
        var info = await Read(await player.SubmitAsync(entry.EntryId, 640, recording, "conflict-key"));
        await AssertProblem(await player.SubmitAsync(entry.EntryId, 641, recording, "conflict-key"), HttpStatusCode.Conflict, "same key, another claim");
        await AssertProblem(await player.SubmitAsync(entry.EntryId, 640, Matches.HeaderOnly(entry, player.Id, claim: 1), "conflict-key"), HttpStatusCode.Conflict, "same key, another recording");
        await AssertProblem(await player.SubmitAsync(entry.EntryId, 640, recording, "another-key"), HttpStatusCode.Conflict, "the entry's second submission");
        AssertSame(info, await player.GetAsync<SubmissionInfo>($"/v1/submissions/{info.SubmissionId}"));
    }

    [BackendFact]
    public async Task Another_players_entry_and_submission_are_not_found()
    {
        var (owner, entry, recording) = await EnteredAsync();
        var info = await Read(await owner.SubmitAsync(entry.EntryId, 10, recording));
        var (stranger, _, _) = await EnteredAsync();
        await AssertProblem(await stranger.SubmitAsync(entry.EntryId, 10, recording), HttpStatusCode.NotFound, "another's entry");
        await AssertProblem(await stranger.SubmitAsync(987654321, 10, recording), HttpStatusCode.NotFound, "no such entry");
        await AssertProblem(await stranger.Http.GetAsync($"/v1/submissions/{info.SubmissionId}"), HttpStatusCode.NotFound, "another's submission");
        await AssertProblem(await stranger.Http.GetAsync("/v1/submissions/987654321"), HttpStatusCode.NotFound, "no such submission");
    }

    [BackendFact]
    public async Task Fields_out_of_form_are_refused_and_name_the_field()
    {
        string good = Convert.ToBase64String("BBRC"u8.ToArray());
        (Func<long, string> Body, string Field)[] cases =
        [
            (e => Json(0, 5, good, "key-12345"), "entryId"),
            (e => Json(-e, 5, good, "key-12345"), "entryId"),
            (e => Json(e, -1, good, "key-12345"), "claimedScore"),
            (e => Json(e, 10_000_001, good, "key-12345"), "claimedScore"),
            (e => Json(e, 5, "", "key-12345"), "recording"),
            (e => Json(e, 5, "not base64!", "key-12345"), "recording"),
            (e => Json(e, 5, good, "short"), "idempotencyKey"),
            (e => Json(e, 5, good, new string('k', 65)), "idempotencyKey"),
            (e => Json(e, 5, good, "has space 123"), "idempotencyKey"),
            (e => Json(e, 5, good, "ключ-12345678"), "idempotencyKey"),
            (e => $$"""{"entryId":{{e}},"claimedScore":5,"recording":"{{good}}"}""", "idempotencyKey"),
            (e => $$"""{"entryId":{{e}},"claimedScore":5,"idempotencyKey":"key-12345"}""", "recording"),
        ];
        foreach (var (body, field) in cases)
        {
            var (player, entry, _) = await EnteredAsync();
            string json = body(entry.EntryId);
            var r = await player.Http.PostAsync("/v1/submissions", new StringContent(json, Encoding.UTF8, "application/json"));
            await AssertProblem(r, HttpStatusCode.BadRequest, json);
            using var problem = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            Assert.True(problem.RootElement.GetProperty("errors").TryGetProperty(field, out _), $"{json}: {problem.RootElement}");
        }
        var (p, _, _) = await EnteredAsync();
        await AssertProblem(await p.Http.PostAsync("/v1/submissions", new StringContent("[1, 2", Encoding.UTF8, "application/json")), HttpStatusCode.BadRequest, "not JSON");
        await AssertProblem(await p.Http.PostAsync("/v1/submissions", new StringContent("{}", Encoding.UTF8, "text/plain")), HttpStatusCode.UnsupportedMediaType, "not JSON");
    }

    static string Json(long entry, int claim, string recording, string key) =>
        JsonSerializer.Serialize(new SubmissionRequest(entry, claim, recording, key), LeagueApp.Json);

    [BackendFact]
    public async Task A_body_over_the_limit_is_refused_with_413()
    {
        var (player, entry, _) = await EnteredAsync();
        var big = new byte[(int)league.Server.App.Services.GetService<LeagueOptions>()!.MaxRequestBody];
        var r = await player.SubmitAsync(entry.EntryId, 5, big);
        await AssertProblem(r, HttpStatusCode.RequestEntityTooLarge, "a recording of 512 KiB, in base64");

        // Sent without a length (chunked), the limit holds all the same.
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(Json(entry.EntryId, 5, Convert.ToBase64String(big), "chunked-key"))));
        content.Headers.ContentType = new("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/submissions") { Content = content };
        request.Headers.TransferEncodingChunked = true;
        await AssertProblem(await player.Http.SendAsync(request), HttpStatusCode.RequestEntityTooLarge, "chunked");

        // A recording is at most 64 KiB: one byte over is 413 unread, one at the limit is read (and, being none, refused).
        await AssertProblem(await player.SubmitAsync(entry.EntryId, 5, new byte[64 * 1024 + 1]), HttpStatusCode.RequestEntityTooLarge, "a recording one byte over 64 KiB");
        await AssertProblem(await player.SubmitAsync(entry.EntryId, 5, new byte[64 * 1024]), HttpStatusCode.UnprocessableEntity, "64 KiB that are no recording");
    }

    [BackendFact]
    public async Task Submissions_past_the_players_rate_are_refused_with_429_and_when_to_try_again()
    {
        var (player, entry, recording) = await EnteredAsync();
        var (other, otherEntry, otherRecording) = await EnteredAsync();
        int limit = league.Server.App.Services.GetService<LeagueOptions>()!.SubmissionsPerWindow;
        for (int i = 0; i < limit; i++)
        {
            var r = await player.SubmitAsync(entry.EntryId, 5, recording, "rate-key-1");
            Assert.True(r.StatusCode is HttpStatusCode.Accepted or HttpStatusCode.OK, $"submission {i + 1}: {(int)r.StatusCode}");
        }
        var refused = await player.SubmitAsync(entry.EntryId, 5, recording, "rate-key-1");
        await AssertProblem(refused, HttpStatusCode.TooManyRequests, "one over the limit");
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero, $"Retry-After: {refused.Headers.RetryAfter}");

        // The limit is the player's own: another player hands in as before, and reading is not limited by it.
        Assert.Equal(HttpStatusCode.Accepted, (await other.SubmitAsync(otherEntry.EntryId, 5, otherRecording)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await player.Http.GetAsync("/v1/rounds")).StatusCode);
    }
}

public sealed class SubmissionTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : SubmissionTests<SqliteDatabase>(league);

public sealed class SubmissionTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : SubmissionTests<PostgresDatabase>(league), IOnPostgres;
