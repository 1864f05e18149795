using Npgsql;

namespace Pool.League.Tests;

/// <summary>A database of a test class's own, made for it and removed afterwards.</summary>
public abstract class TestDatabase : IAsyncDisposable
{
    /// <summary>What the server's --db takes.</summary>
    public abstract string Connection { get; }

    public abstract Task CreateAsync();

    public abstract ValueTask DisposeAsync();
}

/// <summary>A SQLite file in a temporary folder.</summary>
public sealed class SqliteDatabase : TestDatabase
{
    readonly string folder = Directory.CreateTempSubdirectory("baize-league-test-").FullName;

    public override string Connection => Path.Combine(folder, "league.db");

    public override Task CreateAsync() => Task.CompletedTask;

    public override ValueTask DisposeAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return ValueTask.CompletedTask;
    }
}

/// <summary>A schema of its own on the PostgreSQL server of <see cref="PostgresServer.Variable"/>, dropped afterwards.</summary>
public sealed class PostgresDatabase : TestDatabase
{
    readonly string schema = "league_test_" + Guid.NewGuid().ToString("N");

    public override string Connection => new NpgsqlConnectionStringBuilder(PostgresServer.Required) { SearchPath = schema }.ConnectionString;

    public override async Task CreateAsync()
    {
        await using var c = new NpgsqlConnection(PostgresServer.Required);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", c);
        await cmd.ExecuteNonQueryAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        if (PostgresServer.Connection is null) return;
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(PostgresServer.Required);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
