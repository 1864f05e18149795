/*
 * Sends head-to-head requests over HTTP as newly made players and compares the league's refusals
 * word for word. Each test walks a table of bad bodies, and ErrorsAsync turns each answer into the
 * messages for one field; requests at the edges of the ranges then show where refusal stops. The
 * tests live in an abstract class over a database type, and the two sealed classes at the end run
 * them on SQLite and PostgreSQL.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Pool.Game.League;
using Pool.Game.Replay;

namespace Pool.League.Tests;

/// <summary>
/// What a game is told when the league will not take a head-to-head request: 400 with the words of each problem, as
/// the league says them; and the values at the edges of each range, which it takes.
/// </summary>
[Collection(EngineRuntime.Name)]
public abstract class HeadToHeadProblemTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    /// <summary>
    /// 32 hex digits, which fits the 8 to 64 characters a search key may have, so the key is not
    /// what gets a body refused.
    /// </summary>
    static string Key() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Fails unless the answer is 400. GetProperty throws when the field is missing, so a problem
    /// reported under another field fails the test too.
    /// </summary>
    static async Task<string[]> ErrorsAsync(HttpResponseMessage r, string field)
    {
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        var problem = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        return [.. problem.GetProperty("errors").GetProperty(field).EnumerateArray().Select(e => e.GetString()!)];
    }

    [BackendFact]
    public async Task A_search_out_of_range_is_answered_with_its_problem_and_the_edges_are_taken()
    {
        var player = await Server.NewPlayerAsync();
        (string Field, QueueRequest Body, string Error)[] invalid =
        [
            ("tier", new QueueRequest(-1, 0, 0, Key()), "a rule tier, 0 to 2"),
            ("tier", new QueueRequest(3, 0, 0, Key()), "a rule tier, 0 to 2"),
            ("stake", new QueueRequest(0, -1, 0, Key()), "a stake is 0 or more coins"),
            ("avatar", new QueueRequest(0, 0, -1, Key()), "an avatar number, 0 to 99"),
            ("avatar", new QueueRequest(0, 0, 100, Key()), "an avatar number, 0 to 99"),
            ("searchKey", new QueueRequest(0, 0, 0, "short"), "8 to 64 of A-Z, a-z, 0-9, '_' and '-'"),
            ("rematchOf", new QueueRequest(0, 0, 0, Key(), 0), "a pairing id"),
        ];
        // Each body has one value wrong, and the whole list is compared, so a second message for
        // the same field would fail as well.
        foreach (var (field, body, error) in invalid)
            Assert.Equal([error], await ErrorsAsync(await player.Http.PutAsJsonAsync("/v1/h2h/queue", body, LeagueApp.Json), field));

        // The edges, one search each: taken (each its own player, as a player has one search at a time).
        foreach (var body in new[] { new QueueRequest(2, 0, 99, Key()), new QueueRequest(0, 5, 0, Key()) })
        {
            var searcher = await Server.NewPlayerAsync();
            var r = await searcher.Http.PutAsJsonAsync("/v1/h2h/queue", body, LeagueApp.Json);
            Assert.True(r.StatusCode == HttpStatusCode.OK, $"{body}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            // Takes the search back out of the queue, as the league is shared with the other test
            // of the class.
            Assert.Equal(HttpStatusCode.OK, (await searcher.Http.DeleteAsync("/v1/h2h/queue")).StatusCode);
        }
    }

    [BackendFact]
    public async Task A_progress_report_or_chat_out_of_range_is_answered_with_its_problem()
    {
        // This player has never queued, yet the bad bodies sent to pairing 1 must get 400 and not
        // 404: the ranges are checked before the pairing is looked up.
        var player = await Server.NewPlayerAsync();
        (string Field, ProgressRequest Body, string Error)[] invalid =
        [
            ("score", new ProgressRequest(-1, 0, 0, false), $"a score is 0 to {RecordingFormat.MaxScore}"),
            ("score", new ProgressRequest(RecordingFormat.MaxScore + 1, 0, 0, false), $"a score is 0 to {RecordingFormat.MaxScore}"),
            ("shots", new ProgressRequest(0, -1, 0, false), "0 or more"),
            ("step", new ProgressRequest(0, 0, -1, false), "0 or more"),
            ("chatAfter", new ProgressRequest(0, 0, 0, false, -1), "0 or more"),
            ("potted", new ProgressRequest(0, 0, 0, false, 0, 1), "ball numbers 1 to 15, bit n for ball n"),
            ("potted", new ProgressRequest(0, 0, 0, false, 0, 1 << 16), "ball numbers 1 to 15, bit n for ball n"),
        ];
        foreach (var (field, body, error) in invalid)
            Assert.Equal([error], await ErrorsAsync(await player.Http.PostAsJsonAsync("/v1/h2h/pairings/1/progress", body, LeagueApp.Json), field));

        // In range, on a pairing that is not the player's: past the checks, to the pairing it names.
        var r = await player.Http.PostAsJsonAsync("/v1/h2h/pairings/999999/progress", new ProgressRequest(RecordingFormat.MaxScore, 0, 0, false, 0, 1 << 15), LeagueApp.Json);
        // 1 << 15 sets the bit of ball 15, the highest allowed, while 1 (bit 0) and 1 << 16 were
        // refused above. With the top score as well, only the pairing is left to refuse, hence
        // 404.
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        Assert.Contains("pairing 999999 is not one of yours", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Phrases are numbered from 0, so the count itself is the first number past the end, as -1
        // is the last one before the start.
        string chatError = $"a phrase number, 0 to {ChatPhrases.All.Count - 1}";
        foreach (int phrase in new[] { -1, ChatPhrases.All.Count })
            Assert.Equal([chatError], await ErrorsAsync(await player.Http.PostAsJsonAsync("/v1/h2h/pairings/1/chat", new ChatRequest(phrase), LeagueApp.Json), "phrase"));
    }
}

/// <summary>
/// xUnit runs no tests from an abstract class, so each database needs a closed subclass; a test
/// added to the base runs on both.
/// </summary>
public sealed class HeadToHeadProblemTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : HeadToHeadProblemTests<SqliteDatabase>(league);

public sealed class HeadToHeadProblemTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : HeadToHeadProblemTests<PostgresDatabase>(league), IOnPostgres;
