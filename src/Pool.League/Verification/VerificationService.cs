using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pool.Game.League;
using Pool.Game.Replay;
using Pool.League.Data;
using Pool.League.Telemetry;

namespace Pool.League.Verification;

/// <summary>A pending submission this instance has taken on, with what its worker needs to know.</summary>
public sealed record ClaimedJob(VerifyJob Job, string PlayerId, long Claims);

/// <summary>
/// Decides the pending submissions in the background. The queue is the database: pending rows are claimed with a
/// lease (on PostgreSQL with FOR UPDATE SKIP LOCKED, so two instances never take the same row), as many at a time as
/// there are idle workers, and handed through a bounded channel to a pool of long-lived worker processes. A verdict
/// is written only on a row still pending, so it lands once. The lease is short and renewed while the work goes on,
/// so one that runs out means its instance died, and another instance takes the row up again; the instance's own
/// restart takes back what it held at once. The database is looked at when a submission comes in, when a worker is
/// free and every <see cref="LeagueOptions.PollInterval"/>.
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
    readonly IServer server;
    readonly IHostApplicationLifetime lifetime;
    readonly LeagueMetrics metrics;
    readonly int workers;
    /// <summary>The rows this instance works on, whose leases it renews: each from its claim until it is decided or given up.</summary>
    readonly ConcurrentDictionary<long, bool> held = new();
    string? owner;
    int inFlight;

    /// <summary>The names the servers of this process hold their submissions under.</summary>
    static readonly HashSet<string> names = [];

    public VerificationService(LeagueDb db, LeagueOptions options, ILogger<VerificationService> log, IServer server, IHostApplicationLifetime lifetime, LeagueMetrics metrics)
    {
        if (options.VerificationLease < TimeSpan.FromSeconds(1) || options.VerificationLease > TimeSpan.FromHours(1))
            throw new ArgumentException($"the verification lease is from 1 s to an hour, not {options.VerificationLease.TotalSeconds} s");
        if (options.InstanceName is { } name && (string.IsNullOrWhiteSpace(name) || name.Length > 200))
            throw new ArgumentException("an instance's name is 1 to 200 characters, not blank");
        this.db = db;
        this.options = options;
        this.log = log;
        this.server = server;
        this.lifetime = lifetime;
        this.metrics = metrics;
        workers = Math.Max(1, options.Workers);
        command = options.VerifierCommand ?? WorkerProcess.DefaultCommand();
        jobs = Channel.CreateBounded<ClaimedJob>(new BoundedChannelOptions(workers) { SingleWriter = true });
    }

    TimeSpan Lease => options.VerificationLease;

    /// <summary>Leases are renewed three times a lease: a renewal or two may be late on a busy machine or database.</summary>
    TimeSpan RenewEvery => Lease / 3;

    /// <summary>There may be new work: look at the database now.</summary>
    public void Wake()
    {
        if (wake.CurrentCount > 0) return;
        try { wake.Release(); }
        catch (SemaphoreFullException) { }
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // The name of this instance comes from the addresses it listens on, known once the server has started.
        if (!await StartedAsync(stop)) return;
        owner = TakeName();
        try
        {
            log.LogInformation("Verification: {Workers} worker(s) running {Command}", workers, string.Join(' ', command));
            log.LogInformation("Verification: this instance holds its submissions as {Owner}", owner);
            await TakeBackAsync(stop);
            await RunAsync(stop);
        }
        finally
        {
            lock (names) names.Remove(owner);
        }
    }

    async Task RunAsync(CancellationToken stop)
    {
        var slots = Enumerable.Range(0, workers).Select(_ => Task.Run(() => RunSlot(stop), CancellationToken.None)).ToArray();
        var renewing = Task.Run(() => RenewAsync(stop), CancellationToken.None);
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
            await renewing;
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
                    held.TryRemove(job.Job.Id, out _);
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
                    await GiveBackAsync(claimed);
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
                metrics.WorkerRestarted();
            }
        }
        await DecideAsync(claimed, new VerifyVerdict(job.Id, false, null, $"the verifier failed on it {attempts} times: {failure}"), CancellationToken.None);
        return worker;
    }

    /// <summary>Whether the host has started (false: it is stopping first).</summary>
    async Task<bool> StartedAsync(CancellationToken stop)
    {
        var started = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var onStart = lifetime.ApplicationStarted.Register(() => started.TrySetResult(true));
        using var onStop = stop.Register(() => started.TrySetResult(false));
        return await started.Task;
    }

    /// <summary>
    /// The name this instance's leases are held under. The machine and the addresses it listens on name the same
    /// instance across a restart, and no other live one: an address is bound by one process at a time. Within this
    /// process the names in use are kept, as the in-process test host binds nothing and reports the addresses it was
    /// given: a second server with a name in use here, or with no address, gets a name of its own for this start.
    /// </summary>
    string TakeName()
    {
        lock (names)
        {
            if (options.InstanceName is { } given)
                return names.Add(given) ? given : throw new InvalidOperationException($"two servers of this process are named {given}; an instance's name must be its own");
            var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            string name = Environment.MachineName + " " + string.Join(' ', addresses.Order(StringComparer.Ordinal));
            if (addresses.Count == 0 || !names.Add(name))
            {
                name = Environment.MachineName + " " + Guid.NewGuid().ToString("N");
                names.Add(name);
            }
            return name;
        }
    }

    /// <summary>
    /// At start, what this instance held when it stopped (killed, say) and is still pending is let go, for its workers
    /// to take up first (the oldest rows are claimed first) rather than wait out the leases.
    /// </summary>
    async Task TakeBackAsync(CancellationToken stop)
    {
        try
        {
            int released = await LetGoAsync(stop);
            if (released > 0) log.LogInformation("Verification: {Count} submission(s) held when this instance last stopped are taken up again", released);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException && !stop.IsCancellationRequested)
        {
            log.LogWarning("Verification: the submissions held before this start could not be taken back ({Message}); their leases run out instead", e.Message);
        }
    }

    /// <summary>Keeps the leases of the rows in hand from running out, for as long as the work on them goes on.</summary>
    async Task RenewAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(RenewEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                long[] ids = [.. held.Keys];
                if (ids.Length == 0) continue;
                try
                {
                    long until = Times.ToStored(Times.Now(options.Clock)) + (long)Lease.TotalMilliseconds;
                    var list = string.Join(", ", ids.Select((_, i) => "@i" + i));
                    await using var c = await db.OpenAsync(stop);
                    int renewed = await c.ExecAsync(
                        $"UPDATE submissions SET lease_until = @until WHERE lease_owner = @owner AND status = @pending AND id IN ({list})", null, stop,
                        [("@until", until), ("@owner", owner), ("@pending", SubmissionStatus.Pending), .. ids.Select((id, i) => ("@i" + i, (object?)id))]);
                    if (renewed < ids.Length) log.LogDebug("Verification: {Renewed} of {Held} leases renewed (the others' rows were decided meanwhile, or taken up elsewhere)", renewed, ids.Length);
                }
                catch (Exception e) when (e is DbException or InvalidOperationException && !stop.IsCancellationRequested)
                {
                    log.LogWarning("Verification: the leases of {Count} submission(s) in hand could not be renewed: {Message}", ids.Length, e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
    }

    /// <summary>
    /// Lets a row go that no worker could be started for: not the recording's fault, so the taking up is not counted
    /// against it, and it waits for a worker here or elsewhere.
    /// </summary>
    async Task GiveBackAsync(ClaimedJob claimed)
    {
        held.TryRemove(claimed.Job.Id, out _);
        try
        {
            await using var c = await db.OpenAsync(CancellationToken.None);
            await c.ExecAsync("UPDATE submissions SET lease_owner = NULL, lease_until = NULL, claims = claims - 1 WHERE id = @id AND lease_owner = @owner AND status = @pending",
                null, CancellationToken.None, ("@id", claimed.Job.Id), ("@owner", owner), ("@pending", SubmissionStatus.Pending));
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            log.LogWarning("Verification: submission {Submission} could not be let go ({Message}); its lease runs out instead", claimed.Job.Id, e.Message);
        }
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
        foreach (var job in claimed) held[job.Job.Id] = true;
        return claimed;
    }

    /// <summary>Writes the verdict, if the row is still pending (else another instance decided it first, the same way).</summary>
    async Task DecideAsync(ClaimedJob claimed, VerifyVerdict verdict, CancellationToken ct)
    {
        var job = claimed.Job;
        string status = verdict.Verified ? SubmissionStatus.Verified : SubmissionStatus.Rejected;
        await using var c = await db.OpenAsync(ct);
        long now = Times.ToStored(Times.Now(options.Clock));
        var submitted = await c.QueryAsync(
            """
            UPDATE submissions SET status = @status, reason = @reason, verified_score = @score, decided = @now, lease_owner = NULL, lease_until = NULL
            WHERE id = @id AND status = @pending
            RETURNING submitted
            """, null, r => r.Long(0), ct,
            ("@status", status), ("@reason", verdict.Verified ? null : verdict.Reason), ("@score", verdict.Verified ? (long?)(verdict.Score ?? job.ClaimedScore) : null),
            ("@now", now), ("@id", job.Id), ("@pending", SubmissionStatus.Pending));
        int changed = submitted.Count;
        if (changed == 1) metrics.Decided(verdict.Verified, TimeSpan.FromMilliseconds(now - submitted[0]));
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
        try { await LetGoAsync(CancellationToken.None); }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            log.LogWarning("Verification: the held submissions could not be let go ({Message}); their leases run out instead", e.Message);
        }
    }

    /// <summary>Lets go of every pending row held under this instance's name; how many there were.</summary>
    async Task<int> LetGoAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecAsync("UPDATE submissions SET lease_owner = NULL, lease_until = NULL WHERE lease_owner = @owner AND status = @pending", null, ct,
            ("@owner", owner), ("@pending", SubmissionStatus.Pending));
    }
}
