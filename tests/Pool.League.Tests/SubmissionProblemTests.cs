using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Pool.Game.League;
using Pool.Game.Replay;

namespace Pool.League.Tests;

/// <summary>
/// What a client is told when the league will not take a submission: the status, and the words of each problem
/// exactly as the game shows them to the player; and the claims at the edges of the score's range, which it takes.
/// </summary>
[Collection(EngineRuntime.Name)]
public abstract class SubmissionProblemTests<TDb>(SubmissionProblemFixture<TDb> league) : IClassFixture<SubmissionProblemFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    static async Task<(HttpStatusCode Status, JsonElement Problem)> Answer(HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    static string[] Errors(JsonElement problem, string field) =>
        [.. problem.GetProperty("errors").GetProperty(field).EnumerateArray().Select(e => e.GetString()!)];

    [BackendFact]
    public async Task A_submission_the_league_will_not_take_is_answered_with_its_problem_in_the_league_s_words()
    {
        var player = await Server.NewPlayerAsync();
        var round = (await player.RoundsAsync())[0];
        var entry = await player.EnterAsync(round.RoundId);
        string good = Convert.ToBase64String(Matches.HeaderOnly(entry, player.Id));
        string Key() => Guid.NewGuid().ToString("N");
        Task<HttpResponseMessage> Post(long entryId, int claim, string recording, string? key = null) =>
            player.Http.PostAsJsonAsync("/v1/submissions", new SubmissionRequest(entryId, claim, recording, key ?? Key()), LeagueApp.Json);

        (string Field, long Entry, int Claim, string Recording, string Key, string Error)[] invalid =
        [
            ("entryId", 0, 10, good, Key(), "an entry id from POST /v1/rounds/{roundId}/entries"),
            ("claimedScore", entry.EntryId, -1, good, Key(), $"a score is 0 to {RecordingFormat.MaxScore}"),
            ("claimedScore", entry.EntryId, RecordingFormat.MaxScore + 1, good, Key(), $"a score is 0 to {RecordingFormat.MaxScore}"),
            ("idempotencyKey", entry.EntryId, 10, good, "short", "8 to 64 of A-Z, a-z, 0-9, '_' and '-'"),
            ("recording", entry.EntryId, 10, "", Key(), "the match's recording, in base64"),
            ("recording", entry.EntryId, 10, "%%%%", Key(), "the recording is not base64"),
        ];
        foreach (var (field, entryId, claim, recording, key, error) in invalid)
        {
            var (status, problem) = await Answer(await Post(entryId, claim, recording, key));
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal([error], Errors(problem, field));
        }

        byte[] notOne = [1, 2, 3, 4, 5, 6, 7, 8, 9];
        string unreadable = Assert.Throws<RecordingException>(() => RecordingFormat.Read(notOne, BuildVersion.Current)).Message;
        var other = await Server.NewPlayerAsync();
        var theirs = await other.EnterAsync(round.RoundId);
        (HttpStatusCode Status, long Entry, string Recording, string Detail)[] refused =
        [
            (HttpStatusCode.RequestEntityTooLarge, entry.EntryId, Convert.ToBase64String(new byte[Verifier.MaxRecordingBytes + 1]),
                $"the recording is {Verifier.MaxRecordingBytes + 1} bytes; a recording is at most {Verifier.MaxRecordingBytes}"),
            (HttpStatusCode.UnprocessableEntity, entry.EntryId, Convert.ToBase64String(notOne), "this is not a recording the league can check: " + unreadable),
            (HttpStatusCode.NotFound, theirs.EntryId, Convert.ToBase64String(Matches.HeaderOnly(theirs, other.Id)), $"entry {theirs.EntryId} is not one of yours"),
        ];
        foreach (var (expected, entryId, recording, detail) in refused)
        {
            var (status, problem) = await Answer(await Post(entryId, 10, recording));
            Assert.Equal((expected, detail), (status, problem.GetProperty("detail").GetString()));
        }
        var (unknown, missing) = await Answer(await player.Http.GetAsync("/v1/submissions/999999"));
        Assert.Equal((HttpStatusCode.NotFound, "submission 999999 is not one of yours"), (unknown, missing.GetProperty("detail").GetString()));

        // The top of the range is a claim it takes; a key used again for another body, and a second match for the entry, are not.
        string used = Key();
        var taken = await Post(entry.EntryId, RecordingFormat.MaxScore, good, used);
        Assert.Equal(HttpStatusCode.Accepted, taken.StatusCode);
        (string Key, int Claim, string Detail)[] conflicts =
        [
            (used, RecordingFormat.MaxScore - 1, "this idempotency key was used already, for another submission"),
            (Key(), RecordingFormat.MaxScore, $"entry {entry.EntryId} has a submission already"),
        ];
        foreach (var (k, claim, detail) in conflicts)
        {
            var (status, problem) = await Answer(await Post(entry.EntryId, claim, good, k));
            Assert.Equal((HttpStatusCode.Conflict, detail), (status, problem.GetProperty("detail").GetString()));
        }
        // And the bottom of the range, on an entry of its own.
        var next = await player.EnterAsync((await player.RoundsAsync())[1].RoundId);
        Assert.Equal(HttpStatusCode.Accepted, (await Post(next.EntryId, 0, Convert.ToBase64String(Matches.HeaderOnly(next, player.Id)))).StatusCode);
    }
}

/// <summary>A server whose submission rate limit is far above the handful of refused submissions one test sends.</summary>
public sealed class SubmissionProblemFixture<TDb> : LeagueFixture<TDb> where TDb : TestDatabase, new()
{
    protected override LeagueOptions Options(string database) => base.Options(database) with { SubmissionsPerWindow = 100 };
}

public sealed class SubmissionProblemTestsOnSqlite(SubmissionProblemFixture<SqliteDatabase> league) : SubmissionProblemTests<SqliteDatabase>(league);

public sealed class SubmissionProblemTestsOnPostgres(SubmissionProblemFixture<PostgresDatabase> league) : SubmissionProblemTests<PostgresDatabase>(league), IOnPostgres;
