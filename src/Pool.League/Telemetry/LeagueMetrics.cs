using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Http;
using Pool.Game.League;
using Pool.League.Data;
using Pool.League.Http;

namespace Pool.League.Telemetry;

/// <summary>
/// The league's own figures, on the meter <see cref="MeterName"/>; /metrics shows them beside the framework's
/// request figures. The counters and the lag are what this instance did since it started (a sum over the instances
/// is the league's); the queue's figures are the whole league's, read off the database each time /metrics is read
/// (every instance shows the same: take one, not the sum). A new figure is an instrument made here, a method its
/// code calls, and a line in the README's table. The figures are the process's: the exporter listens to every meter
/// of a name in the process, so a process runs one league (two test servers side by side see each other's).
/// </summary>
public sealed class LeagueMetrics : IDisposable
{
    public const string MeterName = "Pool.League";

    /// <summary>Seconds from a submission to its verdict: seconds when the workers keep up, minutes in a backlog.</summary>
    static readonly double[] LagBuckets = [0.25, 0.5, 1, 2, 5, 10, 20, 30, 60, 120, 300, 600, 1800, 3600];

    readonly Meter meter;
    readonly Counter<long> submissions, verdicts, restarts, pairings;
    readonly Histogram<double> lag;

    /// <summary>The queue as last read off the database; null when it could not be read (no figure beats a stale one).</summary>
    volatile QueueFigures? queue;

    static readonly TimeSpan QueueReadTimeout = TimeSpan.FromSeconds(5);

    sealed record QueueFigures(long Pending, double OldestSeconds);

    /// <param name="listening">
    /// Asked for so that it exists first: it listens from then on, and the zeros the counters start at would be lost
    /// on instruments nobody listened to yet.
    /// </param>
    public LeagueMetrics(IMeterFactory meters, OpenTelemetry.Metrics.MeterProvider listening)
    {
        ArgumentNullException.ThrowIfNull(listening);
        meter = meters.Create(MeterName);
        submissions = meter.CreateCounter<long>("league.submissions", "{submission}",
            "Submissions handed in to this instance, by outcome: accepted (kept, to be verified), repeated (the same request again), limited (over a rate limit), refused (any other 4xx), failed (5xx)");
        verdicts = meter.CreateCounter<long>("league.verdicts", "{submission}", "Verdicts this instance's workers wrote, by outcome: verified or rejected");
        lag = meter.CreateHistogram("league.verification.lag", "s", "Seconds from a submission's arrival to its verdict",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LagBuckets });
        restarts = meter.CreateCounter<long>("league.verification.worker_restarts", "{restart}",
            "Verification workers of this instance that died, hung or answered out of turn and were replaced");
        pairings = meter.CreateCounter<long>("league.h2h.pairings", "{pairing}", "Head-to-head pairings this instance made, by kind: live or ghost");
        meter.CreateObservableGauge("league.verification.queue_depth", () => queue is { } q ? [new Measurement<long>(q.Pending)] : Array.Empty<Measurement<long>>(),
            "{submission}", "Submissions of the whole league waiting for a verdict, read off the database when this page is read");
        meter.CreateObservableGauge("league.verification.oldest_pending", () => queue is { } q ? [new Measurement<double>(q.OldestSeconds)] : Array.Empty<Measurement<double>>(),
            "s", "Age in seconds of the oldest submission waiting for a verdict (0 when none waits): how far behind verification is");
        // Every series there is from the start, at 0: a scraper's rate() needs the zero, and the page shows what it can count.
        foreach (var outcome in SubmissionOutcomes) submissions.Add(0, new KeyValuePair<string, object?>("outcome", outcome));
        foreach (var outcome in new[] { SubmissionStatus.Verified, SubmissionStatus.Rejected }) verdicts.Add(0, new KeyValuePair<string, object?>("outcome", outcome));
        foreach (var kind in new[] { PairingKind.Live, PairingKind.Ghost }) pairings.Add(0, new KeyValuePair<string, object?>("kind", kind));
        restarts.Add(0);
    }

    static readonly string[] SubmissionOutcomes = ["accepted", "repeated", "limited", "refused", "failed"];

    /// <summary>A request to hand in a match was answered <paramref name="status"/>.</summary>
    public void Submission(int status) => submissions.Add(1, new KeyValuePair<string, object?>("outcome", status switch
    {
        StatusCodes.Status202Accepted => "accepted",
        StatusCodes.Status200OK => "repeated",
        StatusCodes.Status429TooManyRequests => "limited",
        >= 500 => "failed",
        _ => "refused",
    }));

    /// <summary>A verdict was written, <paramref name="after"/> the submission came in.</summary>
    public void Decided(bool verified, TimeSpan after)
    {
        verdicts.Add(1, new KeyValuePair<string, object?>("outcome", verified ? SubmissionStatus.Verified : SubmissionStatus.Rejected));
        lag.Record(Math.Max(0, after.TotalSeconds));
    }

    public void WorkerRestarted() => restarts.Add(1);

    public void Paired(string kind) => pairings.Add(1, new KeyValuePair<string, object?>("kind", kind));

    /// <summary>Reads the queue's figures off the database, for the page about to be written; on a fault they are left out.</summary>
    internal async Task ReadQueueAsync(LeagueDb db, TimeProvider clock, CancellationToken ct)
    {
        // A scraper waits on the page: a database that does not answer soon is a fault, as the health check takes it.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(QueueReadTimeout);
        try
        {
            await using var c = await db.OpenAsync(timeout.Token);
            var rows = await c.QueryAsync("SELECT COUNT(*), MIN(submitted) FROM submissions WHERE status = @pending", null,
                r => (Count: r.Long(0), Oldest: r.IsDBNull(1) ? (long?)null : r.Long(1)), timeout.Token, ("@pending", SubmissionStatus.Pending));
            long now = Times.ToStored(Times.Now(clock));
            queue = new QueueFigures(rows[0].Count, rows[0].Oldest is { } oldest ? Math.Max(0, now - oldest) / 1000.0 : 0);
        }
        catch (Exception e) when (Faults.IsDatabase(e) || (e is OperationCanceledException && !ct.IsCancellationRequested))
        {
            queue = null;
        }
    }

    public void Dispose() => meter.Dispose();
}
