using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Pool.Engine;

/// <summary>
/// What a local database file must hold to be ours: an application id in its header, a schema version,
/// the statements that create it, and the tables (with their columns in order) an existing file must have.
/// A file that does not match is treated as unusable and moved aside when it is opened.
/// </summary>
public sealed class DatabaseSchema
{
    readonly (string table, string columns)[] tables;

    /// <param name="kind">A word naming the file in log lines ("prefs", "ledger").</param>
    /// <param name="applicationId">Written to the file header; a file with another id is not ours.</param>
    /// <param name="version">Written as the file's user version.</param>
    /// <param name="createSql">The statements that create the tables (CREATE … IF NOT EXISTS), run in one write transaction on a new file.</param>
    /// <param name="tables">Each table an existing file must have, with its columns as "a, b, c".</param>
    public DatabaseSchema(string kind, int applicationId, int version, string createSql, params (string table, string columns)[] tables)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        ArgumentException.ThrowIfNullOrWhiteSpace(createSql);
        if (tables.Length == 0) throw new ArgumentException("a schema names at least one table", nameof(tables));
        Kind = kind;
        ApplicationId = applicationId;
        Version = version;
        CreateSql = createSql;
        this.tables = tables.ToArray();
    }

    public string Kind { get; }
    public int ApplicationId { get; }
    public int Version { get; }
    public string CreateSql { get; }

    /// <summary>
    /// Creates the tables in an empty file. The write transaction is taken before the file is looked at again,
    /// so when two games open a new folder at once the second waits for the first and then finds its tables.
    /// </summary>
    internal void Create(SqliteConnection conn)
    {
        using var tx = conn.BeginTransaction(deferred: false);
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT count(*) FROM sqlite_schema";
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) != 0) return; // another game made it first
        // Pragmas take no parameters; both numbers are constants of the code that owns the file.
        cmd.CommandText = CreateSql +
            string.Create(CultureInfo.InvariantCulture, $";PRAGMA application_id = {ApplicationId};PRAGMA user_version = {Version};");
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    /// <summary>Why the open file is not one of ours, or null if it is.</summary>
    internal string? Problem(SqliteConnection conn)
    {
        var app = Convert.ToInt64(SqliteFile.Scalar(conn, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (app != ApplicationId) return $"not a {Kind} database (application id {app})";
        foreach (var (table, expected) in tables)
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT name FROM pragma_table_info($table) ORDER BY cid";
            cmd.Parameters.AddWithValue("$table", table);
            var columns = new List<string>();
            using (var r = cmd.ExecuteReader())
                while (r.Read()) columns.Add(r.GetString(0));
            var found = string.Join(", ", columns);
            if (found != expected) return $"wrong schema ({table} columns: {(found.Length == 0 ? "none" : found)})";
        }
        return null;
    }
}
