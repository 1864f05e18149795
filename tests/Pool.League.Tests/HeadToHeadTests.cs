using System.Net;
using System.Net.Http.Json;
using Pool.Game.League;
using Pool.Game.Replay;

namespace Pool.League.Tests;

/// <summary>A player's head-to-head calls, as the game makes them.</summary>
public static class HeadToHeadCalls
{
    /// <summary>
    /// The key names the search: repeating it asks after the same search and keeps its place, while
    /// a new key begins another. With rematchOf set, the search is for the opponent of that earlier
    /// pairing.
    /// </summary>
    public static async Task<QueueInfo> QueueAsync(this TestPlayer p, int tier, int stake, string key, long? rematchOf = null, int avatar = 3)
    {
        var r = await p.Http.PutAsJsonAsync("/v1/h2h/queue", new QueueRequest(tier, stake, avatar, key, rematchOf), LeagueApp.Json);
        Assert.True(r.IsSuccessStatusCode, $"queue: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<QueueInfo>(LeagueApp.Json))!;
    }

    public static async Task<QueueInfo> LeaveQueueAsync(this TestPlayer p)
    {
        var r = await p.Http.DeleteAsync("/v1/h2h/queue");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<QueueInfo>(LeagueApp.Json))!;
    }

    /// <summary>
    /// Reports the player's own state and returns the opponent's, so a call with the defaults
    /// serves as a plain look at the other side. chatAfter is the id of the last chat line already
    /// seen, 0 for all, and bit n of potted stands for ball n.
    /// </summary>
    public static async Task<PairingState> ProgressAsync(this TestPlayer p, long pairing, int score = 0, int shots = 0, long step = 0, bool finished = false, long chatAfter = 0,
        int potted = 0)
    {
        var r = await p.Http.PostAsJsonAsync($"/v1/h2h/pairings/{pairing}/progress", new ProgressRequest(score, shots, step, finished, chatAfter, potted), LeagueApp.Json);
        Assert.True(r.IsSuccessStatusCode, $"progress: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<PairingState>(LeagueApp.Json))!;
    }

    public static Task<PairingState> PairingAsync(this TestPlayer p, long pairing) => p.GetAsync<PairingState>($"/v1/h2h/pairings/{pairing}");

    /// <summary>
    /// Returns the raw response, unlike the calls above that assert success, because the tests also
    /// check how phrases are refused.
    /// </summary>
    public static Task<HttpResponseMessage> ChatAsync(this TestPlayer p, long pairing, int phrase) =>
        p.Http.PostAsJsonAsync($"/v1/h2h/pairings/{pairing}/chat", new ChatRequest(phrase), LeagueApp.Json);

    public static string NewKey() => Guid.NewGuid().ToString("N");
}

/// <summary>
/// The league's head-to-head calls on a server of their own (SQLite, PostgreSQL) with a clock the tests move:
/// pairing, leaving, presence, chat, the result of verified runs and ghosts of them.
/// </summary>
[Collection(EngineRuntime.Name)]
public abstract class HeadToHeadTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    /// <summary>A stake no other test of the class queues on, so each test has its queue to itself.</summary>
    static int stakes = 1000;
    static int NewStake() => Interlocked.Add(ref stakes, 10);

    async Task<(TestPlayer A, TestPlayer B, long Pairing)> PairedAsync(int tier, int stake, string? nameA = null, string? nameB = null)
    {
        var a = await Server.NewPlayerAsync(nameA);
        var b = await Server.NewPlayerAsync(nameB);
        string ka = HeadToHeadCalls.NewKey(), kb = HeadToHeadCalls.NewKey();
        Assert.Equal(QueueState.Waiting, (await a.QueueAsync(tier, stake, ka)).State);
        var paired = await b.QueueAsync(tier, stake, kb);
        Assert.Equal(QueueState.Paired, paired.State);
        Assert.Equal(paired.PairingId, (await a.QueueAsync(tier, stake, ka)).PairingId);
        return (a, b, paired.PairingId!.Value);
    }

    [BackendFact]
    public async Task Two_searches_of_a_stake_tier_are_paired_on_a_seed_of_their_own_while_other_stakes_and_a_lone_search_without_ghosts_wait()
    {
        int stake = NewStake();
        var other = await Server.NewPlayerAsync();
        Assert.Equal(QueueState.Waiting, (await other.QueueAsync(0, stake + 1, HeadToHeadCalls.NewKey())).State);
        var (a, b, pairing) = await PairedAsync(0, stake, "Ada", "Bea");
        var seenByA = await a.PairingAsync(pairing);
        var seenByB = await b.PairingAsync(pairing);
        Assert.Equal((PairingKind.Live, b.Id, "Bea", 3), (seenByA.Kind, seenByA.Opponent.PlayerId, seenByA.Opponent.Name, seenByA.Opponent.Avatar));
        Assert.Equal((a.Id, "Ada"), (seenByB.Opponent.PlayerId, seenByB.Opponent.Name));
        Assert.Equal((seenByA.Seed, seenByA.RoundId, seenByA.Tier, seenByA.TableLook), (seenByB.Seed, seenByB.RoundId, seenByB.Tier, seenByB.TableLook));
        Assert.NotEqual(seenByA.EntryId, seenByB.EntryId);
        Assert.DoesNotContain(await a.RoundsAsync(), r => r.RoundId == seenByA.RoundId); // a pairing's round is no round of the day
        Assert.Null(seenByA.Result);
        Assert.Equal(QueueState.Waiting, (await other.QueueAsync(0, stake + 1, HeadToHeadCalls.NewKey())).State);

        // Alone on a tier no verified run is of: no ghost however long it waits, and told so once the time for one has
        // passed; a new search key starts it over.
        var lone = await Server.NewPlayerAsync();
        string key = HeadToHeadCalls.NewKey();
        var first = await lone.QueueAsync(2, stake, key);
        league.Clock.Advance(TimeSpan.FromSeconds(11));
        var later = await lone.QueueAsync(2, stake, key);
        Assert.Equal((QueueState.Waiting, first.Queued, false, true), (later.State, later.Queued, first.Alone, later.Alone));
        Assert.True((await lone.QueueAsync(2, stake, HeadToHeadCalls.NewKey())).Queued > first.Queued);
        await lone.LeaveQueueAsync();
        await other.LeaveQueueAsync();
    }

    [BackendFact]
    public async Task A_search_that_leaves_is_never_paired_and_an_opponent_who_leaves_is_gone_while_one_who_falls_silent_has_lost_its_connection()
    {
        int stake = NewStake();
        var quitter = await Server.NewPlayerAsync();
        await quitter.QueueAsync(1, stake, HeadToHeadCalls.NewKey());
        Assert.Equal(QueueState.Left, (await quitter.LeaveQueueAsync()).State);
        var next = await Server.NewPlayerAsync();
        Assert.Equal(QueueState.Waiting, (await next.QueueAsync(1, stake, HeadToHeadCalls.NewKey())).State);
        await next.LeaveQueueAsync();

        // Leaving the queue just after the pairing (Cancel while the reel stops) leaves the pairing.
        var (a, b, pairing) = await PairedAsync(1, stake);
        await a.LeaveQueueAsync();
        var opponent = (await b.ProgressAsync(pairing)).Opponent;
        Assert.Equal((false, true, true), (opponent.Connected, opponent.Left, opponent.Gone));

        // Silent for longer than the presence window: its connection is lost, though it never said so (gone only after the grace).
        var (c, d, second) = await PairedAsync(1, stake);
        await d.ProgressAsync(second, score: 150, shots: 2, step: 900, potted: (1 << 2) | (1 << 8));
        var seen = (await c.ProgressAsync(second)).Opponent;
        Assert.Equal((150, 2, 900L, (1 << 2) | (1 << 8), true), (seen.Score, seen.Shots, seen.Step, seen.Potted, seen.Connected));
        foreach (int bad in new[] { 1, 1 << 16, -1 })
        {
            var refused = await d.Http.PostAsJsonAsync($"/v1/h2h/pairings/{second}/progress", new ProgressRequest(150, 2, 900, false, 0, bad), LeagueApp.Json);
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }
        league.Clock.Advance(TimeSpan.FromSeconds(7));
        seen = (await c.ProgressAsync(second)).Opponent;
        Assert.Equal((false, false, false), (seen.Connected, seen.Left, seen.Gone));
        Assert.Null((await c.PairingAsync(second)).Result); // the player's own match is not handed in yet
    }

    [BackendFact]
    public async Task Chat_phrases_reach_the_opponent_once_each_in_order_one_a_second_and_only_phrases_of_the_list()
    {
        var (a, b, pairing) = await PairedAsync(1, NewStake());
        Assert.Equal(HttpStatusCode.Created, (await a.ChatAsync(pairing, 3)).StatusCode);
        var tooSoon = await a.ChatAsync(pairing, 4);
        Assert.Equal(HttpStatusCode.TooManyRequests, tooSoon.StatusCode);
        Assert.NotNull(tooSoon.Headers.RetryAfter);
        league.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Created, (await a.ChatAsync(pairing, 4)).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await b.ChatAsync(pairing, ChatPhrases.All.Count - 1)).StatusCode);
        foreach (int bad in new[] { -1, ChatPhrases.All.Count })
            Assert.Equal(HttpStatusCode.BadRequest, (await b.ChatAsync(pairing, bad)).StatusCode);

        var lines = (await b.ProgressAsync(pairing)).Chat;
        Assert.Equal([(3, false), (4, false), (ChatPhrases.All.Count - 1, true)], lines.Select(l => (l.Phrase, l.Mine)));
        Assert.Empty((await b.ProgressAsync(pairing, chatAfter: lines[^1].Id)).Chat);
        Assert.Equal([3, 4], (await b.ProgressAsync(pairing, chatAfter: 0)).Chat.Where(l => !l.Mine).Select(l => l.Phrase));
        var stranger = await Server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await stranger.ChatAsync(pairing, 0)).StatusCode);
    }

    /// <summary>A seat's entry, as the game makes it out of the pairing.</summary>
    static EntryInfo Entry(PairingState p) => new(p.EntryId, p.RoundId, p.Tier, p.TableLook, p.Seed, p.GameVersion, DateTime.UtcNow.AddDays(1));

    [BackendFact]
    public async Task The_result_compares_verified_scores_and_a_lone_search_later_plays_a_ghost_of_a_verified_run_shot_by_shot()
    {
        int stake = NewStake();
        var (a, b, pairing) = await PairedAsync(0, stake);
        var match = await a.PairingAsync(pairing);
        var played = Matches.Play(Entry(match), a.Id);
        var byB = await b.PairingAsync(pairing);

        // Both seats play the pairing's seed; b hands in a's match, made out as b's own on b's entry, and a higher claim.
        Assert.Equal(match.Seed, byB.Seed);
        var genuine = await a.SubmitAsync(match.EntryId, played.Score, played.Bytes);
        var forged = await b.SubmitAsync(byB.EntryId, played.Score + 1, RecordingFormat.Write(played.Recording with { Entry = byB.EntryId, Player = b.Id, FinalScore = played.Score + 1 }));
        Assert.Equal((HttpStatusCode.Accepted, HttpStatusCode.Accepted), (genuine.StatusCode, forged.StatusCode));
        await a.DecidedAsync((await genuine.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId);
        await b.DecidedAsync((await forged.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId);
        Assert.Equal(new HeadToHeadResult(Outcome.Won, played.Score, null, SubmissionStatus.Verified, SubmissionStatus.Rejected), (await a.PairingAsync(pairing)).Result);
        Assert.Equal(new HeadToHeadResult(Outcome.Lost, null, played.Score, SubmissionStatus.Rejected, SubmissionStatus.Verified), (await b.PairingAsync(pairing)).Result);
        Assert.Null((await a.GetAsync<Leaderboard>("/v1/leaderboards/alltime")).Me); // head to head is off the boards

        // Alone for 10 s: a ghost of the verified run (never the rejected one), on its seed, with its score after every shot.
        var lone = await Server.NewPlayerAsync();
        string key = HeadToHeadCalls.NewKey();
        Assert.Equal(QueueState.Waiting, (await lone.QueueAsync(0, stake, key)).State);
        league.Clock.Advance(TimeSpan.FromSeconds(10));
        var ghosted = await lone.QueueAsync(0, stake, key);
        Assert.Equal(QueueState.Paired, ghosted.State);
        var ghost = await lone.PairingAsync(ghosted.PairingId!.Value);
        Assert.Equal((PairingKind.Ghost, a.Id, match.Seed, match.TableLook), (ghost.Kind, ghost.Opponent.PlayerId, ghost.Seed, ghost.TableLook));
        var timeline = ghost.GhostTimeline!;
        Assert.Equal(played.Recording.Shots.Count, timeline.Count);
        Assert.True(timeline.Zip(timeline.Skip(1)).All(p => p.Second.Step > p.First.Step && p.Second.Score >= p.First.Score), "steps rise, scores never fall");
        Assert.True(timeline[^1].Score <= played.Score);
        // The balls potted by each shot: only more of them, shot by shot, and some by the end of a scoring run.
        Assert.True(timeline.Zip(timeline.Skip(1)).All(p => (p.First.Potted & ~p.Second.Potted) == 0), "a potted ball never comes back");
        Assert.True(played.Score == 0 || timeline[^1].Potted != 0);
        Assert.Equal(HttpStatusCode.Conflict, (await lone.ChatAsync(ghost.PairingId, 0)).StatusCode); // a ghost reads no chat

        // A rematch pairs the same two again, on a fresh seed; asked alone it gets a ghost of that opponent's run.
        await a.QueueAsync(0, stake, HeadToHeadCalls.NewKey(), rematchOf: pairing);
        var again = await b.QueueAsync(0, stake, HeadToHeadCalls.NewKey(), rematchOf: pairing);
        Assert.Equal(QueueState.Paired, again.State);
        var rematch = await b.PairingAsync(again.PairingId!.Value);
        Assert.Equal((PairingKind.Live, a.Id), (rematch.Kind, rematch.Opponent.PlayerId));
        string bKey = HeadToHeadCalls.NewKey();
        await b.QueueAsync(0, stake, bKey, rematchOf: pairing);
        league.Clock.Advance(TimeSpan.FromSeconds(10));
        var alone = await b.QueueAsync(0, stake, bKey, rematchOf: pairing);
        Assert.Equal((PairingKind.Ghost, a.Id), ((await b.PairingAsync(alone.PairingId!.Value)).Kind, (await b.PairingAsync(alone.PairingId!.Value)).Opponent.PlayerId));
    }

    [BackendFact]
    public async Task With_no_head_to_head_run_of_the_tier_a_lone_search_plays_a_ghost_of_another_players_verified_round()
    {
        int stake = NewStake();
        var rounder = await Server.NewPlayerAsync("Rounder");
        var round = (await rounder.RoundsAsync()).Single(r => r.Tier == 1);
        var entry = await rounder.EnterAsync(round.RoundId);
        var played = Matches.Play(entry, rounder.Id);
        var sent = await rounder.SubmitAsync(entry.EntryId, played.Score, played.Bytes);
        Assert.Equal(SubmissionStatus.Verified, (await rounder.DecidedAsync((await sent.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId)).Status);

        var lone = await Server.NewPlayerAsync();
        string key = HeadToHeadCalls.NewKey();
        await lone.QueueAsync(1, stake, key);
        league.Clock.Advance(TimeSpan.FromSeconds(10));
        var ghosted = await lone.QueueAsync(1, stake, key);
        Assert.Equal((QueueState.Paired, false), (ghosted.State, ghosted.Alone));
        var ghost = await lone.PairingAsync(ghosted.PairingId!.Value);
        Assert.Equal((PairingKind.Ghost, rounder.Id, "Rounder", entry.Seed), (ghost.Kind, ghost.Opponent.PlayerId, ghost.Opponent.Name, ghost.Seed));
        Assert.Equal(played.Recording.Shots.Count, ghost.GhostTimeline!.Count);
        Assert.NotEqual(round.RoundId, ghost.RoundId); // played on a pairing's round of its own, not in the day's
    }
}

/// <summary>
/// The tests are declared in the abstract generic class, which xUnit cannot run itself; each sealed
/// subclass runs them all on its own database with its own server and clock.
/// </summary>
public sealed class HeadToHeadTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : HeadToHeadTests<SqliteDatabase>(league);

public sealed class HeadToHeadTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : HeadToHeadTests<PostgresDatabase>(league), IOnPostgres;
