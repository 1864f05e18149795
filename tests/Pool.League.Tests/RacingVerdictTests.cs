using System.Net;
using System.Net.Http.Json;
using Pool.Game.League;
using Pool.League.Data;

namespace Pool.League.Tests;

/// <summary>
/// Two league servers on one database, the first one's worker held up on a job past its lease (as a stalled
/// instance looks to the others): the second takes the row up and decides it, and the verdict the first one's worker
/// brings back afterwards finds the row decided and leaves the second's verdict as the player was shown it.
/// </summary>
[Collection(EngineRuntime.Name)]
public abstract class RacingVerdictTests<TDb> where TDb : TestDatabase, new()
{
    [BackendFact]
    public async Task The_instance_that_decides_first_keeps_its_verdict_when_a_slowed_worker_of_another_answers_late()
    {
        await using var db = new TDb();
        await db.CreateAsync();
        // One clock for both, moved by the test: the leases run out when it says so. An hour's lease is renewed every
        // twenty minutes of real time, so the slowed instance never renews it while the test runs.
        var clock = new ManualClock(LeagueFixture<TDb>.Start);
        var lease = TimeSpan.FromHours(1);
        string gate = Path.Combine(Path.GetTempPath(), "baize-gate-" + Guid.NewGuid().ToString("N"));
        string real = string.Join(' ', LeagueApp.Worker.Select(a => $"'{a}'"));
        var options = LeagueApp.Options(db.Connection, clock) with { VerificationLease = lease };
        await using var slowed = await LeagueApp.StartAsync(options with
        {
            VerifierCommand = ["sh", "-c", $"while [ ! -e '{gate}' ]; do sleep 0.05; done; exec {real}"],
            JobTimeout = TimeSpan.FromSeconds(60),
        });
        await using var other = await LeagueApp.StartAsync(options);
        try
        {
            var player = await slowed.NewPlayerAsync();
            var round = (await player.RoundsAsync())[0];
            var entry = await player.EnterAsync(round.RoundId);
            var r = await player.SubmitAsync(entry.EntryId, 10, Matches.HeaderOnly(entry, player.Id));
            Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
            long id = (await r.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId;
            await using var c = await slowed.Db.OpenAsync();
            Task<long?> Claims() => c.LongAsync("SELECT claims FROM submissions WHERE id = @id", null, CancellationToken.None, ("@id", id));
            for (int i = 0; i < 600 && await Claims() == 0; i++)
                await Task.Delay(50);
            Assert.Equal(1L, await Claims());

            // The lease runs out with the slowed worker still on the job: the other instance takes the row up and decides it.
            clock.Advance(lease + TimeSpan.FromMinutes(1));
            DateTime firstDecided = clock.GetUtcNow().UtcDateTime;
            var first = await other.Player(player.Id, player.Secret).DecidedAsync(id);
            Assert.Equal((SubmissionStatus.Rejected, (int?)null, (DateTime?)firstDecided), (first.Status, first.VerifiedScore, first.Decided));
            Assert.StartsWith("the claimed score 10 is not the recording's 0", first.Reason, StringComparison.Ordinal);
            Assert.Equal(2L, await Claims());

            // Later, the slowed worker answers the same job on the first instance.
            clock.Advance(TimeSpan.FromMinutes(5));
            File.WriteAllText(gate, "");
            bool Answered(string l) => l.Contains($"Submission {id} was decided already", StringComparison.Ordinal) || l.Contains($"Submission {id} of player", StringComparison.Ordinal);
            for (int i = 0; i < 1200 && !slowed.Logs.Lines.Any(Answered); i++)
                await Task.Delay(50);
            Assert.Contains(slowed.Logs.Lines, l => l.Contains($"Submission {id} was decided already", StringComparison.Ordinal));
            Assert.DoesNotContain(slowed.Logs.Lines, l => l.Contains($"Submission {id} of player", StringComparison.Ordinal));
            Assert.Single(other.Logs.Lines, l => l.Contains($"Submission {id} of player {player.Id} rejected", StringComparison.Ordinal));

            // Both instances show the first verdict, with the time it was decided at.
            foreach (var server in new[] { slowed, other })
            {
                var seen = await server.Player(player.Id, player.Secret).GetAsync<SubmissionInfo>($"/v1/submissions/{id}");
                Assert.Equal((first.Status, first.Reason, first.Decided), (seen.Status, seen.Reason, seen.Decided));
            }
            Assert.Equal(0L, await c.LongAsync("SELECT count(*) FROM submissions WHERE id = @id AND (lease_owner IS NOT NULL OR lease_until IS NOT NULL)",
                null, CancellationToken.None, ("@id", id)));
        }
        finally
        {
            File.Delete(gate);
        }
    }
}

public sealed class RacingVerdictTestsOnSqlite : RacingVerdictTests<SqliteDatabase>;

public sealed class RacingVerdictTestsOnPostgres : RacingVerdictTests<PostgresDatabase>, IOnPostgres;
