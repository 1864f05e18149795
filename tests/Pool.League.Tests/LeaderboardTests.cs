using System.Net;
using System.Net.Http.Json;
using Pool.Game.League;
using Pool.League.Data;

namespace Pool.League.Tests;

/// <summary>
/// The boards, over submissions put straight into the database as decided (the verification tests hand in real
/// matches; a board only reads what was decided).
/// </summary>
public abstract class LeaderboardTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    static DateTimeOffset Day(int n) => LeagueFixture<TDb>.Start.AddDays(n);

    /// <summary>
    /// A decided submission of <paramref name="player"/>'s entry to <paramref name="round"/>, handed in at <paramref name="at"/>.
    /// A player's second match of a round is on an entry as a database from before one entry per player per round
    /// may hold (each one but the first marked in dup), which the boards still rank by the player's best.
    /// </summary>
    async Task<long> Decided(TestPlayer player, RoundInfo round, int score, DateTime at, string status = SubmissionStatus.Verified)
    {
        var r = await player.Http.PostAsync($"/v1/rounds/{round.RoundId}/entries", null);
        Assert.True(r.IsSuccessStatusCode, $"entry: {(int)r.StatusCode}");
        var entry = (await r.Content.ReadFromJsonAsync<EntryInfo>(LeagueApp.Json))!;
        await using var c = await Server.Db.OpenAsync();
        long entryId = entry.EntryId;
        if (entry.SubmissionId is not null)
        {
            entryId = (await c.LongAsync("INSERT INTO entries (round_id, player_id, created, dup) VALUES (@r, @p, 0, -1) RETURNING id", null, default,
                ("@r", round.RoundId), ("@p", player.Id)))!.Value;
            await c.ExecAsync("UPDATE entries SET dup = id WHERE id = @id", null, default, ("@id", entryId));
        }
        return await c.LongAsync(
            """
            INSERT INTO submissions (entry_id, round_id, player_id, idempotency_key, body_hash, claimed_score, recording, status, verified_score, submitted, decided)
            VALUES (@entry, @round, @player, @key, 'x', @score, @rec, @status, @verified, @at, @at)
            RETURNING id
            """, null, default,
            ("@entry", entryId), ("@round", round.RoundId), ("@player", player.Id), ("@key", Guid.NewGuid().ToString("N")), ("@score", (long)score),
            ("@rec", new byte[] { 1 }), ("@status", status), ("@verified", status == SubmissionStatus.Verified ? score : null), ("@at", Times.ToStored(at))) ?? 0;
    }

    [BackendFact]
    public async Task A_round_ranks_each_players_best_verified_score_ties_to_the_earlier_and_shows_the_top_ten_and_me()
    {
        league.Clock.Set(Day(1));
        var players = new List<TestPlayer>();
        for (int i = 0; i < 13; i++) players.Add(await Server.NewPlayerAsync(i % 2 == 0 ? $"Player {i}" : null));
        var round = (await players[0].RoundsAsync())[0];
        var otherTier = (await players[0].RoundsAsync())[1];
        var t = Day(1).UtcDateTime;

        await Decided(players[0], round, 900, t.AddMinutes(1));
        await Decided(players[1], round, 800, t.AddMinutes(1));
        await Decided(players[1], round, 950, t.AddMinutes(5));               // the best of two (entries from before one a round)
        await Decided(players[2], round, 500, t.AddMinutes(9));
        await Decided(players[3], round, 500, t.AddMinutes(3));               // the same score earlier: ahead
        await Decided(players[4], round, 400, t.AddMinutes(2));
        await Decided(players[5], round, 400, t.AddMinutes(2));               // the same score at the same time: by id
        for (int i = 6; i < 12; i++) await Decided(players[i], round, 300 - i, t.AddMinutes(i));
        await Decided(players[12], round, 5_000, t, SubmissionStatus.Rejected);
        await Decided(players[12], round, 6_000, t, SubmissionStatus.Pending);
        await Decided(players[2], round, 7_000, t, SubmissionStatus.Rejected);
        await Decided(players[11], otherTier, 9_000, t);                      // another round's

        var board = await players[11].GetAsync<Leaderboard>($"/v1/leaderboards/rounds/{round.RoundId}");
        Assert.Equal($"round {round.RoundId}", board.Board);
        Assert.Equal(12, board.Players);
        Assert.Equal(
            [(1, 1, 950), (2, 0, 900), (3, 3, 500), (4, 2, 500), (5, 4, 400), (6, 5, 400), (7, 6, 294), (8, 7, 293), (9, 8, 292), (10, 9, 291)],
            board.Top.Select(r => (r.Rank, players.FindIndex(p => p.Id == r.PlayerId), r.Score)));
        Assert.Equal("Player 0", board.Top[1].Name);
        Assert.Null(board.Top[0].Name);
        Assert.Equal(t.AddMinutes(5), board.Top[0].Submitted);
        Assert.Equal(new BoardRow(12, players[11].Id, null, 289, t.AddMinutes(11)), board.Me);

        var mine = await players[0].GetAsync<Leaderboard>($"/v1/leaderboards/rounds/{round.RoundId}");
        Assert.Equal(board.Top[1], mine.Me);
        Assert.Null((await players[12].GetAsync<Leaderboard>($"/v1/leaderboards/rounds/{round.RoundId}")).Me);

        var empty = await players[0].GetAsync<Leaderboard>($"/v1/leaderboards/rounds/{(await players[0].RoundsAsync())[2].RoundId}");
        Assert.Equal((0, 0), (empty.Players, empty.Top.Count));
        Assert.Null(empty.Me);
        Assert.Equal(HttpStatusCode.NotFound, (await players[0].Http.GetAsync("/v1/leaderboards/rounds/987654321")).StatusCode);
    }

    [BackendFact]
    public async Task The_daily_and_all_time_boards_take_a_days_rounds_and_every_round_by_tier_or_all()
    {
        var a = await Server.NewPlayerAsync("A");
        var b = await Server.NewPlayerAsync("B");
        league.Clock.Set(Day(10));
        var today = await a.RoundsAsync();
        var t = Day(10).UtcDateTime;
        // Scores far above any other test's, so the all-time boards' first rows are these.
        await Decided(a, today[0], 9_000_100, t);
        await Decided(a, today[1], 9_000_300, t);
        await Decided(b, today[1], 9_000_200, t);
        league.Clock.Set(Day(11));
        var tomorrow = await a.RoundsAsync();
        await Decided(b, tomorrow[0], 9_000_400, Day(11).UtcDateTime);

        string day = Day(10).ToString("yyyy-MM-dd");
        var daily = await a.GetAsync<Leaderboard>($"/v1/leaderboards/daily/{day}");
        Assert.Equal($"daily {day}", daily.Board);
        Assert.Equal([(a.Id, 9_000_300), (b.Id, 9_000_200)], daily.Top.Select(r => (r.PlayerId, r.Score)));
        Assert.Equal(2, daily.Players);
        var dailyTier0 = await b.GetAsync<Leaderboard>($"/v1/leaderboards/daily/{day}?tier=0");
        Assert.Equal($"daily {day} tier 0", dailyTier0.Board);
        Assert.Equal([(a.Id, 9_000_100)], dailyTier0.Top.Select(r => (r.PlayerId, r.Score)));
        Assert.Null(dailyTier0.Me);

        var ever = await a.GetAsync<Leaderboard>("/v1/leaderboards/alltime");
        Assert.Equal("all time", ever.Board);
        Assert.Equal([(b.Id, 9_000_400), (a.Id, 9_000_300)], ever.Top.Take(2).Select(r => (r.PlayerId, r.Score)));
        Assert.Equal(new BoardRow(2, a.Id, "A", 9_000_300, t), ever.Me);
        var everTier1 = await a.GetAsync<Leaderboard>("/v1/leaderboards/alltime?tier=1");
        Assert.Equal("all time tier 1", everTier1.Board);
        Assert.Equal([(a.Id, 9_000_300), (b.Id, 9_000_200)], everTier1.Top.Take(2).Select(r => (r.PlayerId, r.Score)));

        foreach (var bad in new[] { "/v1/leaderboards/daily/2026-13-01", "/v1/leaderboards/daily/today", "/v1/leaderboards/daily/2026-1-01",
                     $"/v1/leaderboards/daily/{day}?tier=3", "/v1/leaderboards/alltime?tier=-1", "/v1/leaderboards/alltime?tier=x" })
        {
            var r = await a.Http.GetAsync(bad);
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{bad}: {(int)r.StatusCode}");
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        }
    }
}

public sealed class LeaderboardTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : LeaderboardTests<SqliteDatabase>(league);

public sealed class LeaderboardTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : LeaderboardTests<PostgresDatabase>(league), IOnPostgres;
