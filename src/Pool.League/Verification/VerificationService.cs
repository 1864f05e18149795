using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pool.Game.League;
using Pool.Game.Replay;
using Pool.League.Data;

namespace Pool.League.Verification;

/// <summary>A pending submission this instance has taken on, with what its worker needs to know.</summary>
public sealed record ClaimedJob(VerifyJob Job, string PlayerId, long Claims);

/// <summary>
/// Decides the pending submissions in the background. The queue is the database: pending rows are claimed with a
/// lease (on PostgreSQL with FOR UPDATE SKIP LOCKED, so two instances never take the same row), as many at a time as
/// there are idle workers, and handed through a bounded channel to a pool of long-lived worker processes. A verdict
/// is written only on a row still pending, so it lands once; a lease that runs out (its instance died) lets another
/// instance take the row up again. The database is looked at when a submission comes in, when a worker is free and
/// every <see cref="LeagueOptions.PollInterval"/>.
/// </summary>
public sealed class VerificationService : BackgroundService
{
    /// <summary>Times a row may be taken up (by any instance) before it is rejected as one that never finishes.</summary>
    public const int MaxClaims = 5;

    readonly LeagueDb db;
    readonly LeagueOptions options;
    readonly ILogger<VerificationService> log;
    readonly IReadOnlyList<string> command;
    readonly Channel<ClaimedJob> jobs;
    readonly SemaphoreSlim wake = new(0, 1);
    readonly string owner = Guid.NewGuid().ToString("N");
    readonly int workers;
    int inFlight;

    public VerificationService(LeagueDb db, LeagueOptions options, ILogger<VerificationService> log)
    {
        this.db = db;
        this.options = options;
        this.log = log;
        workers = Math.Max(1, options.Workers);
        command = options.VerifierCommand ?? WorkerProcess.DefaultCommand();
        jobs = Channel.CreateBounded<ClaimedJob>(new BoundedChannelOptions(workers) { SingleWriter = true });
    }

    /// <summary>
    /// How long a claimed row is this instance's: every attempt at it, with room for a worker's restart. Rows are
    /// claimed only for idle workers, so a job starts at once; a lease that runs out on a live instance costs only a
    /// second verification elsewhere (a verdict lands on a row still pending, once), while one too long keeps the
    /// rows of an instance that died waiting that long.
    /// </summary>
    TimeSpan Lease => options.JobTimeout * (Math.Max(1, options.JobAttempts) + 1) + TimeSpan.FromSeconds(10);

    /// <summary>There may be new work: look at the database now.</summary>
    public void Wake()
    {
        if (wake.CurrentCount > 0) return;
        try { wake.Release(); }
        catch (SemaphoreFullException) { }
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        log.LogInformation("Verification: {Workers} worker(s) running {Command}", workers, string.Join(' ', command));
        var slots = Enumerable.Range(0, workers).Select(_ => Task.Run(() => RunSlot(stop), CancellationToken.None)).ToArray();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int free = workers - Volatile.Read(ref inFlight);
                if (free > 0)
                {
                    try
                    {
                        foreach (var job in await ClaimAsync(free, stop))
                        {
                            Interlocked.Increment(ref inFlight);
                            await jobs.Writer.WriteAsync(job, stop);
                        }
                    }
                    catch (Exception e) when (e is DbException or InvalidOperationException && !stop.IsCancellationRequested)
                    {
                        log.LogWarning("Verification: the pending submissions could not be read: {Message}", e.Message);
                    }
                }
                try { await wake.WaitAsync(options.PollInterval, stop); }
                catch (OperationCanceledException) { }
            }
        }
        finally
        {
            jobs.Writer.TryComplete();
            await Task.WhenAll(slots);
            await ReleaseAsync();
        }
    }

    async Task RunSlot(CancellationToken stop)
    {
        WorkerProcess? worker = null;
        try
        {
            await foreach (var job in jobs.Reader.ReadAllAsync(stop))
            {
                try { worker = await VerifyAsync(job, worker, stop); }
                catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
                catch (Exception e)
                {
                    log.LogError(e, "Verification of submission {Submission} failed; it stays pending", job.Job.Id);
                }
                finally
                {
                    Interlocked.Decrement(ref inFlight);
                    Wake();
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
        finally
        {
            if (worker is not null) await worker.DisposeAsync();
        }
    }

    /// <summary>Verifies one job on <paramref name="worker"/> (started if null, restarted when it fails); returns the worker to go on with.</summary>
    async Task<WorkerProcess?> VerifyAsync(ClaimedJob claimed, WorkerProcess? worker, CancellationToken stop)
    {
        var job = claimed.Job;
        if (claimed.Claims > MaxClaims)
        {
            await DecideAsync(claimed, new VerifyVerdict(job.Id, false, null, $"verification was started {MaxClaims} times and never finished"), CancellationToken.None);
            return worker;
        }
        int attempts = Math.Max(1, options.JobAttempts);
        string failure = "";
        for (int attempt = 1; attempt <= attempts; attempt++)
        {
            if (worker is null)
            {
                try { worker = WorkerProcess.Start(command, log); }
                catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
                {
                    // Not the recording's fault: it stays pending until a worker can be started (here or elsewhere).
                    log.LogError("Verification: the worker {Command} could not be started: {Message}", string.Join(' ', command), e.Message);
                    await Task.Delay(options.PollInterval, stop);
                    return null;
                }
            }
            try
            {
                var verdict = await worker.CheckAsync(job, options.JobTimeout, stop);
                await DecideAsync(claimed, verdict, CancellationToken.None);
                return worker;
            }
            catch (WorkerFailedException e)
            {
                failure = e.Message;
                log.LogWarning("Verification worker {Pid} failed on submission {Submission} (attempt {Attempt} of {Attempts}): {Reason}; it is restarted",
                    worker.Id, job.Id, attempt, attempts, e.Message);
                await worker.DisposeAsync();
                worker = null;
            }
        }
        await DecideAsync(claimed, new VerifyVerdict(job.Id, false, null, $"the verifier failed on it {attempts} times: {failure}"), CancellationToken.None);
        return worker;
    }

    /// <summary>Takes up to <paramref name="count"/> pending rows nobody holds (or whose holder's lease ran out).</summary>
    async Task<List<ClaimedJob>> ClaimAsync(int count, CancellationToken ct)
    {
        long now = Times.ToStored(Times.Now(options.Clock));
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        string pick = db.Dialect == Dialect.Postgres ? " FOR UPDATE SKIP LOCKED" : "";
        var ids = await c.QueryAsync(
            $"""
            UPDATE submissions SET lease_owner = @owner, lease_until = @until, claims = claims + 1
            WHERE id IN (SELECT id FROM submissions WHERE status = @pending AND (lease_until IS NULL OR lease_until < @now) ORDER BY id LIMIT @count{pick})
            RETURNING id
            """, tx, r => r.Long(0), ct,
            ("@owner", owner), ("@until", now + (long)Lease.TotalMilliseconds), ("@pending", SubmissionStatus.Pending), ("@now", now), ("@count", (long)count));
        var claimed = new List<ClaimedJob>(ids.Count);
        if (ids.Count > 0)
        {
            var list = string.Join(", ", ids.Select((_, i) => "@i" + i));
            claimed = await c.QueryAsync(
                $"""
                SELECT s.id, r.seed, r.tier, r.table_look, s.claimed_score, s.recording, s.player_id, s.claims, s.entry_id
                FROM submissions s JOIN rounds r ON r.id = s.round_id
                WHERE s.id IN ({list}) ORDER BY s.id
                """, tx,
                r => new ClaimedJob(new VerifyJob(r.Long(0), r.Long(8), r.GetString(6), r.Int(1), r.Int(2), r.Int(3), BuildVersion.Current, r.Int(4), Convert.ToBase64String((byte[])r.GetValue(5))), r.GetString(6), r.Long(7)),
                ct, ids.Select((id, i) => ("@i" + i, (object?)id)).ToArray());
        }
        await tx.CommitAsync(ct);
        return claimed;
    }

    /// <summary>Writes the verdict, if the row is still pending (else another instance decided it first, the same way).</summary>
    async Task DecideAsync(ClaimedJob claimed, VerifyVerdict verdict, CancellationToken ct)
    {
        var job = claimed.Job;
        string status = verdict.Verified ? SubmissionStatus.Verified : SubmissionStatus.Rejected;
        await using var c = await db.OpenAsync(ct);
        int changed = await c.ExecAsync(
            """
            UPDATE submissions SET status = @status, reason = @reason, verified_score = @score, decided = @now, lease_owner = NULL, lease_until = NULL
            WHERE id = @id AND status = @pending
            """, null, ct,
            ("@status", status), ("@reason", verdict.Verified ? null : verdict.Reason), ("@score", verdict.Verified ? (long?)(verdict.Score ?? job.ClaimedScore) : null),
            ("@now", Times.ToStored(Times.Now(options.Clock))), ("@id", job.Id), ("@pending", SubmissionStatus.Pending));
        if (changed == 1 && verdict.Verified && verdict.Timeline is { Count: > 0 } timeline)
            await c.ExecAsync("INSERT INTO submission_timelines (submission_id, timeline) VALUES (@id, @timeline) ON CONFLICT DO NOTHING", null, ct,
                ("@id", job.Id), ("@timeline", System.Text.Json.JsonSerializer.Serialize(timeline, VerifyWorker.Json)));
        if (changed == 0) log.LogDebug("Submission {Submission} was decided already", job.Id);
        else if (verdict.Verified) log.LogInformation("Submission {Submission} of player {Player} verified: score {Score}", job.Id, claimed.PlayerId, verdict.Score ?? job.ClaimedScore);
        else log.LogWarning("Submission {Submission} of player {Player} rejected: {Reason}", job.Id, claimed.PlayerId, verdict.Reason);
    }

    /// <summary>On the way out: the rows this instance holds and did not decide are let go, for the next to take up at once.</summary>
    async Task ReleaseAsync()
    {
        try
        {
            await using var c = await db.OpenAsync(CancellationToken.None);
            await c.ExecAsync("UPDATE submissions SET lease_owner = NULL, lease_until = NULL WHERE lease_owner = @owner AND status = @pending", null, CancellationToken.None,
                ("@owner", owner), ("@pending", SubmissionStatus.Pending));
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            log.LogWarning("Verification: the held submissions could not be let go ({Message}); their leases run out instead", e.Message);
        }
    }
}
