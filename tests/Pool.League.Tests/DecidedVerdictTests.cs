using System.Net;
using System.Net.Http.Json;
using Pool.Game.League;
using Pool.League.Data;

namespace Pool.League.Tests;

/// <summary>
/// A submission is decided once: a verdict that comes in for a row another instance decided meanwhile (its worker
/// held up while the other one answered) leaves the first verdict as the player was shown it.
/// </summary>
[Collection(EngineRuntime.Name)]
public abstract class DecidedVerdictTests<TDb> where TDb : TestDatabase, new()
{
    [BackendFact]
    public async Task A_verdict_for_a_row_decided_meanwhile_leaves_the_first_verdict()
    {
        // Decided first as verified, and as rejected for another reason than the late worker's own.
        await LateVerdictAsync(SubmissionStatus.Verified, null, 10);
        await LateVerdictAsync(SubmissionStatus.Rejected, "the recording was not played as recorded: decided first elsewhere", null);
    }

    static async Task LateVerdictAsync(string status, string? reason, int? score)
    {
        await using var db = new TDb();
        await db.CreateAsync();
        // The worker starts only once the test lets it: until then the row is this instance's, claimed and undecided.
        string gate = Path.Combine(Path.GetTempPath(), "baize-gate-" + Guid.NewGuid().ToString("N"));
        string real = string.Join(' ', LeagueApp.Worker.Select(a => $"'{a}'"));
        await using var server = await LeagueApp.StartAsync(LeagueApp.Options(db.Connection, TimeProvider.System) with
        {
            VerifierCommand = ["sh", "-c", $"while [ ! -e '{gate}' ]; do sleep 0.05; done; exec {real}"],
            JobTimeout = TimeSpan.FromSeconds(60),
        });
        try
        {
            var player = await server.NewPlayerAsync();
            var round = (await player.RoundsAsync())[0];
            var entry = await player.EnterAsync(round.RoundId);
            var r = await player.SubmitAsync(entry.EntryId, 10, Matches.HeaderOnly(entry, player.Id));
            Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
            long id = (await r.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId;
            await using var c = await server.Db.OpenAsync();
            for (int i = 0; i < 600 && await c.LongAsync("SELECT claims FROM submissions WHERE id = @id", null, CancellationToken.None, ("@id", id)) == 0; i++)
                await Task.Delay(50);

            // Another instance's verdict lands first, as its own decision writes it.
            long decided = Times.ToStored(DateTime.UtcNow);
            Assert.Equal(1, await c.ExecAsync(
                "UPDATE submissions SET status = @status, reason = @reason, verified_score = @score, decided = @now, lease_owner = NULL, lease_until = NULL WHERE id = @id AND status = @pending",
                null, CancellationToken.None, ("@status", status), ("@reason", reason), ("@score", (long?)score), ("@now", decided), ("@id", id), ("@pending", SubmissionStatus.Pending)));
            File.WriteAllText(gate, "");
            // The late worker's verdict comes back either way: as one that lands (the fault) or one that finds the row decided.
            bool Answered(string l) => l.Contains($"Submission {id} was decided already", StringComparison.Ordinal) || l.Contains($"Submission {id} of player", StringComparison.Ordinal);
            for (int i = 0; i < 1200 && !server.Logs.Lines.Any(Answered); i++)
                await Task.Delay(50);
            Assert.Contains(server.Logs.Lines, l => l.Contains($"Submission {id} was decided already", StringComparison.Ordinal));

            var seen = await player.GetAsync<SubmissionInfo>($"/v1/submissions/{id}");
            Assert.Equal((status, reason, score, (DateTime?)Times.FromStored(decided)), (seen.Status, seen.Reason, seen.VerifiedScore, seen.Decided));
            Assert.Equal(0L, await c.LongAsync("SELECT count(*) FROM submission_timelines WHERE submission_id = @id", null, CancellationToken.None, ("@id", id)));
            Assert.DoesNotContain(server.Logs.Lines, l => l.Contains($"Submission {id} of player", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(gate);
        }
    }
}

public sealed class DecidedVerdictTestsOnSqlite : DecidedVerdictTests<SqliteDatabase>;

public sealed class DecidedVerdictTestsOnPostgres : DecidedVerdictTests<PostgresDatabase>, IOnPostgres;
