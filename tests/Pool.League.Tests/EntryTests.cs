using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Pool.Game.League;
using Pool.League.Api;
using Pool.League.Data;

namespace Pool.League.Tests;

/// <summary>One entry per player per round: entering again, entering at once on two instances, and a database from before the rule.</summary>
public abstract class EntryTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    static async Task<long> CountAsync(LeagueApp app, string sql, params (string, object?)[] ps)
    {
        await using var c = await app.Db.OpenAsync();
        return await c.LongAsync(sql, null, default, ps) ?? 0;
    }

    [BackendFact]
    public async Task Entering_a_round_again_gives_the_first_entry_and_once_handed_in_its_submission()
    {
        var player = await Server.NewPlayerAsync();
        var round = (await player.RoundsAsync())[2];
        var first = await player.EnterAsync(round.RoundId);
        Assert.Null(first.SubmissionId);
        Assert.Null(first.SubmissionStatus);
        Assert.Equal(first, await player.EnterAgainAsync(round.RoundId));

        // Another player's entry is its own, on the same seed; the first player's other rounds are entries of their own too.
        var other = await (await Server.NewPlayerAsync()).EnterAsync(round.RoundId);
        Assert.NotEqual(first.EntryId, other.EntryId);
        Assert.Equal(first.Seed, other.Seed);
        var elsewhere = await player.EnterAsync((await player.RoundsAsync())[0].RoundId);
        Assert.NotEqual(first.EntryId, elsewhere.EntryId);

        // Handed in: entering again says so, as the submission stands (pending, then decided: this one is no match).
        var sent = (await (await player.SubmitAsync(first.EntryId, 10, Matches.HeaderOnly(first, player.Id))).Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!;
        var pending = await player.EnterAgainAsync(round.RoundId);
        Assert.Equal(first with { SubmissionId = sent.SubmissionId, SubmissionStatus = pending.SubmissionStatus }, pending);
        var decided = await player.DecidedAsync(sent.SubmissionId);
        Assert.Equal(first with { SubmissionId = sent.SubmissionId, SubmissionStatus = SubmissionStatus.Rejected }, await player.EnterAgainAsync(round.RoundId));
        Assert.Equal(SubmissionStatus.Rejected, decided.Status);
        Assert.Equal(1, await CountAsync(Server, "SELECT COUNT(*) FROM entries WHERE round_id = @r AND player_id = @p", ("@r", round.RoundId), ("@p", player.Id)));
    }

    [BackendFact]
    public async Task One_player_entering_a_round_at_once_on_two_instances_gets_one_entry()
    {
        await using var other = await league.AnotherInstanceAsync();
        var player = await Server.NewPlayerAsync();
        var there = other.Player(player.Id, player.Secret).Http;
        var round = (await player.RoundsAsync())[1];
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() =>
            (i % 2 == 0 ? player.Http : there).PostAsync($"/v1/rounds/{round.RoundId}/entries", null))));
        var entries = new List<EntryInfo>();
        foreach (var r in answers)
        {
            Assert.True(r.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK, $"{(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            entries.Add((await r.Content.ReadFromJsonAsync<EntryInfo>(LeagueApp.Json))!);
        }
        Assert.Equal(1, answers.Count(r => r.StatusCode == HttpStatusCode.Created));
        Assert.Single(entries.Distinct());
        Assert.Equal(1, await CountAsync(Server, "SELECT COUNT(*) FROM entries WHERE round_id = @r AND player_id = @p", ("@r", round.RoundId), ("@p", player.Id)));
    }

    [BackendFact]
    public async Task A_database_holding_several_entries_of_a_player_in_a_round_keeps_them_all_at_step_4()
    {
        await using var db = new TDb();
        await db.CreateAsync();
        var now = league.Clock.GetUtcNow();
        long open = now.AddHours(-1).ToUnixTimeMilliseconds(), closes = now.AddHours(1).ToUnixTimeMilliseconds();
        string old = Guid.NewGuid().ToString("N"), other = Guid.NewGuid().ToString("N");
        var secret = RandomNumberGenerator.GetBytes(Credentials.SecretBytes);
        long r1, r2;
        long[] e;
        await using (var before = LeagueDb.Open(db.Connection, Path.GetTempPath()))
        {
            Assert.Equal([1, 2, 3], await Migrations.ApplyAsync(before, league.Clock, upTo: 3));
            await using var c = await before.OpenAsync();
            foreach (var p in new[] { old, other })
                await c.ExecAsync("INSERT INTO players (id, secret_hash, name, created) VALUES (@id, @hash, NULL, 0)", null, default, ("@id", p), ("@hash", Credentials.Hash(secret)));
            async Task<long> Round(int tier) => (await c.LongAsync(
                "INSERT INTO rounds (tier, day, seed, table_look, opens, closes) VALUES (@tier, 'before', 77, 0, @open, @closes) RETURNING id", null, default,
                ("@tier", (long)tier), ("@open", open), ("@closes", closes)))!.Value;
            r1 = await Round(0);
            r2 = await Round(1);
            async Task<long> Entry(long round, string player) => (await c.LongAsync(
                "INSERT INTO entries (round_id, player_id, created) VALUES (@r, @p, 0) RETURNING id", null, default, ("@r", round), ("@p", player)))!.Value;
            e = [await Entry(r1, old), await Entry(r1, old), await Entry(r1, other), await Entry(r1, old), await Entry(r2, old)];
            // The old player's second entry was handed in and verified; its fourth has a head-to-head seat.
            await c.ExecAsync(
                """
                INSERT INTO submissions (entry_id, round_id, player_id, idempotency_key, body_hash, claimed_score, recording, status, verified_score, submitted, decided)
                VALUES (@e, @r, @p, 'before-key-1', 'x', 500, @rec, 'verified', 500, @t, @t)
                """, null, default, ("@e", e[1]), ("@r", r1), ("@p", old), ("@rec", new byte[] { 1 }), ("@t", open));
            long pairing = (await c.LongAsync("INSERT INTO h2h_pairings (round_id, kind, stake, created) VALUES (@r, 'live', 0, 0) RETURNING id", null, default, ("@r", r1)))!.Value;
            await c.ExecAsync("INSERT INTO h2h_seats (pairing_id, player_id, entry_id, avatar, seen) VALUES (@pa, @p, @e, 1, 0)", null, default,
                ("@pa", pairing), ("@p", old), ("@e", e[3]));
        }

        await using var server = await LeagueApp.StartAsync(LeagueApp.Options(db.Connection, league.Clock));
        Assert.Equal(Migrations.Latest, await CountAsync(server, "SELECT MAX(version) FROM schema_version"));
        await using (var c = await server.Db.OpenAsync())
        {
            var rows = await c.QueryAsync("SELECT id, dup FROM entries ORDER BY id", null, r => (r.Long(0), r.Long(1)), default);
            Assert.Equal([(e[0], 0L), (e[1], e[1]), (e[2], 0L), (e[3], e[3]), (e[4], 0L)], rows);
        }
        Assert.Equal(e[3], await CountAsync(server, "SELECT entry_id FROM h2h_seats"));

        // Entering again gives the first of them, with the match the player handed in on another; the board keeps it.
        var player = server.Player(old, Credentials.ToText(secret));
        var again = await player.EnterAgainAsync(r1);
        Assert.Equal((e[0], r1, 77), (again.EntryId, again.RoundId, again.Seed));
        Assert.Equal(SubmissionStatus.Verified, again.SubmissionStatus);
        Assert.Equal(await CountAsync(server, "SELECT id FROM submissions WHERE entry_id = @e", ("@e", e[1])), again.SubmissionId);
        Assert.Equal((e[4], (long?)null), ((await player.EnterAgainAsync(r2)).EntryId, (await player.EnterAgainAsync(r2)).SubmissionId));
        var board = await player.GetAsync<Leaderboard>($"/v1/leaderboards/rounds/{r1}");
        Assert.Equal([(old, 500)], board.Top.Select(r => (r.PlayerId, r.Score)));

        // Newcomers to the round get an entry of their own, once.
        var newcomer = await server.NewPlayerAsync();
        var entry = await newcomer.EnterAsync(r1);
        Assert.Equal(entry, await newcomer.EnterAgainAsync(r1));
        Assert.Equal(6, await CountAsync(server, "SELECT COUNT(*) FROM entries"));
    }
}

public sealed class EntryTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : EntryTests<SqliteDatabase>(league);

public sealed class EntryTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : EntryTests<PostgresDatabase>(league), IOnPostgres;
