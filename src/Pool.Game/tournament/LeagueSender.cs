using System.Globalization;
using Pool.Engine;
using Pool.Game.League;

namespace Pool.Game.Tournament;

/// <summary>
/// Delivers the league's outbox in the background: each waiting submission is posted with its own idempotency key
/// until the league takes it (a call that got no answer, or a 5xx, is tried again later, each wait twice the last
/// up to <see cref="MaxRetryDelay"/>; the league answers a repeat of the same key with the same submission, so a
/// submission sent twice is still one); each taken one is then asked after until the league has decided it. An
/// answer the league will never change its mind on (400, 404, 409, 413, 422) refuses the submission for good. It works
/// from the file, so what a stopped game left waiting goes as soon as a new one opens the ledger.
/// <para>
/// The waits are counted on the process's own clock (<see cref="TimeProvider.GetTimestamp"/>), never on the time of
/// day: a clock set back a day, or forward, neither holds a submission back nor rushes it. They are kept in memory
/// only, so a new run tries every open row at once; the wall-clock time written beside a row is a hint for readers.
/// </para>
/// </summary>
internal sealed class LeagueSender : IDisposable
{
    /// <summary>Most submissions one pass takes on, before it looks at the clock again.</summary>
    const int Batch = 8;

    readonly LeagueOutbox outbox;
    readonly LeagueClient client;
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim wake = new(0, 1);
    /// <summary>When each open row is next due, as a timestamp of <see cref="Clock"/>; a row not here is due now.</summary>
    readonly Dictionary<long, long> due = new();
    /// <summary>Set by <see cref="Nudge"/> when the league answered again: the loop then tries what waits for it at once.</summary>
    volatile bool leagueBack;
    Task? loop;
    bool disposed;

    public LeagueSender(LeagueOutbox outbox, LeagueClient client)
    {
        this.outbox = outbox;
        this.client = client;
    }

    /// <summary>The first wait after a call that got no answer; each one after it is twice the last.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The first wait before asking after a submission being checked; each one after it is half again as long, up to <see cref="MaxPollDelay"/>.</summary>
    public TimeSpan PollDelay { get; init; } = TimeSpan.FromMilliseconds(400);

    public TimeSpan MaxPollDelay { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The clocks: its timestamps time the waits; its time of day only goes into the rows' hints.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    DateTime WallNow() => Clock.GetUtcNow().UtcDateTime;

    /// <summary>Starts the deliveries when something waits; otherwise the first <see cref="Nudge"/> does (a run with nothing to send sends nothing).</summary>
    public void Start()
    {
        if (outbox.OpenRows().Count > 0) Run();
    }

    void Run()
    {
        lock (stop)
        {
            if (disposed) return;
            var token = stop.Token;
            loop ??= Task.Run(() => RunAsync(token));
        }
    }

    /// <summary>Look now: a submission was just added, or the league answered again (everything waiting is then tried at once).</summary>
    public void Nudge(bool leagueIsBack = false)
    {
        if (leagueIsBack) leagueBack = true;
        Run();
        try { if (wake.CurrentCount == 0) wake.Release(); }
        catch (SemaphoreFullException) { }
        catch (ObjectDisposedException) { }
    }

    async Task RunAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var open = outbox.OpenRows();
                bool back = leagueBack;
                leagueBack = false;
                long now = Clock.GetTimestamp();
                var keep = open.Select(r => r.Match).ToHashSet();
                foreach (var gone in due.Keys.Where(m => !keep.Contains(m)).ToList()) due.Remove(gone);
                if (back)
                    foreach (var (match, state) in open)
                        if (state == LeagueState.Waiting) due.Remove(match);
                var ready = open.Where(r => !due.TryGetValue(r.Match, out long at) || at <= now)
                    .OrderBy(r => due.GetValueOrDefault(r.Match, long.MinValue)).ThenBy(r => r.Match).Take(Batch).ToList();
                foreach (var (match, _) in ready)
                {
                    if (ct.IsCancellationRequested) return;
                    // Looked at again in a while even when nothing below gets as far as saying when.
                    due[match] = now + (long)(RetryDelay.TotalSeconds * Clock.TimestampFrequency);
                    if (outbox.Find(match) is { Decided: false } s) await DeliverAsync(s, ct).ConfigureAwait(false);
                }
                if (ready.Count > 0) continue;
                TimeSpan wait = Timeout.InfiniteTimeSpan;
                if (open.Count > 0)
                {
                    long next = open.Min(r => due.GetValueOrDefault(r.Match, now));
                    wait = Clock.GetElapsedTime(now, Math.Max(now, next));
                    if (wait > MaxRetryDelay) wait = MaxRetryDelay;
                }
                if (wait != TimeSpan.Zero) await wake.WaitAsync(wait, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Nothing here may stop the deliveries for the rest of the run.
                Debug.LogWarning($"{TournamentServer.ServiceName}: the league's outbox ran into trouble ({e.GetType().Name}: {e.Message}); it tries again.");
                try { await Task.Delay(RetryDelay, ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>The row is next looked at after <paramref name="delay"/> on the process's clock; the row's hint says when by the time of day.</summary>
    DateTime After(long match, TimeSpan delay)
    {
        due[match] = Clock.GetTimestamp() + (long)(delay.TotalSeconds * Clock.TimestampFrequency);
        return WallNow() + delay;
    }

    async Task DeliverAsync(LeagueSubmission s, CancellationToken ct)
    {
        try
        {
            SubmissionInfo info;
            int polls;
            if (s.State == LeagueState.Waiting)
            {
                info = await client.SubmitAsync(new SubmissionRequest(s.Entry, s.Claimed, Convert.ToBase64String(s.Recording), s.IdempotencyKey), ct).ConfigureAwait(false);
                polls = 0;
                Debug.Log(Inv($"{TournamentServer.ServiceName}: match {s.Match} handed to the league as submission {info.SubmissionId} (score {s.Claimed}, {info.Status})."));
            }
            else
            {
                info = await client.SubmissionAsync(s.SubmissionId ?? 0, ct).ConfigureAwait(false);
                polls = s.Tries + 1;
            }
            outbox.Answered(s.Match, info, polls, After(s.Match, Poll(polls)));
            if (info.Status == SubmissionStatus.Verified)
                Debug.Log(Inv($"{TournamentServer.ServiceName}: the league verified match {s.Match}: score {info.VerifiedScore}."));
            else if (info.Status == SubmissionStatus.Rejected)
                Debug.Log(Inv($"{TournamentServer.ServiceName}: the league rejected match {s.Match}: {info.Reason}."));
        }
        catch (LeagueException e) when (e.Status == System.Net.HttpStatusCode.NotFound && s.State == LeagueState.Checking)
        {
            // The league no longer knows the submission: handed in again, the key finds it if it is there after all.
            due.Remove(s.Match);
            outbox.Resend(s.Match, WallNow());
            Debug.Log(Inv($"{TournamentServer.ServiceName}: the league does not know match {s.Match}'s submission {s.SubmissionId}; it is handed in again."));
        }
        catch (LeagueException e) when (!e.Transient && e.Status != System.Net.HttpStatusCode.Unauthorized && s.State == LeagueState.Waiting)
        {
            outbox.Refused(s.Match, e.Said);
            Debug.LogWarning(Inv($"{TournamentServer.ServiceName}: the league refused match {s.Match}'s score ({e.Message}); it is kept here only."));
        }
        catch (LeagueException e)
        {
            int tries = s.Tries + 1;
            var delay = s.State == LeagueState.Waiting ? Retry(tries) : Poll(tries);
            outbox.Failed(s.Match, tries, After(s.Match, delay), e.Message);
            Debug.Log(Inv($"{TournamentServer.ServiceName}: match {s.Match} could not reach the league ({e.Message}); next try in {delay.TotalSeconds:0.#} s."));
        }
    }

    TimeSpan Retry(int tries) => Grow(RetryDelay, 2.0, tries, MaxRetryDelay);

    TimeSpan Poll(int polls) => Grow(PollDelay, 1.5, polls, MaxPollDelay);

    static TimeSpan Grow(TimeSpan first, double factor, int n, TimeSpan max)
    {
        double ticks = first.Ticks * Math.Pow(factor, Math.Max(0, n - 1));
        return ticks >= max.Ticks ? max : TimeSpan.FromTicks((long)ticks);
    }

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stops the deliveries (a call on its way is cancelled; its row stays as it was, to be sent again).</summary>
    public void Dispose()
    {
        Task? running;
        lock (stop)
        {
            if (disposed) return;
            disposed = true;
            stop.Cancel();
            running = loop;
        }
        try { running?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        stop.Dispose();
        wake.Dispose();
    }
}
