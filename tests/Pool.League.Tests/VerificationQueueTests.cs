/*
 * Starts real league servers on a fresh database and watches the submissions table and the server
 * logs to see how queued verification work is taken up, held, renewed and given up. Several tests
 * make the worker wait on a gate file, so that rows stay in hand long enough to be counted;
 * creating the file lets the real worker run. A server whose worker command does not exist leaves
 * rows pending for the next server to find. Recordings are handed in with a claimed score of 10
 * where 0 is recorded, so a finished verification shows as a rejection naming both numbers.
 */
using System.Net;
using System.Net.Http.Json;
using Pool.Game.League;
using Pool.League.Data;
using Pool.League.Verification;

namespace Pool.League.Tests;

/// <summary>
/// How the verification service takes work on: its settings checked at start, as many rows in hand as it has
/// workers, work looked for as soon as a submission comes in or a worker is free (not at the next poll), and a row
/// taken up too often rejected rather than tried for ever.
/// </summary>
[Collection(EngineRuntime.Name)]
public abstract class VerificationQueueTests<TDb> where TDb : TestDatabase, new()
{
    /// <summary>
    /// The real worker's command as one piece of shell text. Each argument is put in single quotes
    /// so that sh keeps its spaces, which means that no argument may contain a single quote itself.
    /// </summary>
    static string Real => string.Join(' ', LeagueApp.Worker.Select(a => $"'{a}'"));

    /// <summary>
    /// Enters the round and submits a recording made by Matches.HeaderOnly. The default claim of 10
    /// differs from the 0 in that recording, so once a worker has run the submission is rejected
    /// for its score. The 202 checked here says it was queued, not that it was decided.
    /// </summary>
    static async Task<long> HandInAsync(TestPlayer player, RoundInfo round, int claim = 10)
    {
        var entry = await player.EnterAsync(round.RoundId);
        var r = await player.SubmitAsync(entry.EntryId, claim, Matches.HeaderOnly(entry, player.Id));
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId;
    }

    /// <summary>
    /// The text after the name closes it off, so looking for "a" does not match a server whose
    /// longer name merely starts with that letter.
    /// </summary>
    static bool Named(LeagueApp server, string name) =>
        server.Logs.Lines.Any(l => l.Contains($"this instance holds its submissions as {name} {{Owner=", StringComparison.Ordinal));

    /// <summary>
    /// How often the row has been taken up: 0 while it waits, and one more each time an instance
    /// takes it to verify.
    /// </summary>
    static Task<long?> ClaimsAsync(LeagueApp server, long id) => LongAsync(server, "SELECT claims FROM submissions WHERE id = @id", id);

    /// <summary>
    /// Opens a connection for this one query and closes it again, so a loop that polls with it
    /// holds nothing open between looks.
    /// </summary>
    static async Task<long?> LongAsync(LeagueApp server, string sql, long id)
    {
        await using var c = await server.Db.OpenAsync();
        return await c.LongAsync(sql, null, CancellationToken.None, ("@id", id));
    }

    /// <summary>
    /// Each case changes one setting of options that otherwise work, and lies just past a limit
    /// where there is a number: 999 ms, 3601 s and 201 characters. The start itself has to throw,
    /// before any work is looked for.
    /// </summary>
    [BackendFact]
    public async Task A_server_with_a_verification_setting_out_of_range_does_not_start()
    {
        (string What, Func<LeagueOptions, LeagueOptions> Change, string Said)[] cases =
        [
            ("a lease under a second", o => o with { VerificationLease = TimeSpan.FromMilliseconds(999) }, "the verification lease is from 1 s to an hour, not 0.999 s"),
            ("a lease over an hour", o => o with { VerificationLease = TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1) }, "the verification lease is from 1 s to an hour, not 3601 s"),
            ("a blank instance name", o => o with { InstanceName = " " }, "an instance's name is 1 to 200 characters, not blank"),
            ("an empty instance name", o => o with { InstanceName = "" }, "an instance's name is 1 to 200 characters, not blank"),
            ("an instance name too long", o => o with { InstanceName = new string('n', 201) }, "an instance's name is 1 to 200 characters, not blank"),
        ];
        // One database does for all the cases, since none of the servers is expected to come up on
        // it.
        await using var db = new TDb();
        await db.CreateAsync();
        foreach (var (what, change, said) in cases)
        {
            // The whole message is compared, so the way the value is written counts too: 999 ms
            // has to be reported as 0.999 s. Assert.True is used to put the case's name in the
            // failure.
            var e = await Assert.ThrowsAsync<ArgumentException>(() => LeagueApp.StartAsync(change(LeagueApp.Options(db.Connection, TimeProvider.System))));
            Assert.True(e.Message == said, $"{what}: {e.Message}");
        }
    }

    /// <summary>
    /// Takes both ends of each range: a lease of 1 s with a name of one character, then a lease of
    /// an hour with a name of 200.
    /// </summary>
    [BackendFact]
    public async Task The_edges_of_the_settings_start_and_a_given_instance_name_is_the_one_rows_are_held_under()
    {
        await using var db = new TDb();
        await db.CreateAsync();
        // The gate is a path where no file exists yet. The worker's shell loops until the file
        // appears and then becomes the real worker through exec, so a job sent meanwhile is held
        // and its row stays leased.
        string gate = Path.Combine(Path.GetTempPath(), "baize-gate-" + Guid.NewGuid().ToString("N"));
        // 199 letters and a digit make 200 characters, the longest name accepted.
        string name = new string('n', 199) + "1";
        var options = LeagueApp.Options(db.Connection, TimeProvider.System) with
        {
            VerificationLease = TimeSpan.FromHours(1),
            InstanceName = name,
            VerifierCommand = ["sh", "-c", $"while [ ! -e '{gate}' ]; do sleep 0.05; done; exec {Real}"],
            JobTimeout = TimeSpan.FromSeconds(60),
        };
        // This server is disposed at the end of the block, so it cannot take up the row handed in
        // further down.
        await using (var shortLease = await LeagueApp.StartAsync(LeagueApp.Options(db.Connection, TimeProvider.System) with { VerificationLease = TimeSpan.FromSeconds(1), InstanceName = "a" }))
        {
            // The name is logged some time after the start has returned, so look for it every 50
            // ms, 600 times at most, which is about 30 s.
            for (int i = 0; i < 600 && !Named(shortLease, "a"); i++)
                await Task.Delay(50);
            Assert.True(Named(shortLease, "a"), "the server with a lease of a second did not take up its work: ");
        }
        await using var server = await LeagueApp.StartAsync(options);
        try
        {
            // The first server must be seen holding the name before the second starts; otherwise
            // the second could get it first and the wrong one would stop.
            for (int i = 0; i < 600 && !Named(server, name); i++)
                await Task.Delay(50);
            // A second server of this process under the same name would hold the first one's rows as its own: it stops.
            await using (var twice = await LeagueApp.StartAsync(options))
            {
                // This token is cancelled when the host begins to stop. It is watched while the
                // server is still undisposed, so a cancellation here comes from the server
                // stopping itself.
                var stopping = twice.App.Lifetime.ApplicationStopping;
                for (int i = 0; i < 600 && !stopping.IsCancellationRequested; i++)
                    await Task.Delay(50);
                Assert.True(stopping.IsCancellationRequested, "a second server under a name in use went on running");
                Assert.Contains(twice.Logs.Lines, l => l.Contains($"two servers of this process are named {name}; an instance's name must be its own", StringComparison.Ordinal));
                Assert.False(Named(twice, name));
            }

            // Handed in with the gate still shut: the row is taken up but cannot be decided, so
            // its lease_owner is still there to be read.
            var player = await server.NewPlayerAsync();
            long id = await HandInAsync(player, (await player.RoundsAsync())[0]);
            for (int i = 0; i < 600 && await ClaimsAsync(server, id) == 0; i++)
                await Task.Delay(50);
            await using var c = await server.Db.OpenAsync();
            // The list pattern gives the owner if the query returns exactly one row, and otherwise
            // null, which fails the comparison with the name.
            Assert.Equal(name, await c.QueryAsync("SELECT lease_owner FROM submissions WHERE id = @id", null, r => r.GetString(0), CancellationToken.None, ("@id", id)) is [var owner] ? owner : null);
        }
        finally
        {
            // Runs before the server is disposed, also when an assertion has failed, so that no
            // shell is left looping for a gate that will not open.
            File.WriteAllText(gate, "");
        }
    }

    [BackendFact]
    public async Task As_many_submissions_are_in_hand_as_there_are_workers()
    {
        foreach (var (asked, inHand) in new[] { (0, 1), (1, 1), (2, 2) }) // no workers asked for is one
            await InHandAsync(asked, inHand);
    }

    /// <summary>
    /// Hands in three submissions to a server with its gate shut, counts the rows in hand, then
    /// opens the gate and follows all three to their decision. With two workers, for example, two
    /// rows are held and the third waits with claims at 0.
    /// </summary>
    static async Task InHandAsync(int asked, int inHand)
    {
        await using var db = new TDb();
        await db.CreateAsync();
        string gate = Path.Combine(Path.GetTempPath(), "baize-gate-" + Guid.NewGuid().ToString("N"));
        await using var server = await LeagueApp.StartAsync(LeagueApp.Options(db.Connection, TimeProvider.System) with
        {
            Workers = asked,
            VerifierCommand = ["sh", "-c", $"while [ ! -e '{gate}' ]; do sleep 0.05; done; exec {Real}"],
            JobTimeout = TimeSpan.FromSeconds(60),
        });
        try
        {
            // Handed in one after another, each waking the service: every worker gets a row, and no more are taken.
            var handedIn = new List<(TestPlayer Player, long Id)>();
            // Three is one more than the largest number of workers tried, so at least one row is
            // left over that must not be taken.
            for (int i = 0; i < 3; i++)
            {
                var player = await server.NewPlayerAsync();
                handedIn.Add((player, await HandInAsync(player, (await player.RoundsAsync())[0])));
            }
            // The loop ends as soon as enough rows are held, or more than enough; the equality
            // after it is what catches one too many.
            for (int i = 0; i < 600 && await Held() < inHand; i++)
                await Task.Delay(50);
            Assert.True(await Held() == inHand, $"{asked} worker(s) asked for: {await Held()} submissions in hand");

            // The file stays in place, so a worker started later for the waiting rows passes the
            // gate at once.
            File.WriteAllText(gate, "");
            foreach (var (player, id) in handedIn)
                Assert.Equal(SubmissionStatus.Rejected, (await player.DecidedAsync(id)).Status);
            // Each row taken up once: a free worker takes the next one, and nothing is taken twice.
            foreach (var (_, id) in handedIn) Assert.Equal(1L, await ClaimsAsync(server, id));
        }
        finally
        {
            File.WriteAllText(gate, "");
        }

        // Counts rows that have been taken up but not decided. The status is part of the condition
        // because a decided row keeps its claims.
        async Task<long> Held()
        {
            await using var c = await server.Db.OpenAsync();
            return await c.LongAsync("SELECT count(*) FROM submissions WHERE claims > 0 AND status = @pending", null, CancellationToken.None, ("@pending", SubmissionStatus.Pending)) ?? 0;
        }
    }

    /// <summary>
    /// With polls an hour apart, a decision that depended on the next poll would not come in time.
    /// The first row must be started by its submission and the second by the worker becoming free.
    /// </summary>
    [BackendFact]
    public async Task With_an_hour_between_polls_a_submission_and_a_free_worker_still_start_the_next_verification_at_once()
    {
        await using var db = new TDb();
        await db.CreateAsync();
        await using var server = await LeagueApp.StartAsync(LeagueApp.Options(db.Connection, TimeProvider.System) with { PollInterval = TimeSpan.FromHours(1) });
        var player = await server.NewPlayerAsync();
        var rounds = await player.RoundsAsync();
        // Handed in back to back: one worker, so the second waits for the first to be done.
        long first = await HandInAsync(player, rounds[0]);
        long second = await HandInAsync(player, rounds[1]);
        foreach (long id in new[] { first, second })
        {
            var decided = await player.DecidedAsync(id);
            Assert.StartsWith("the claimed score 10 is not the recording's 0", decided.Reason, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first server is gone before the second starts and nothing more is handed in, so no
    /// submission wakes the second one: it must find the three rows by itself.
    /// </summary>
    [BackendFact]
    public async Task Rows_waiting_when_a_server_starts_are_taken_up_together_one_a_worker()
    {
        await using var db = new TDb();
        await db.CreateAsync();
        var handedIn = new List<(TestPlayer Player, long Id)>();
        // Handed in to a server that cannot start a worker: they wait, taken up by nobody.
        await using (var stuck = await LeagueApp.StartAsync(LeagueApp.Options(db.Connection, TimeProvider.System) with
        {
            VerifierCommand = [Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "no-such-worker")],
        }))
        {
            for (int i = 0; i < 3; i++)
            {
                var player = await stuck.NewPlayerAsync();
                handedIn.Add((player, await HandInAsync(player, (await player.RoundsAsync())[0])));
            }
        }
        // Three workers: the first look at the queue takes all three at once.
        await using var server = await LeagueApp.StartAsync(LeagueApp.Options(db.Connection, TimeProvider.System) with { Workers = 3 });
        foreach (var (player, id) in handedIn)
        {
            // The player's client talks to the server that has been disposed, so a new client is
            // made for the running one with the same id and secret.
            var decided = await server.Player(player.Id, player.Secret).DecidedAsync(id);
            Assert.StartsWith("the claimed score 10 is not the recording's 0", decided.Reason, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The holder keeps two rows behind a shut gate on leases of 1 s, while a second server with a
    /// worker that is not held back polls the same table. A lease left to run out would let the
    /// second one take the row.
    /// </summary>
    [BackendFact]
    public async Task Every_row_in_hand_has_its_lease_renewed_while_another_instance_polls()
    {
        await using var db = new TDb();
        await db.CreateAsync();
        string gate = Path.Combine(Path.GetTempPath(), "baize-gate-" + Guid.NewGuid().ToString("N"));
        var options = LeagueApp.Options(db.Connection, TimeProvider.System) with { VerificationLease = TimeSpan.FromSeconds(1) };
        await using var holder = await LeagueApp.StartAsync(options with
        {
            Workers = 2,
            VerifierCommand = ["sh", "-c", $"while [ ! -e '{gate}' ]; do sleep 0.05; done; exec {Real}"],
            JobTimeout = TimeSpan.FromSeconds(60),
        });
        await using var other = await LeagueApp.StartAsync(options);
        try
        {
            var handedIn = new List<(TestPlayer Player, long Id)>();
            for (int i = 0; i < 2; i++)
            {
                var player = await holder.NewPlayerAsync();
                handedIn.Add((player, await HandInAsync(player, (await player.RoundsAsync())[0])));
            }
            // Both held, and both leases carried on well past the first one's end (three of them).
            long start = Times.ToStored(DateTime.UtcNow);
            // A lease of 1 s written at some moment ends 1000 ms later, so an end beyond start +
            // 3000 needs a write more than 2 s after start. Requiring claims = 1 makes sure it was
            // a renewal and not another taking up.
            async Task<bool> Renewed()
            {
                await using var c = await holder.Db.OpenAsync();
                return await c.LongAsync("SELECT count(*) FROM submissions WHERE claims = 1 AND lease_until > @later", null, CancellationToken.None,
                    ("@later", start + 3000)) == 2;
            }
            for (int i = 0; i < 600 && !await Renewed(); i++)
                await Task.Delay(50);
            Assert.True(await Renewed(), "the leases of the rows in hand were not renewed");

            File.WriteAllText(gate, "");
            foreach (var (player, id) in handedIn)
            {
                Assert.Equal(SubmissionStatus.Rejected, (await player.DecidedAsync(id)).Status);
                Assert.Equal(1L, await ClaimsAsync(holder, id));
            }
            // The space after the number keeps submission 1 from matching a line about submission
            // 12.
            Assert.DoesNotContain(other.Logs.Lines, l => handedIn.Any(h => l.Contains($"Submission {h.Id} ", StringComparison.Ordinal)));
        }
        finally
        {
            File.WriteAllText(gate, "");
        }
    }

    /// <summary>
    /// Checks both sides of the limit, which the second reason gives as 5. A row taken up 4 times
    /// before is taken a fifth time and verified, so it is rejected for its score; one taken up 5
    /// times is rejected on the sixth without a worker's verdict.
    /// </summary>
    [BackendFact]
    public async Task A_row_taken_up_more_than_the_most_times_is_rejected_without_verifying_it()
    {
        await TakenUpAgainAsync(VerificationService.MaxClaims - 1, "the claimed score 10 is not the recording's 0");
        await TakenUpAgainAsync(VerificationService.MaxClaims, "verification was started 5 times and never finished");
    }

    /// <summary>
    /// Leaves a pending row behind, sets its claims by hand to takenBefore, and lets a working
    /// server take it up once more.
    /// </summary>
    static async Task TakenUpAgainAsync(int takenBefore, string reason)
    {
        await using var db = new TDb();
        await db.CreateAsync();
        long id;
        TestPlayer player;
        // Handed in to a server that cannot start a worker: it stays pending, its taking up not counted.
        await using (var stuck = await LeagueApp.StartAsync(LeagueApp.Options(db.Connection, TimeProvider.System) with
        {
            VerifierCommand = [Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "no-such-worker")],
        }))
        {
            player = await stuck.NewPlayerAsync();
            id = await HandInAsync(player, (await player.RoundsAsync())[0]);
            // Waits for the failed start to be logged, so the stuck server has really tried the
            // row before it is stopped.
            for (int i = 0; i < 600 && !stuck.Logs.Lines.Any(l => l.Contains("could not be started", StringComparison.Ordinal)); i++)
                await Task.Delay(50);
        }
        // The row is changed while no server runs, so nobody can take it up in between. Clearing
        // the owner and the lease frees it for the next server, and the count of 1 proves that it
        // was there and still pending.
        await using (var file = LeagueDb.Open(db.Connection, Path.GetTempPath()))
        await using (var c = await file.OpenAsync())
            Assert.Equal(1, await c.ExecAsync("UPDATE submissions SET claims = @claims, lease_owner = NULL, lease_until = NULL WHERE id = @id AND status = @pending",
                null, CancellationToken.None, ("@claims", (long)takenBefore), ("@id", id), ("@pending", SubmissionStatus.Pending)));

        await using var server = await LeagueApp.StartAsync(LeagueApp.Options(db.Connection, TimeProvider.System));
        var decided = await server.Player(player.Id, player.Secret).DecidedAsync(id);
        Assert.Equal(SubmissionStatus.Rejected, decided.Status);
        Assert.StartsWith(reason, decided.Reason, StringComparison.Ordinal);
        // The last taking up is counted in both cases, also when it leads straight to rejection: 4
        // becomes 5 and 5 becomes 6.
        Assert.Equal(takenBefore + 1L, await ClaimsAsync(server, id));
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so each backend has a sealed class that names its
/// database type.
/// </summary>
public sealed class VerificationQueueTestsOnSqlite : VerificationQueueTests<SqliteDatabase>;

public sealed class VerificationQueueTestsOnPostgres : VerificationQueueTests<PostgresDatabase>, IOnPostgres;
