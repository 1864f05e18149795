using System.Net;
using System.Net.Http.Json;
using Pool.Game.League;
using Pool.Game.Match;
using Pool.Game.Replay;

namespace Pool.League.Tests;

/// <summary>The strikes of a live match passed on by its seats, and read by its watchers.</summary>
public static class WatchCalls
{
    public static Task<HttpResponseMessage> RelayAsync(this TestPlayer p, long pairing, StrikeRelay strike) =>
        p.Http.PostAsJsonAsync($"/v1/h2h/pairings/{pairing}/strikes", strike, LeagueApp.Json);

    public static Task<HttpResponseMessage> WatchAsync(this TestPlayer p, long pairing, long after = 0) => p.Http.GetAsync($"/v1/watch/{pairing}?after={after}");

    public static async Task<WatchState> WatchedAsync(this TestPlayer p, long pairing, long after = 0) =>
        await (await p.WatchAsync(pairing, after)).ReadAsync<WatchState>(HttpStatusCode.OK);

    /// <summary>Alice and Bob friends, paired by an accepted invite; Carol a friend of Alice's only.</summary>
    public static async Task<(TestPlayer Alice, TestPlayer Bob, TestPlayer Carol, long Pairing)> FriendsMatchAsync(this LeagueApp server, int tier = 0)
    {
        var alice = await server.NewPlayerAsync("Alice");
        var bob = await server.NewPlayerAsync("Bob");
        var carol = await server.NewPlayerAsync("Carol");
        await alice.BefriendAsync(bob);
        await alice.BefriendAsync(carol);
        var invite = await alice.InvitedAsync(bob.Id, tier: tier);
        var accepted = await (await bob.AcceptAsync(invite.InviteId)).ReadAsync<InviteInfo>(HttpStatusCode.OK);
        return (alice, bob, carol, accepted.PairingId!.Value);
    }

    public static StrikeRelay Shot(int seq, float angle = 12.5f, int power = 20, float? x = null, float? y = null) =>
        new(seq, [seq * 100L + 5], new RelayedShot(seq * 100L + 10, angle, power, 0.1f, -0.2f, x, y, 0xABCDEF0123456789UL, seq * 100L + 60), null, seq * 10);
}

/// <summary>
/// Passing on a live match's strikes (SQLite, PostgreSQL): only its seats relay, in order, each once, within a
/// recording's bounds; only friends of a player watch; a watcher can send nothing into the match; a server that
/// restarts mid-match loses neither invites nor strikes.
/// </summary>
public abstract class WatchTests<TDb>(FriendsFixture<TDb> league) : IClassFixture<FriendsFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    [BackendFact]
    public async Task A_seat_relays_its_strikes_in_order_each_once_and_a_friend_of_a_player_watches_them_bit_for_bit()
    {
        var (alice, bob, carol, pairing) = await Server.FriendsMatchAsync();
        var first = WatchCalls.Shot(0, angle: -17.123457f, x: 1.25f, y: -0.5f);
        Assert.Equal(1, (await (await alice.RelayAsync(pairing, first)).ReadAsync<RelayAck>(HttpStatusCode.OK)).Next);
        Assert.Equal(1, (await (await alice.RelayAsync(pairing, first)).ReadAsync<RelayAck>(HttpStatusCode.OK)).Next); // again: kept once
        Assert.Equal(HttpStatusCode.Conflict, (await (await alice.RelayAsync(pairing, WatchCalls.Shot(2))).ProblemAsync()).Status); // one was skipped
        Assert.Equal(1, (await (await bob.RelayAsync(pairing, WatchCalls.Shot(0))).ReadAsync<RelayAck>(HttpStatusCode.OK)).Next); // each seat counts its own

        var watched = await carol.WatchedAsync(pairing);
        Assert.Equal([alice.Id, bob.Id], watched.Strikes.Select(s => s.PlayerId));
        Assert.Equal(first, watched.Strikes[0].Strike with { Releases = first.Releases }); // the floats and the hash as sent
        Assert.Equal(first.Releases, watched.Strikes[0].Strike.Releases);
        var aliceSeat = Assert.Single(watched.Seats, s => s.PlayerId == alice.Id);
        Assert.Equal((await alice.PairingAsync(pairing)).EntryId, aliceSeat.EntryId); // the watcher's replay is bound to the seat's entry
        Assert.Empty((await carol.WatchedAsync(pairing, after: watched.Strikes[^1].Id)).Strikes);

        var ending = new StrikeRelay(1, [170], null, new RelayedEnd(MatchEnd.TableCleared, 180, 0x42, 10), 10);
        Assert.Equal(2, (await (await alice.RelayAsync(pairing, ending)).ReadAsync<RelayAck>(HttpStatusCode.OK)).Next);
        Assert.Equal(HttpStatusCode.Conflict, (await (await alice.RelayAsync(pairing, WatchCalls.Shot(2))).ProblemAsync()).Status); // nothing after the end
    }

    [BackendFact]
    public async Task Only_friends_watch_and_a_watcher_can_send_nothing_into_the_match()
    {
        var (alice, bob, carol, pairing) = await Server.FriendsMatchAsync();
        var stranger = await Server.NewPlayerAsync();
        var cases = new (TestPlayer Who, HttpStatusCode Status, string Says)[]
        {
            (stranger, HttpStatusCode.Forbidden, "only your friends' matches"),
            (alice, HttpStatusCode.Forbidden, "you are playing in this match"),
        };
        foreach (var (who, status, says) in cases)
        {
            var (got, detail) = await (await who.WatchAsync(pairing)).ProblemAsync();
            Assert.Equal(status, got);
            Assert.Contains(says, detail);
        }
        Assert.Equal(HttpStatusCode.NotFound, (await (await carol.WatchAsync(pairing + 1000)).ProblemAsync()).Status);

        // Carol watches: every way into the match is shut to her.
        Assert.Equal(HttpStatusCode.NotFound, (await carol.RelayAsync(pairing, WatchCalls.Shot(0))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await carol.Http.PostAsJsonAsync($"/v1/h2h/pairings/{pairing}/progress", new ProgressRequest(9999, 1, 10, true), LeagueApp.Json)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await carol.ChatAsync(pairing, 1)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await carol.Http.PostAsync($"/v1/h2h/pairings/{pairing}/leave", null)).StatusCode);
        var seen = await carol.WatchedAsync(pairing);
        Assert.Empty(seen.Strikes);
        Assert.Empty(seen.Chat);
        Assert.All(seen.Seats, s => Assert.Equal((0, false, false), (s.Score, s.Finished, s.Left)));

        // A seat that left relays no more.
        await bob.Http.PostAsync($"/v1/h2h/pairings/{pairing}/leave", null);
        Assert.Equal(HttpStatusCode.NotFound, (await bob.RelayAsync(pairing, WatchCalls.Shot(0))).StatusCode);
    }

    [BackendFact]
    public async Task A_relay_outside_a_recordings_bounds_is_refused_field_by_field()
    {
        var (alice, _, _, pairing) = await Server.FriendsMatchAsync();
        var good = WatchCalls.Shot(0);
        var cases = new (string Field, StrikeRelay Relay)[]
        {
            ("shot.power", good with { Shot = good.Shot! with { Power = 0 } }),
            ("shot.power", good with { Shot = good.Shot! with { Power = 46 } }),
            ("shot.angle", good with { Shot = good.Shot! with { Angle = 400f } }),
            ("shot.angle", good with { Shot = good.Shot! with { Angle = -360.5f } }),
            ("shot.spin", good with { Shot = good.Shot! with { SpinSide = 0.6f } }),
            ("shot.placed", good with { Shot = good.Shot! with { PlacedX = 1f } }),
            ("shot.placed", good with { Shot = good.Shot! with { PlacedX = 11f, PlacedY = 0f } }),
            ("shot.step", good with { Shot = good.Shot! with { RestStep = 1 } }),
            ("shot", good with { Shot = null }),
            ("shot", good with { End = new RelayedEnd(MatchEnd.TimeUp, 10, 1, 0) }),
            ("shot", good with { Until = 500 }),
            ("until", good with { Shot = null, Until = -1 }),
            ("end.end", new StrikeRelay(0, [], null, new RelayedEnd((MatchEnd)9, 10, 1, 0), 0)),
            ("seq", good with { Seq = -1 }),
            ("releases", good with { Releases = [-5] }),
            ("score", good with { Score = -1 }),
        };
        foreach (var (field, relay) in cases)
        {
            var r = await alice.Http.PostAsJsonAsync($"/v1/h2h/pairings/{pairing}/strikes", relay, LeagueApp.Json);
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{field}: {(int)r.StatusCode}");
            var body = await r.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>(LeagueApp.Json);
            Assert.True(body.GetProperty("errors").TryGetProperty(field, out _), $"{field}: {body}");
        }
        Assert.Equal(HttpStatusCode.OK, (await alice.RelayAsync(pairing, good)).StatusCode);
    }

    [BackendFact]
    public async Task A_server_restart_mid_match_keeps_the_waiting_invite_and_every_strike_for_the_watcher()
    {
        var (alice, bob, carol, pairing) = await Server.FriendsMatchAsync();
        long invite;
        await using (var before = await league.AnotherInstanceAsync())
        {
            var a = before.Player(alice.Id, alice.Secret);
            Assert.Equal(HttpStatusCode.OK, (await a.RelayAsync(pairing, WatchCalls.Shot(0))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await a.RelayAsync(pairing, WatchCalls.Shot(1))).StatusCode);
            invite = (await a.InvitedAsync(carol.Id, table: 1, tier: 1)).InviteId;
        }
        await using var after = await league.AnotherInstanceAsync();
        var alice2 = after.Player(alice.Id, alice.Secret);
        var carol2 = after.Player(carol.Id, carol.Secret);
        Assert.Equal(2, (await (await alice2.RelayAsync(pairing, WatchCalls.Shot(1))).ReadAsync<RelayAck>(HttpStatusCode.OK)).Next); // kept across the restart
        Assert.Equal(3, (await (await alice2.RelayAsync(pairing, WatchCalls.Shot(2))).ReadAsync<RelayAck>(HttpStatusCode.OK)).Next);
        Assert.Equal([0, 1, 2], (await carol2.WatchedAsync(pairing)).Strikes.Select(s => s.Strike.Seq));
        Assert.Equal([invite], (await carol2.FriendsAsync()).Invites.Select(i => i.InviteId));
        Assert.Equal(InviteState.Accepted, (await (await carol2.AcceptAsync(invite)).ReadAsync<InviteInfo>(HttpStatusCode.OK)).State);
        _ = bob;
    }
}

public sealed class WatchTestsOnSqlite(FriendsFixture<SqliteDatabase> league) : WatchTests<SqliteDatabase>(league);

public sealed class WatchTestsOnPostgres(FriendsFixture<PostgresDatabase> league) : WatchTests<PostgresDatabase>(league), IOnPostgres;

/// <summary>
/// Watching real matches: both players' matches relayed shot by shot through the league, each followed by a watcher's
/// game as the strikes come; the watched match ends on exactly the tables and score of the player's own recording.
/// </summary>
[Collection(EngineRuntime.Name)]
public sealed class WatchedMatchTests(LeagueFixture<SqliteDatabase> league) : IClassFixture<LeagueFixture<SqliteDatabase>>
{
    [Fact]
    public async Task A_watched_match_ends_on_exactly_the_tables_and_scores_of_each_players_own_recording()
    {
        var (alice, bob, carol, pairing) = await league.Server.FriendsMatchAsync();
        var a = await alice.PairingAsync(pairing);
        var b = await bob.PairingAsync(pairing);
        EntryInfo Entry(PairingState p) => new(p.EntryId, p.RoundId, p.Tier, p.TableLook, p.Seed, p.GameVersion, DateTime.UtcNow.AddDays(1));
        var alicesMatch = Matches.Play(Entry(a), alice.Id);
        var bobsMatch = Matches.As(alicesMatch, Entry(b), bob.Id); // the same strikes on Bob's entry: tables chained from his header
        var own = new Dictionary<string, MatchRecording> { [alice.Id] = alicesMatch.Recording, [bob.Id] = bobsMatch.Recording };
        Assert.NotEmpty(alicesMatch.Recording.Shots);

        var start = await carol.WatchedAsync(pairing);
        foreach (var seat in start.Seats)
        {
            // The step each shot came to rest on, as the player's game relayed it then.
            var rests = HeadlessReplay.Run(own[seat.PlayerId]).Timeline.Select(t => t.Step).ToArray();
            var relays = LiveFeed.Split(own[seat.PlayerId], rests);
            var feed = new LiveFeed(new RecordingHeader(start.GameVersion, start.Seed, start.Tier, start.TableLook, seat.EntryId, seat.PlayerId));
            var player = seat.PlayerId == alice.Id ? alice : bob;
            long after = 0;
            using var watch = new HeadlessWatch(feed.Recording());
            foreach (var relay in relays)
            {
                Assert.Equal(HttpStatusCode.OK, (await player.RelayAsync(pairing, relay)).StatusCode);
                var seen = await carol.WatchedAsync(pairing, after);
                foreach (var s in seen.Strikes.Where(s => s.PlayerId == seat.PlayerId)) feed.Take(s.Strike);
                after = seen.Strikes.Count > 0 ? seen.Strikes[^1].Id : after;
                watch.Follow(feed.Recording(), feed.Ended, feed.Horizon);
                Assert.True(watch.RunUntilHeld(), $"the watch of {seat.Name} neither held nor ended, at relay {relay.Seq} of {relays.Count}: {watch.ShotsPlayed} of {feed.ShotCount} shots played, live {watch.Player.Live}, step {Pool.Game.Match.MatchSteps.Step}");
                // A shot behind at most: everything relayed is on the watcher's table once it waits for more.
                if (!feed.Ended)
                    Assert.True((feed.ShotCount, true) == (watch.ShotsPlayed, watch.Player.Holding),
                        $"after relay {relay.Seq} of {seat.Name}'s {relays.Count}: {watch.ShotsPlayed} of {feed.ShotCount} shots played, held {watch.Player.Holding}, result {watch.Player.Result?.Summary}");
            }
            var result = watch.Player.Result ?? throw new Xunit.Sdk.XunitException($"the watch of {seat.Name} did not end");
            var recording = own[seat.PlayerId];
            Assert.True(result.AllMatched, result.Summary);
            Assert.Equal(recording.FinalScore, result.FinalScore);
            Assert.Equal(recording.Shots.Select(s => s.TableHash), result.Recorded!.Shots.Select(s => s.TableHash));
            Assert.Equal((recording.EndStep, recording.EndHash), (result.Recorded.EndStep, result.Recorded.EndHash));
        }
    }
}
