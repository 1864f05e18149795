using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Pool.Game.League;
using Pool.Game.Tournament;
using Xunit.Abstractions;

namespace Pool.League.Tests;

/// <summary>
/// The league server killed outright in the middle of a stream of submissions from the game's own outbox, then
/// started again on its database: every submission still ends verified, and once.
/// </summary>
[Collection(EngineRuntime.Name)]
public sealed partial class KillTests(ITestOutputHelper output) : IDisposable
{
    const int Matches = 12, KilledAfter = 5, DownFor = 3;

    readonly string folder = Directory.CreateTempSubdirectory("baize-league-kill-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>The server as a program of its own, once it says it listens, and the worker processes it says it started.</summary>
    sealed class ServerProcess(Process process) : IDisposable
    {
        public Process Process { get; } = process;
        public ConcurrentQueue<int> Workers { get; } = new();
        public void Dispose() => Process.Dispose();
    }

    static ServerProcess Serve(int port, string database, int jobTimeout = 8)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // A worker's first match takes its start too (the runtime compiling the game's code): the limit leaves a
        // loaded machine room for that. A round a match: the game's one player enters each of today's rounds once.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pool.League.dll"), "--urls", $"http://127.0.0.1:{port}", "--db", database, "--workers", "2",
                     "--job-timeout", jobTimeout.ToString(CultureInfo.InvariantCulture), "--tiers", Matches.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var server = new ServerProcess(Process.Start(psi)!);
        var p = server.Process;
        p.ErrorDataReceived += (_, e) => { };
        p.BeginErrorReadLine();
        var ready = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(() =>
        {
            // Read to the end, so its output keeps flowing: the line it listens on, and the workers it starts.
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("league: listening on", StringComparison.Ordinal)) ready.TrySetResult(true);
                else if (WorkerStarted().Match(line) is { Success: true } m) server.Workers.Enqueue(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            ready.TrySetResult(false);
        });
        Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(60)) && ready.Task.Result, "the league server did not say it listens");
        return server;
    }

    [GeneratedRegex(@"Verification worker (\d+) started")]
    private static partial Regex WorkerStarted();

    /// <summary>The process is gone (or a zombie nobody reaps: it runs no more).</summary>
    static bool Gone(int pid)
    {
        string stat;
        try { stat = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        // "pid (name) state ...": the name may hold spaces and parentheses; the state follows the last one.
        return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
    }

    /// <summary>Counts of the league's submissions: all, pending, pending and held by an instance, verified.</summary>
    static async Task<(long All, long Pending, long Held, long Verified)> Rows(string database)
    {
        await using var c = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        await c.OpenAsync();
        await using var cmd = new SqliteCommand(
            "SELECT COUNT(*), COALESCE(SUM(status = 'pending'), 0), COALESCE(SUM(status = 'pending' AND lease_owner IS NOT NULL), 0), COALESCE(SUM(status = 'verified'), 0) FROM submissions", c);
        await using var r = await cmd.ExecuteReaderAsync();
        Assert.True(await r.ReadAsync());
        return (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3));
    }

    [Fact]
    public async Task Killed_mid_stream_and_restarted_the_league_ends_with_every_submission_verified_exactly_once()
    {
        int port = Loopback.FreePort();
        string database = Path.Combine(folder, "league.db");
        var server = Serve(port, database);
        try
        {
            var account = LeagueAccount.Create();
            using var client = new LeagueClient(new Uri($"http://127.0.0.1:{port}/"), account, TimeSpan.FromSeconds(5));
            await client.RegisterAsync();
            var rounds = await client.RoundsAsync();
            Assert.Equal(Matches, rounds.Count);
            var entries = new List<EntryInfo>();
            foreach (var round in rounds) entries.Add(await client.EnterAsync(round.RoundId));
            var played = entries.Select(e => Pool.League.Tests.Matches.Play(e, account.PlayerId)).ToArray();

            // The game's side: its ledger and the outbox in it, and the sender that works through it.
            using var ledger = new Ledger(Path.Combine(folder, "game"));
            using var sender = new LeagueSender(ledger.League, client)
            {
                RetryDelay = TimeSpan.FromMilliseconds(200), MaxRetryDelay = TimeSpan.FromSeconds(1),
                PollDelay = TimeSpan.FromMilliseconds(200), MaxPollDelay = TimeSpan.FromSeconds(1),
            };
            sender.Start();
            for (int i = 0; i < Matches; i++)
            {
                long id = ledger.Begin(DateTime.UtcNow, "table=0", entries[i].Seed);
                Assert.Equal(LedgerWrite.Written, ledger.Report(id, played[i].Score, DateTime.UtcNow, played[i].Bytes, new LeagueTicket(entries[i].EntryId, entries[i].RoundId, LeagueOutbox.NewKey())));
                sender.Nudge();
                await Task.Delay(150); // a player's pace between matches, so the kill finds some reports sent and some still to go; nothing waits on it
                if (i == KilledAfter)
                {
                    server.Process.Kill(); // SIGKILL: no shutdown, leases held, a request perhaps half answered
                    await server.Process.WaitForExitAsync();
                    output.WriteLine($"killed after {i + 1} matches: {string.Join(", ", ledger.League.All().Select(s => s.State))}");
                }
                if (i == KilledAfter + DownFor)
                {
                    server.Dispose();
                    server = Serve(port, database);
                    sender.Nudge(leagueIsBack: true);
                }
            }

            // Bounded: the rows the killed server held are taken up again by its restart.
            var deadline = Stopwatch.StartNew();
            IReadOnlyList<LeagueSubmission> rows = ledger.League.All();
            while (rows.Any(s => s.State is LeagueState.Waiting or LeagueState.Checking) && deadline.Elapsed < TimeSpan.FromMinutes(2))
            {
                await Task.Delay(250);
                rows = ledger.League.All();
            }
            output.WriteLine($"settled {deadline.Elapsed.TotalSeconds:F1} s after the last match: {string.Join(", ", rows.Select(s => s.State))}");
            Assert.All(rows, s => Assert.Equal((LeagueState.Verified, (int?)played[entries.FindIndex(e => e.EntryId == s.Entry)].Score), (s.State, s.VerifiedScore)));
            Assert.Equal(Matches, rows.Count);
            Assert.Equal(Matches, rows.Select(s => s.SubmissionId).Distinct().Count());

            // The league's own record: one row a match, each verified once.
            await using var c = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
            await c.OpenAsync();
            await using var cmd = new SqliteCommand(
                "SELECT COUNT(*), COUNT(DISTINCT idempotency_key), SUM(status = 'verified'), SUM(decided IS NOT NULL) FROM submissions", c);
            await using var r = await cmd.ExecuteReaderAsync();
            Assert.True(await r.ReadAsync());
            Assert.Equal((long)Matches, r.GetInt64(0));
            Assert.Equal((long)Matches, r.GetInt64(1));
            Assert.Equal((long)Matches, r.GetInt64(2));
            Assert.Equal((long)Matches, r.GetInt64(3));
        }
        finally
        {
            if (!server.Process.HasExited) { server.Process.Kill(); await server.Process.WaitForExitAsync(); }
            server.Dispose();
        }
    }

    [LinuxFact]
    public async Task Killed_while_it_holds_claimed_rows_its_workers_end_with_it_and_its_restart_decides_the_rows_at_once()
    {
        int port = Loopback.FreePort();
        string database = Path.Combine(folder, "league.db");
        var server = Serve(port, database, jobTimeout: 30);
        try
        {
            var account = LeagueAccount.Create();
            using var client = new LeagueClient(new Uri($"http://127.0.0.1:{port}/"), account, TimeSpan.FromSeconds(5));
            await client.RegisterAsync();
            var entries = new List<EntryInfo>();
            foreach (var round in await client.RoundsAsync()) entries.Add(await client.EnterAsync(round.RoundId));
            var played = entries.Select(e => Pool.League.Tests.Matches.Play(e, account.PlayerId)).ToArray();
            for (int i = 0; i < entries.Count; i++)
                await client.SubmitAsync(new SubmissionRequest(entries[i].EntryId, played[i].Score, Convert.ToBase64String(played[i].Bytes), LeagueOutbox.NewKey()));

            // Killed the moment its workers have rows in hand.
            var ceiling = Stopwatch.StartNew();
            while ((await Rows(database)).Held == 0 && ceiling.Elapsed < TimeSpan.FromMinutes(1)) await Task.Delay(20);
            var held = await Rows(database);
            Assert.True(held.Held > 0, $"no submission was held before the kill: {held}");
            int[] workers = [.. server.Workers.Where(pid => !Gone(pid))];
            Assert.NotEmpty(workers);
            server.Process.Kill();
            var killed = Stopwatch.StartNew();
            await server.Process.WaitForExitAsync();
            while (!workers.All(Gone) && killed.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
            var workersGone = killed.Elapsed;
            output.WriteLine($"killed holding {held.Held} of {held.Pending} pending submissions; its {workers.Length} worker(s) were gone {workersGone.TotalMilliseconds:F0} ms later");
            Assert.True(workers.All(Gone), $"{workers.Count(pid => !Gone(pid))} of {workers.Length} workers outlived their server by {workersGone.TotalSeconds:F0} s");
            Assert.True(workersGone < TimeSpan.FromSeconds(1), $"the workers outlived their server by {workersGone.TotalMilliseconds:F0} ms");

            server.Dispose();
            server = Serve(port, database, jobTimeout: 30);
            var restarted = Stopwatch.StartNew();
            var rows = await Rows(database);
            while (rows.Pending > 0 && restarted.Elapsed < TimeSpan.FromMinutes(3))
            {
                await Task.Delay(50);
                rows = await Rows(database);
            }
            output.WriteLine($"the last verdict landed {restarted.Elapsed.TotalSeconds:F1} s after the restart");
            Assert.Equal((long)entries.Count, rows.All);
            Assert.Equal((0L, (long)entries.Count), (rows.Pending, rows.Verified));
            Assert.True(restarted.Elapsed < TimeSpan.FromSeconds(20), $"the last verdict landed {restarted.Elapsed.TotalSeconds:F1} s after the restart");
        }
        finally
        {
            if (!server.Process.HasExited) { server.Process.Kill(); await server.Process.WaitForExitAsync(); }
            server.Dispose();
        }
    }
}
