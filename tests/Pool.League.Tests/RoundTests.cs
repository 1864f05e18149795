using System.Net;
using System.Net.Http.Json;
using Pool.Game.League;
using Pool.Game.Replay;
using Pool.League.Data;

namespace Pool.League.Tests;

public abstract class RoundTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    /// <summary>Each test on a day of its own, so the rounds it sees are the ones it made.</summary>
    static DateTimeOffset Day(int n) => LeagueFixture<TDb>.Start.AddDays(n);

    static DateTimeOffset Midnight(int n) => new(Day(n).UtcDateTime.Date, TimeSpan.Zero);

    static async Task<long> CountAsync(LeagueApp app, string sql, params (string, object?)[] ps)
    {
        await using var c = await app.Db.OpenAsync();
        return await c.LongAsync(sql, null, default, ps) ?? 0;
    }

    [BackendFact]
    public async Task A_day_has_one_round_a_tier_open_from_midnight_to_midnight()
    {
        league.Clock.Set(Midnight(1).AddHours(0.5));
        var player = await Server.NewPlayerAsync();
        var rounds = await player.RoundsAsync();
        Assert.Equal([0, 1, 2], rounds.Select(r => r.Tier));
        string day = Day(1).ToString("yyyy-MM-dd");
        foreach (var r in rounds)
        {
            Assert.Equal(r.Tier % 3, r.TableLook);
            Assert.Equal(day, r.Day);
            Assert.Equal(Day(1).UtcDateTime.Date, r.Opens);
            Assert.Equal(DateTimeKind.Utc, r.Opens.Kind);
            Assert.Equal(Day(1).UtcDateTime.Date.AddDays(1), r.Closes);
        }

        // Later the same day, and from another player: the same rounds.
        league.Clock.Set(Midnight(1).AddHours(23.9));
        Assert.Equal(rounds, await (await Server.NewPlayerAsync()).RoundsAsync());
        Assert.Equal(3, await CountAsync(Server, "SELECT COUNT(*) FROM rounds WHERE day = @d", ("@d", day)));

        // At midnight the next day's rounds.
        league.Clock.Set(Midnight(2));
        var next = await player.RoundsAsync();
        Assert.Equal([0, 1, 2], next.Select(r => r.Tier));
        Assert.All(next, r => Assert.Equal(Day(2).ToString("yyyy-MM-dd"), r.Day));
        Assert.Empty(next.Select(r => r.RoundId).Intersect(rounds.Select(r => r.RoundId)));
    }

    [BackendFact]
    public async Task Two_instances_on_one_database_make_one_round_a_tier_between_them()
    {
        league.Clock.Set(Day(3));
        await using var other = await league.AnotherInstanceAsync();
        var here = await Server.NewPlayerAsync();
        var there = await other.NewPlayerAsync();
        // Both instances asked at once, several times over: whoever makes a round, everyone gets the same ones.
        var asked = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => (i % 2 == 0 ? here : there).RoundsAsync()));
        Assert.All(asked, rounds => Assert.Equal(asked[0], rounds));
        Assert.Equal(3, await CountAsync(Server, "SELECT COUNT(*) FROM rounds WHERE day = @d", ("@d", Day(3).ToString("yyyy-MM-dd"))));
    }

    [BackendFact]
    public async Task An_entry_gives_the_rounds_seed_while_it_is_open()
    {
        league.Clock.Set(Day(4));
        var player = await Server.NewPlayerAsync();
        var round = (await player.RoundsAsync())[1];
        var first = await player.EnterAsync(round.RoundId);
        var second = await (await Server.NewPlayerAsync()).EnterAsync(round.RoundId);
        var again = await player.EnterAgainAsync(round.RoundId);
        Assert.Equal(round.RoundId, first.RoundId);
        Assert.Equal(1, first.Tier);
        Assert.Equal(1, first.TableLook);
        Assert.Equal(BuildVersion.Current, first.GameVersion);
        Assert.Equal(round.Closes, first.Closes);
        Assert.True(first.Seed >= 0);
        Assert.Equal(first.Seed, second.Seed);
        Assert.Equal(first, again); // the player's one entry of the round
        Assert.NotEqual(first.EntryId, second.EntryId);

        // The rounds of a day have seeds of their own.
        var seeds = new List<int>();
        var newcomer = await Server.NewPlayerAsync();
        foreach (var r in await newcomer.RoundsAsync()) seeds.Add((await newcomer.EnterAsync(r.RoundId)).Seed);
        Assert.Equal(3, seeds.Distinct().Count());

        var missing = await player.Http.PostAsync("/v1/rounds/999999999/entries", null);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal("application/problem+json", missing.Content.Headers.ContentType?.MediaType);

        league.Clock.Set(Midnight(5));
        var closed = await player.Http.PostAsync($"/v1/rounds/{round.RoundId}/entries", null);
        Assert.Equal(HttpStatusCode.Conflict, closed.StatusCode);
        Assert.Equal("application/problem+json", closed.Content.Headers.ContentType?.MediaType);
    }

    [BackendFact]
    public async Task Two_instances_starting_at_once_on_a_new_database_set_up_its_schema_once()
    {
        await using var db = new TDb();
        await db.CreateAsync();
        var options = LeagueApp.Options(db.Connection, league.Clock);
        var started = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => LeagueApp.StartAsync(options))));
        try
        {
            Assert.Equal(Migrations.StepCount, await CountAsync(started[0], "SELECT COUNT(*) FROM schema_version")); // each step once
            Assert.Equal(Migrations.Latest, await CountAsync(started[0], "SELECT MAX(version) FROM schema_version"));
            var player = await started[1].NewPlayerAsync();
            Assert.Equal(3, (await player.RoundsAsync()).Length);
        }
        finally
        {
            foreach (var s in started) await s.DisposeAsync();
        }
    }
}

public sealed class RoundTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : RoundTests<SqliteDatabase>(league);

public sealed class RoundTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : RoundTests<PostgresDatabase>(league), IOnPostgres;
