using System.Net;
using System.Text.Json;

namespace Pool.League.Tests;

/// <summary>A board asked for that is not there, or asked for wrongly: the status and the league's words for it, as a client shows them.</summary>
[Collection(EngineRuntime.Name)]
public abstract class LeaderboardProblemTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    [BackendFact]
    public async Task A_board_asked_for_wrongly_is_answered_with_the_problem_in_the_league_s_words()
    {
        var player = await league.Server.NewPlayerAsync();
        int tiers = new LeagueOptions().TierCount;
        string tierError = $"a rule tier, 0 to {tiers - 1}";
        (string Url, HttpStatusCode Status, string? Field, string Words)[] cases =
        [
            ("/v1/leaderboards/rounds/999999", HttpStatusCode.NotFound, null, "there is no round 999999"),
            ("/v1/leaderboards/daily/2026-13-01", HttpStatusCode.BadRequest, "day", "a UTC day, yyyy-MM-dd"),
            ("/v1/leaderboards/daily/2026-1-01", HttpStatusCode.BadRequest, "day", "a UTC day, yyyy-MM-dd"),
            ("/v1/leaderboards/daily/2026-01-01?tier=-1", HttpStatusCode.BadRequest, "tier", tierError),
            ($"/v1/leaderboards/daily/2026-01-01?tier={tiers}", HttpStatusCode.BadRequest, "tier", tierError),
            ($"/v1/leaderboards/alltime?tier={tiers}", HttpStatusCode.BadRequest, "tier", tierError),
            ("/v1/leaderboards/alltime?tier=-1", HttpStatusCode.BadRequest, "tier", tierError),
        ];
        foreach (var (url, status, field, words) in cases)
        {
            var r = await player.Http.GetAsync(url);
            var problem = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
            string said = field is null ? problem.GetProperty("detail").GetString()! : problem.GetProperty("errors").GetProperty(field)[0].GetString()!;
            Assert.Equal((status, words), (r.StatusCode, said));
        }
        // The edges of the tiers are boards.
        foreach (var url in new[] { "/v1/leaderboards/alltime?tier=0", $"/v1/leaderboards/alltime?tier={tiers - 1}", $"/v1/leaderboards/daily/2026-01-01?tier={tiers - 1}" })
            Assert.Equal(HttpStatusCode.OK, (await player.Http.GetAsync(url)).StatusCode);
    }
}

public sealed class LeaderboardProblemTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : LeaderboardProblemTests<SqliteDatabase>(league);

public sealed class LeaderboardProblemTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : LeaderboardProblemTests<PostgresDatabase>(league), IOnPostgres;
