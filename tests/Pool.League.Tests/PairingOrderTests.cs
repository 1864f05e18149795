using Pool.Game.League;
using Pool.League.Data;

namespace Pool.League.Tests;

/// <summary>
/// Of two searches waiting on a stake tier, a new one is paired with the one that has waited longest. Two live
/// searches wait side by side only when their calls cross (on two instances, say); the test lets the older one's
/// call land as that crossing would leave it.
/// </summary>
[Collection(EngineRuntime.Name)]
public abstract class PairingOrderTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    [BackendFact]
    public async Task A_new_search_is_paired_with_the_search_that_has_waited_longest()
    {
        const int stake = 70;
        var older = await Server.NewPlayerAsync("Older");
        var newer = await Server.NewPlayerAsync("Newer");
        var joiner = await Server.NewPlayerAsync("Joiner");
        string olderKey = HeadToHeadCalls.NewKey(), newerKey = HeadToHeadCalls.NewKey();
        var first = await older.QueueAsync(1, stake, olderKey);
        league.Clock.Advance(TimeSpan.FromSeconds(7)); // the older one falls silent: the newer one finds nobody
        var second = await newer.QueueAsync(1, stake, newerKey);
        Assert.Equal((QueueState.Waiting, QueueState.Waiting), (first.State, second.State));
        Assert.True(first.Queued < second.Queued);

        // The older one's next call lands while the newer one's does: both are live and waiting.
        await using (var c = await Server.Db.OpenAsync())
            Assert.Equal(1, await c.ExecAsync("UPDATE h2h_queue SET seen = @now WHERE player_id = @p", null, CancellationToken.None,
                ("@now", Times.ToStored(Times.Now(league.Clock))), ("@p", older.Id)));

        var paired = await joiner.QueueAsync(1, stake, HeadToHeadCalls.NewKey());
        Assert.Equal(QueueState.Paired, paired.State);
        var seen = await joiner.PairingAsync(paired.PairingId!.Value);
        Assert.Equal((older.Id, "Older"), (seen.Opponent.PlayerId, seen.Opponent.Name));
        Assert.Equal(paired.PairingId, (await older.QueueAsync(1, stake, olderKey)).PairingId);
        Assert.Equal((QueueState.Waiting, second.Queued), ((await newer.QueueAsync(1, stake, newerKey)).State, (await newer.QueueAsync(1, stake, newerKey)).Queued));
        await newer.LeaveQueueAsync();
    }
}

public sealed class PairingOrderTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : PairingOrderTests<SqliteDatabase>(league);

public sealed class PairingOrderTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : PairingOrderTests<PostgresDatabase>(league), IOnPostgres;
