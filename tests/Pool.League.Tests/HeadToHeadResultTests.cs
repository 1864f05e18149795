/*
 * Plays out head-to-head pairings against a clock the tests move by hand, to pin down when a
 * silent opponent counts as gone and that a decided result never changes. PairedAsync seats two
 * new players, and the tests then advance the clock and read the pairing through one of them.
 * Further league instances are started to act as a restart or as a second server for the same
 * pairing. Silence is measured from a player's last call, so the order of calls and clock steps
 * matters.
 */
using System.Net.Http.Json;
using Pool.Game.League;

namespace Pool.League.Tests;

/// <summary>
/// Who counts as gone, and the result decided once: a silent player's lost connection and grace, a league's restart
/// giving every seat its grace again, and the one stored result both seats (on any instance) read.
/// </summary>
[Collection(EngineRuntime.Name)]
public abstract class HeadToHeadResultTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    /// <summary>
    /// Every pair gets a stake of its own (5010, 5020 and so on), so a search meets only its
    /// intended partner. A static field of a generic class exists once per database type, so each
    /// backend counts separately.
    /// </summary>
    static int stakes = 5000;
    static int NewStake() => Interlocked.Add(ref stakes, 10);

    /// <summary>
    /// Ada searches first and finds nobody, so Bea's search with the same tier and stake makes the
    /// pairing. Ada then asks again with her first key, now that the pairing exists.
    /// </summary>
    async Task<(TestPlayer A, TestPlayer B, long Pairing)> PairedAsync()
    {
        int stake = NewStake();
        var a = await Server.NewPlayerAsync("Ada");
        var b = await Server.NewPlayerAsync("Bea");
        string ka = HeadToHeadCalls.NewKey();
        await a.QueueAsync(0, stake, ka);
        var paired = await b.QueueAsync(0, stake, HeadToHeadCalls.NewKey());
        Assert.Equal(QueueState.Paired, paired.State);
        await a.QueueAsync(0, stake, ka);
        return (a, b, paired.PairingId!.Value);
    }

    /// <summary>
    /// Gathers from the pairing what Matches needs to play it. The last value is not the league's:
    /// it is a day from now by the machine's clock, not the test clock.
    /// </summary>
    static EntryInfo Entry(PairingState p) => new(p.EntryId, p.RoundId, p.Tier, p.TableLook, p.Seed, p.GameVersion, DateTime.UtcNow.AddDays(1));

    /// <summary>
    /// Submits under the seat's own entry and returns the submission's id, which DecidedAsync
    /// takes. A refusal fails here with the league's answer as the message.
    /// </summary>
    static async Task<long> HandInAsync(TestPlayer p, PairingState state, PlayedMatch match)
    {
        var sent = await p.SubmitAsync(state.EntryId, match.Score, match.Bytes);
        Assert.True(sent.IsSuccessStatusCode, await sent.Content.ReadAsStringAsync());
        return (await sent.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId;
    }

    [BackendFact]
    public async Task A_silent_player_loses_its_connection_at_once_and_counts_as_gone_only_after_the_grace_with_nothing_handed_in()
    {
        // The seconds stand on both sides of each limit: 1 is still connected and 7 is not; 44 is
        // within the grace and 46 is past it.
        var cases = new (string Name, int SilentSeconds, bool HandsIn, bool RestartAfter, bool Connected, bool Gone)[]
        {
            ("just heard from", 1, false, false, true, false),
            ("past the presence window", 7, false, false, false, false),
            ("within the grace", 44, false, false, false, false),
            ("past the grace", 46, false, false, false, true),
            ("past the grace with its match handed in", 46, true, false, false, false),
            ("past the grace, but the league started again since", 46, false, true, false, false),
        };
        PlayedMatch? played = null;
        foreach (var c in cases)
        {
            var (a, b, pairing) = await PairedAsync();
            // Bea's progress report starts her silence; only the case that hands in has later
            // calls from her, made before the clock is advanced.
            await b.ProgressAsync(pairing, score: 80, shots: 1, step: 400);
            if (c.HandsIn)
            {
                var mine = await b.PairingAsync(pairing);
                played ??= Matches.Play(Entry(mine), b.Id);
                await HandInAsync(b, mine, Matches.As(played, Entry(mine), b.Id));
            }
            league.Clock.Advance(TimeSpan.FromSeconds(c.SilentSeconds));
            // Started after the silence, so the new grace counts from this moment. Ada still asks
            // the first instance, which must therefore take account of a start made by another
            // one.
            await using var restarted = c.RestartAfter ? await league.AnotherInstanceAsync() : null;
            var seen = (await a.ProgressAsync(pairing)).Opponent;
            Assert.True((c.Connected, c.Gone, false) == (seen.Connected, seen.Gone, seen.Left), $"{c.Name}: connected {seen.Connected}, gone {seen.Gone}, left {seen.Left}");
        }

        // The grace a start gave runs out like any other.
        var (x, y, again) = await PairedAsync();
        league.Clock.Advance(TimeSpan.FromSeconds(40));
        await using (await league.AnotherInstanceAsync())
        {
            // Now 84 seconds since the silent player's last call but only 44 since the start, so
            // not gone; two more make 46 and the grace is over.
            league.Clock.Advance(TimeSpan.FromSeconds(44));
            Assert.False((await x.ProgressAsync(again)).Opponent.Gone);
            league.Clock.Advance(TimeSpan.FromSeconds(2));
            Assert.True((await x.ProgressAsync(again)).Opponent.Gone);
        }
    }

    [BackendFact]
    public async Task The_result_is_decided_once_and_both_seats_on_any_instance_read_the_same_one_whatever_comes_after()
    {
        var (a, b, pairing) = await PairedAsync();
        var byA = await a.PairingAsync(pairing);
        var played = Matches.Play(Entry(byA), a.Id);
        await a.DecidedAsync(await HandInAsync(a, byA, played));

        // Bea's connection is lost: Ada is told so and waits; past the grace Bea counts as gone and Ada's win is kept.
        league.Clock.Advance(TimeSpan.FromSeconds(10));
        var waiting = await a.ProgressAsync(pairing, score: played.Score, finished: true);
        Assert.Equal((false, false, (HeadToHeadResult?)null), (waiting.Opponent.Connected, waiting.Opponent.Gone, waiting.Result));
        // Makes 50 seconds of silence in all, past the grace, where the 10 above only cost Bea her
        // connection.
        league.Clock.Advance(TimeSpan.FromSeconds(40));
        // The same result from each seat: own score and status come first, then the other's. Bea
        // handed nothing in, so her score is null and her status is Left.
        var won = new HeadToHeadResult(Outcome.Won, played.Score, null, SubmissionStatus.Verified, QueueState.Left);
        var lost = new HeadToHeadResult(Outcome.Lost, null, played.Score, QueueState.Left, SubmissionStatus.Verified);
        Assert.Equal(won, (await a.ProgressAsync(pairing, score: played.Score, finished: true)).Result);

        // Bea comes back and hands in her match (the same strikes: the same score, so it would have counted): the
        // result stands as decided, for her too, here and on another instance, before and after her verdict.
        var byB = await b.ProgressAsync(pairing, score: 10, shots: 1);
        Assert.Equal(lost, byB.Result);
        // The late match is still accepted and judged, though it can no longer change the result.
        // Matches.As puts Ada's strikes under Bea's entry and id, so no second match has to be
        // played.
        await b.DecidedAsync(await HandInAsync(b, byB, Matches.As(played, Entry(byB), b.Id)));
        await using var other = await league.AnotherInstanceAsync();
        // Both players are read through both instances, and by both calls that return a result, as
        // either could decide it anew.
        foreach (var (who, expected) in new[] { (a, won), (b, lost), (other.Player(a.Id, a.Secret), won), (other.Player(b.Id, b.Secret), lost) })
        {
            Assert.Equal(expected, (await who.PairingAsync(pairing)).Result);
            Assert.Equal(expected, (await who.ProgressAsync(pairing, finished: true)).Result);
        }
        await using var c = await Server.Db.OpenAsync();
        // Two rows for the two seats: neither the repeated reads nor Bea's late match has stored
        // another.
        Assert.Equal(2L, await Pool.League.Data.Sql.LongAsync(c, "SELECT COUNT(*) FROM h2h_results WHERE pairing_id = @p", null, default, ("@p", pairing)));
    }
}

/// <summary>
/// xUnit makes one fixture for each test class, so both tests here share a league and its clock.
/// Neither sets the clock back, so a test must count from its own calls and not from a fixed time.
/// </summary>
public sealed class HeadToHeadResultTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : HeadToHeadResultTests<SqliteDatabase>(league);

public sealed class HeadToHeadResultTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : HeadToHeadResultTests<PostgresDatabase>(league), IOnPostgres;
