namespace Pool.League.Tests;

/// <summary>
/// One server on one fresh database for a test class: SQLite (<see cref="SqliteDatabase"/>) or PostgreSQL
/// (<see cref="PostgresDatabase"/>). With no PostgreSQL to test on (outside CI) nothing is made; the tests are skipped.
/// </summary>
public class LeagueFixture<TDb> : IAsyncLifetime where TDb : TestDatabase, new()
{
    /// <summary>Noon of a day the server's clock starts on; tests that need days of their own move it.</summary>
    public static readonly DateTimeOffset Start = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    public ManualClock Clock { get; } = new(Start);

    TDb? db;
    LeagueApp? server;

    public static bool Skipped => typeof(TDb) == typeof(PostgresDatabase) && PostgresServer.SkipReason is not null;

    public TDb Db => db ?? throw new InvalidOperationException("no database");
    public LeagueApp Server => server ?? throw new InvalidOperationException("no server");

    protected virtual LeagueOptions Options(string database) => LeagueApp.Options(database, Clock);

    public async Task InitializeAsync()
    {
        if (Skipped) return;
        db = new TDb();
        await db.CreateAsync();
        server = await LeagueApp.StartAsync(Options(db.Connection));
        await Prepare();
    }

    /// <summary>What the class needs on its server before its tests run.</summary>
    protected virtual Task Prepare() => Task.CompletedTask;

    /// <summary>Another instance of the server on the same database (as behind a load balancer).</summary>
    public Task<LeagueApp> AnotherInstanceAsync(Func<LeagueOptions, LeagueOptions>? change = null)
    {
        var o = Options(Db.Connection);
        return LeagueApp.StartAsync(change is null ? o : change(o));
    }

    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
        if (db is not null) await db.DisposeAsync();
    }
}
