using System.Data.Common;

namespace Pool.League.Data;

/// <summary>Commands with their parameters, and rows read off them.</summary>
public static class Sql
{
    public static DbCommand Command(this DbConnection c, string sql, DbTransaction? tx, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection c, string sql, DbTransaction? tx, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = c.Command(sql, tx, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    public static async Task<List<T>> QueryAsync<T>(this DbConnection c, string sql, DbTransaction? tx, Func<DbDataReader, T> row, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = c.Command(sql, tx, parameters);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<T>();
        while (await r.ReadAsync(ct)) rows.Add(row(r));
        return rows;
    }

    /// <summary>
    /// Statements sent together in one round trip, run in order: those before the last only write; the rows are the
    /// last one's, which sees what they wrote.
    /// </summary>
    public static async Task<List<T>> QueryAfterAsync<T>(this DbConnection c, string sql, DbTransaction? tx, Func<DbDataReader, T> row, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = c.Command(sql, tx, parameters);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // PostgreSQL answers each statement with a result of its own (a write's has no columns); SQLite only those with rows.
        while (r.FieldCount == 0 && await r.NextResultAsync(ct)) { }
        var rows = new List<T>();
        while (await r.ReadAsync(ct)) rows.Add(row(r));
        return rows;
    }

    public static async Task<T?> SingleAsync<T>(this DbConnection c, string sql, DbTransaction? tx, Func<DbDataReader, T> row, CancellationToken ct, params (string, object?)[] parameters)
        where T : class
    {
        var rows = await c.QueryAsync(sql, tx, row, ct, parameters);
        return rows.Count == 0 ? null : rows[0];
    }

    public static async Task<long?> LongAsync(this DbConnection c, string sql, DbTransaction? tx, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = c.Command(sql, tx, parameters);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static long Long(this DbDataReader r, int i) => r.GetInt64(i);
    public static int Int(this DbDataReader r, int i) => checked((int)r.GetInt64(i));
    public static int? IntOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : checked((int)r.GetInt64(i));
    public static string? TextOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    public static DateTime Time(this DbDataReader r, int i) => Times.FromStored(r.GetInt64(i));
    public static DateTime? TimeOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Times.FromStored(r.GetInt64(i));
}

/// <summary>Times are kept as milliseconds since 1970 UTC, the same in both databases.</summary>
public static class Times
{
    public static long ToStored(DateTime utc) => new DateTimeOffset(utc, TimeSpan.Zero).ToUnixTimeMilliseconds();
    public static DateTime FromStored(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    /// <summary>The clock's now as it will be kept (to the millisecond), so what is answered is what is read back later.</summary>
    public static DateTime Now(TimeProvider clock) => FromStored(clock.GetUtcNow().ToUnixTimeMilliseconds());
}
