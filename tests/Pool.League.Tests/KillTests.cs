using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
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
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    const int Matches = 12, KilledAfter = 5, DownFor = 3;

    readonly string folder = Directory.CreateTempSubdirectory("baize-league-kill-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The server as a program of its own, once it says it listens.</summary>
    Process Serve(int port, string database)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // A worker's first match takes its start too (the runtime compiling the game's code): the limit leaves a
        // loaded machine room for that, and the rows the killed server held wait out their leases (4 × 8 s + 10 s).
        // A round a match: the game's one player enters each of today's rounds once.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pool.League.dll"), "--urls", $"http://127.0.0.1:{port}", "--db", database, "--workers", "2", "--job-timeout", "8",
                     "--tiers", Matches.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { };
        p.BeginErrorReadLine();
        var ready = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith("league: listening on", StringComparison.Ordinal)) return true;
            return false;
        });
        Assert.True(ready.Wait(TimeSpan.FromSeconds(60)) && ready.Result, "the league server did not say it listens");
        _ = Task.Run(() => p.StandardOutput.ReadToEnd()); // keep its output flowing
        return p;
    }

    [Fact]
    public async Task Killed_mid_stream_and_restarted_the_league_ends_with_every_submission_verified_exactly_once()
    {
        int port = FreePort();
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
                await Task.Delay(150);
                if (i == KilledAfter)
                {
                    server.Kill(); // SIGKILL: no shutdown, leases held, a request perhaps half answered
                    await server.WaitForExitAsync();
                    output.WriteLine($"killed after {i + 1} matches: {string.Join(", ", ledger.League.All().Select(s => s.State))}");
                }
                if (i == KilledAfter + DownFor)
                {
                    server.Dispose();
                    server = Serve(port, database);
                    sender.Nudge(leagueIsBack: true);
                }
            }

            // Bounded: the rows the killed server held are taken up again once their leases run out.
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
            if (!server.HasExited) { server.Kill(); await server.WaitForExitAsync(); }
            server.Dispose();
        }
    }
}
