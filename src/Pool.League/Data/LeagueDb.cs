using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Pool.League.Data;

public enum Dialect { Sqlite, Postgres }

/// <summary>
/// The league's database: PostgreSQL for a server many play on (several instances may share it), or a SQLite file
/// for one on a single machine. Plain ADO.NET; every value goes in as a parameter.
/// </summary>
public sealed class LeagueDb : IAsyncDisposable
{
    readonly string connectionString;
    readonly NpgsqlDataSource? postgres;

    public Dialect Dialect { get; }

    LeagueDb(Dialect dialect, string connectionString)
    {
        Dialect = dialect;
        this.connectionString = connectionString;
        if (dialect == Dialect.Postgres) postgres = NpgsqlDataSource.Create(Prepared(connectionString));
    }

    /// <summary>
    /// The game's polls send the same few statements again and again, and planning the pairing's joins costs more
    /// than running them: the connections keep the statements they send most as prepared ones, unless the
    /// connection string says otherwise.
    /// </summary>
    static string Prepared(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (given.ContainsKey("Max Auto Prepare") || given.ContainsKey("MaxAutoPrepare")) return connectionString;
        return new NpgsqlConnectionStringBuilder(connectionString) { MaxAutoPrepare = 64, AutoPrepareMinUsages = 2 }.ConnectionString;
    }

    /// <summary>What <paramref name="database"/> names (see <see cref="LeagueOptions.Database"/>), with the default file in <paramref name="dataFolder"/>.</summary>
    public static LeagueDb Open(string? database, string dataFolder)
    {
        if (string.IsNullOrWhiteSpace(database))
        {
            Directory.CreateDirectory(dataFolder);
            return Sqlite(Path.Combine(dataFolder, "league.db"));
        }
        database = database.Trim();
        if (database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return new LeagueDb(Dialect.Postgres, PostgresAddress.ToConnectionString(database));
        if (database.Contains('='))
        {
            var keys = new DbConnectionStringBuilder { ConnectionString = database };
            if (keys.ContainsKey("host") || keys.ContainsKey("server")) return new LeagueDb(Dialect.Postgres, database);
            var sqlite = new SqliteConnectionStringBuilder(database);
            if (string.IsNullOrEmpty(sqlite.DataSource)) throw new ArgumentException("the database's connection string names neither a PostgreSQL host nor a SQLite file");
            return Sqlite(sqlite);
        }
        return Sqlite(database);
    }

    static LeagueDb Sqlite(string path) => Sqlite(new SqliteConnectionStringBuilder { DataSource = path });

    static LeagueDb Sqlite(SqliteConnectionStringBuilder b)
    {
        if (b.DataSource != ":memory:" && b.Mode != SqliteOpenMode.Memory)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(b.DataSource));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        b.Pooling = true;
        if (b.DefaultTimeout < 30) b.DefaultTimeout = 30;
        return new LeagueDb(Dialect.Sqlite, b.ToString());
    }

    /// <summary>Where the data is, without a password: for the log.</summary>
    public string Describe()
    {
        if (Dialect == Dialect.Postgres)
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            return $"PostgreSQL {b.Host}:{b.Port}/{b.Database}" + (string.IsNullOrEmpty(b.SearchPath) ? "" : $" (schema {b.SearchPath})");
        }
        return "SQLite " + new SqliteConnectionStringBuilder(connectionString).DataSource;
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres is not null) return await postgres.OpenConnectionAsync(ct);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        // Readers never wait for the writer in WAL; a writer waits its turn for a while rather than failing at once.
        await c.ExecAsync("PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL", null, ct);
        return c;
    }

    /// <summary>
    /// A transaction that is going to write. On SQLite it takes the write lock at once (BEGIN IMMEDIATE), so a
    /// transaction that reads first never finds itself unable to write later.
    /// </summary>
    public async Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct = default) =>
        c is SqliteConnection s ? s.BeginTransaction(deferred: false) : await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

    /// <summary>The file in WAL mode (once; it is a property of the file), before anything else is done with it.</summary>
    internal async Task PrepareAsync(CancellationToken ct)
    {
        if (Dialect != Dialect.Sqlite) return;
        await using var c = await OpenAsync(ct);
        await c.ExecAsync("PRAGMA journal_mode = WAL", null, ct);
    }

    public async ValueTask DisposeAsync()
    {
        if (postgres is not null) await postgres.DisposeAsync();
        else SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }
}

/// <summary>A <c>postgres://user:password@host:port/database?sslmode=require</c> address as an Npgsql connection string.</summary>
static class PostgresAddress
{
    public static string ToConnectionString(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            throw new ArgumentException("the PostgreSQL address is not of the form postgres://user:password@host:port/database");
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        if (uri.Port > 0) b.Port = uri.Port;
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        var db = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (db.Length > 0) b.Database = db;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            string key = Uri.UnescapeDataString(kv[0]), value = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            b[key.Equals("sslmode", StringComparison.OrdinalIgnoreCase) ? "SSL Mode" : key] = value;
        }
        return b.ConnectionString;
    }
}
