/*
 * Runs the league server as a separate process, kills it outright during a friends' match and
 * starts it again on the same database, then checks that the match still ends with one result. The
 * test drives three registered players over HTTP and reads the SQLite file directly for what the
 * API does not show. State is built up before the kill: an accepted invite, a waiting one, two
 * relayed strikes and Alice's submission. Bob's submission goes in only after the restart, so the
 * result needs both lives of the server.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Pool.Game.League;

namespace Pool.League.Tests;

public sealed partial class KillTests
{
    /// <summary>A registered player on the server process at <paramref name="port"/>, with a client that sends its token.</summary>
    static async Task<TestPlayer> RegisteredAsync(int port)
    {
        // The registration is posted before the client has a token; the header set afterwards goes
        // out with all its later requests.
        var account = LeagueAccount.Create();
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
        Assert.Equal(HttpStatusCode.Created, (await http.PostAsJsonAsync("/v1/players", account.Registration, LeagueApp.Json)).StatusCode);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", account.Token);
        return new TestPlayer(account.PlayerId, account.Secret, http);
    }

    /// <summary>
    /// The query must yield an integer, which SQLite hands back as a long: COUNT gives 0 when
    /// nothing matches, but SUM over no rows gives NULL and the cast throws, failing the test.
    /// </summary>
    static async Task<long> CountAsync(string database, string sql, long pairing)
    {
        // Read-only and unpooled, so the check cannot alter the database the server is using and
        // keeps no handle on the file once disposed.
        await using var c = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        await c.OpenAsync();
        await using var cmd = new SqliteCommand(sql, c);
        cmd.Parameters.AddWithValue("@p", pairing);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task Killed_mid_match_the_restarted_league_keeps_the_invite_the_watchers_strikes_and_moves_each_rating_once()
    {
        // Port and database path are both used again for the restart: the players' clients keep
        // this port in their base address, and the path carries the league's state across the
        // kill.
        int port = Loopback.FreePort();
        string database = Path.Combine(folder, "league.db");
        var server = Serve(port, database);
        var players = new List<TestPlayer>();
        try
        {
            // Alice and Bob in a friends' match from an invite, Carol watching it, and an invite from Alice waiting for Carol.
            var alice = await RegisteredAsync(port);
            var bob = await RegisteredAsync(port);
            var carol = await RegisteredAsync(port);
            players.AddRange([alice, bob, carol]);
            await alice.BefriendAsync(bob);
            await alice.BefriendAsync(carol);
            var invite = await alice.InvitedAsync(bob.Id);
            long pairing = (await (await bob.AcceptAsync(invite.InviteId)).ReadAsync<InviteInfo>(HttpStatusCode.OK)).PairingId!.Value;
            long waiting = (await alice.InvitedAsync(carol.Id, table: 1)).InviteId;
            Assert.Equal(HttpStatusCode.OK, (await alice.RelayAsync(pairing, WatchCalls.Shot(0))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await alice.RelayAsync(pairing, WatchCalls.Shot(1))).StatusCode);

            var state = await alice.PairingAsync(pairing);
            EntryInfo Entry(PairingState p) => new(p.EntryId, p.RoundId, p.Tier, p.TableLook, p.Seed, p.GameVersion, DateTime.UtcNow.AddDays(1));
            // The type needs its full name because the constant Matches in the other part of this
            // class hides it.
            var alicesMatch = Pool.League.Tests.Matches.Play(Entry(state), alice.Id);
            var bobsMatch = Pool.League.Tests.Matches.As(alicesMatch, Entry(await bob.PairingAsync(pairing)), bob.Id);
            // Only the acceptance is awaited, not the verdict, so the kill can land while the run
            // is still pending.
            Assert.Equal(HttpStatusCode.Accepted, (await alice.SubmitAsync(state.EntryId, alicesMatch.Score, alicesMatch.Bytes)).StatusCode);
            await alice.ProgressAsync(pairing, alicesMatch.Score, alicesMatch.Recording.Shots.Count, finished: true);

            server.Process.Kill(); // SIGKILL in the middle of the match: Alice's run perhaps still being checked
            await server.Process.WaitForExitAsync();
            server.Dispose();
            server = Serve(port, database);

            // The watcher finds the strikes as relayed, and the seat goes on from where it was.
            Assert.Equal([0, 1], (await carol.WatchedAsync(pairing)).Strikes.Select(s => s.Strike.Seq));
            // Strikes 0 and 1 were relayed before the kill, so acknowledging strike 2 must give 3
            // as the next number; a count lost in the restart would show here.
            Assert.Equal(3, (await (await alice.RelayAsync(pairing, WatchCalls.Shot(2))).ReadAsync<RelayAck>(HttpStatusCode.OK)).Next);
            Assert.Equal([waiting], (await carol.FriendsAsync()).Invites.Select(i => i.InviteId));

            var sent = await bob.SubmitAsync((await bob.PairingAsync(pairing)).EntryId, bobsMatch.Score, bobsMatch.Bytes);
            Assert.Equal(HttpStatusCode.Accepted, sent.StatusCode);
            await bob.DecidedAsync((await sent.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId);
            PairingState seen = await bob.ProgressAsync(pairing, bobsMatch.Score, bobsMatch.Recording.Shots.Count, finished: true);
            // Up to 600 polls 100 ms apart, so at least a minute of waiting; if no result comes
            // the loop just ends and the null check below fails the test.
            for (int i = 0; seen.Result is null && i < 600; i++)
            {
                await Task.Delay(100); // Alice's run, taken up again by the restarted server's workers
                seen = await bob.PairingAsync(pairing);
            }
            var ofAlice = await alice.PairingAsync(pairing);
            var watched = await carol.WatchedAsync(pairing);

            // One result for all three, and each rating moved by it once.
            Assert.NotNull(seen.Result);
            Assert.Equal((Outcome.Won, Outcome.Lost), (ofAlice.Result?.Outcome, seen.Result.Outcome)); // the same score: the run handed in first wins
            Assert.Equal(watched.Seats[0].PlayerId == alice.Id ? ofAlice.Result : seen.Result, watched.Result); // a watcher reads the first seat's
            Assert.True(ofAlice.RatingChange!.After > ofAlice.RatingChange.Before && seen.RatingChange!.After < seen.RatingChange.Before,
                $"Alice {ofAlice.RatingChange}, Bob {seen.RatingChange}");
            // One row a seat makes 2; a result applied again after the restart would push the
            // count higher.
            Assert.Equal(2L, await CountAsync(database, "SELECT COUNT(*) FROM rating_games WHERE pairing_id = @p", pairing));
            Assert.Equal(2L, await CountAsync(database, "SELECT COUNT(*) FROM h2h_results WHERE pairing_id = @p", pairing));
            // Both players are newly registered and have finished only this match, so their game
            // totals are 1 + 1 = 2; counting it twice for either would give 3 or more.
            Assert.Equal(2L, await CountAsync(database, "SELECT SUM(r.games) FROM ratings r JOIN h2h_seats t ON t.player_id = r.player_id WHERE t.pairing_id = @p", pairing));
            Assert.Equal(InviteState.Accepted, (await (await carol.AcceptAsync(waiting)).ReadAsync<InviteInfo>(HttpStatusCode.OK)).State);
        }
        finally
        {
            // A failure between the kill and the restart can leave the process already ended,
            // hence the check. Waiting for the exit lets go of the database before the class's
            // Dispose deletes the folder.
            if (!server.Process.HasExited) { server.Process.Kill(); await server.Process.WaitForExitAsync(); }
            server.Dispose();
            foreach (var p in players) p.Http.Dispose();
        }
    }
}
