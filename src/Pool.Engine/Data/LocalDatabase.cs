using Microsoft.Data.Sqlite;

namespace Pool.Engine;

/// <summary>
/// A small SQLite file of the game's own (a ledger, a history), opened the way the prefs are: WAL with
/// <c>synchronous=FULL</c>, so a statement's changes are on disk when the call returns. Statements take
/// their values only through named parameters (<c>$name</c>); the SQL text itself is always the caller's constant.
/// <para>
/// Opening never fails for a bad file: one that is not ours (see <see cref="DatabaseSchema"/>) or is damaged is
/// moved aside to <c>&lt;file&gt;.corrupt-&lt;UTC yyyyMMddHHmmss&gt;</c> with one warning naming both paths, and a new
/// file is started. When no file can be used at all the database runs in memory for this session
/// (<see cref="IsPersistent"/> is false). A statement that later finds the file corrupt does the same: the file
/// is moved aside, a new empty one takes its place, and that statement is not applied. Other storage failures
/// (disk full, I/O errors) are logged once and the statement returns nothing; mistakes in the statement itself
/// (bad SQL, a broken constraint) throw as usual.
/// </para>
/// </summary>
public sealed class LocalDatabase : IDisposable
{
    readonly object gate = new();
    readonly DatabaseSchema schema;
    readonly SqliteOpenMessages say;
    SqliteConnection? db;
    bool disposed, failureLogged, closedLogged;

    /// <summary>The full path of the file (the file named, even while running in memory).</summary>
    public string FilePath { get; }

    /// <summary>The journal mode in force ("wal"; "memory" when running in memory).</summary>
    public string JournalMode { get; private set; }

    /// <summary>True while the data goes to the file; false when no file could be used, or it may only be read.</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>True when the file may not be written (a read-only folder): what it holds is read, changes are not saved.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>How long a statement waits for another program's lock on the file before it gives up (whole seconds, at least 1).</summary>
    public int LockWaitSeconds
    {
        get => lockWait;
        set => lockWait = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "at least one second");
    }

    int lockWait = 2;

    /// <summary>Test hook: runs before every statement; throw from it to simulate a failing file.</summary>
    internal Action? BeforeStatement { get; set; }

    LocalDatabase(string path, DatabaseSchema schema, SqliteOpenMessages say)
    {
        FilePath = path;
        this.schema = schema;
        this.say = say;
        JournalMode = "";
    }

    /// <summary>Opens (or creates) the file at <paramref name="path"/> for <paramref name="schema"/>. Never throws for a bad or missing file.</summary>
    public static LocalDatabase Open(string path, DatabaseSchema schema)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(schema);
        var say = new SqliteOpenMessages(Subject(schema.Kind),
            $"keeping the {schema.Kind} in memory for this session, changes will not be saved", $"started a new, empty {schema.Kind}");
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            Debug.LogWarning($"{say.Subject}: cannot use the path {path} ({e.Message}); {say.Fallback}.");
            var lost = new LocalDatabase(path, schema, say);
            lost.AttachMemory();
            return lost;
        }
        var result = new LocalDatabase(full, schema, say);
        var opened = SqliteFile.OpenOrRecover(full, "WAL", "FULL", schema, static _ => true, say);
        if (opened is { ReadOnly: true } r) result.AttachReadOnly(r.Connection!, r.JournalMode);
        else if (opened is { } o) result.Attach(o.Connection!, o.JournalMode);
        else result.AttachMemory();
        return result;
    }

    static string Subject(string kind) => kind.Length == 0 ? kind : char.ToUpperInvariant(kind[0]) + kind[1..];

    /// <summary>Runs a statement; returns the number of rows it changed (0 when it could not be run).</summary>
    public int Execute(string sql, params (string name, object? value)[] parameters) =>
        Run(sql, parameters, static c => c.ExecuteNonQuery(), 0);

    /// <summary>Runs a statement; the number of rows it changed, or null when it could not be run (the file is locked, full, or gone).</summary>
    public int? TryExecute(string sql, params (string name, object? value)[] parameters) =>
        Run<int?>(sql, parameters, static c => c.ExecuteNonQuery(), null);

    /// <summary>Runs a query; each row is its column values in order, with SQL NULL as null (empty when it could not be run).</summary>
    public IReadOnlyList<object?[]> Query(string sql, params (string name, object? value)[] parameters) =>
        Run(sql, parameters, static c =>
        {
            var rows = new List<object?[]>();
            using var r = c.ExecuteReader();
            while (r.Read())
            {
                var row = new object?[r.FieldCount];
                for (int i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
                rows.Add(row);
            }
            return (IReadOnlyList<object?[]>)rows;
        }, Array.Empty<object?[]>());

    /// <summary>The first column of the first row, or null (no row, SQL NULL, or it could not be run).</summary>
    public object? Scalar(string sql, params (string name, object? value)[] parameters) =>
        Run(sql, parameters, static c => c.ExecuteScalar() is var v && v is DBNull ? null : v, null);

    T Run<T>(string sql, (string name, object? value)[] parameters, Func<SqliteCommand, T> run, T nothing)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sql);
        lock (gate)
        {
            if (db is null)
            {
                if (disposed && !closedLogged)
                {
                    closedLogged = true;
                    Debug.LogWarning($"{say.Subject}: {FilePath} was used after it was closed; nothing is read or saved.");
                }
                return nothing;
            }
            try
            {
                BeforeStatement?.Invoke();
                using var cmd = db.CreateCommand();
                cmd.CommandText = sql;
                cmd.CommandTimeout = lockWait;
                foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
                var result = run(cmd);
                failureLogged = false;
                return result;
            }
            catch (SqliteException e) when (SqliteFile.IsCorruption(e) && IsPersistent)
            {
                Recover(e);
                return nothing;
            }
            catch (Exception e) when (e is SqliteException s ? !SqliteFile.IsStatementError(s) : e is IOException or UnauthorizedAccessException)
            {
                if (!failureLogged)
                {
                    failureLogged = true;
                    Debug.LogWarning($"{say.Subject}: could not use {FilePath} ({SqliteFile.Describe(e)}); this change or read is skipped.");
                }
                return nothing;
            }
        }
    }

    /// <summary>The file became corrupt under us: move it aside and carry on in a new one (or in memory). Callers hold the lock.</summary>
    void Recover(SqliteException cause)
    {
        Detach();
        if (SqliteFile.ReplaceDamaged(FilePath, "WAL", "FULL", schema, static _ => true, say, cause) is { } opened)
            Attach(opened.Connection!, opened.JournalMode);
        else
            AttachMemory();
    }

    void Attach(SqliteConnection conn, string journalMode)
    {
        db = conn;
        JournalMode = journalMode;
        IsPersistent = true;
        IsReadOnly = false;
    }

    /// <summary>A file that may not be written: read as it is; every change fails (logged once) and is not saved.</summary>
    void AttachReadOnly(SqliteConnection conn, string journalMode)
    {
        db = conn;
        JournalMode = journalMode;
        IsPersistent = false;
        IsReadOnly = true;
    }

    void AttachMemory()
    {
        var conn = new SqliteConnection("Data Source=:memory:;Pooling=False");
        conn.Open();
        schema.Create(conn);
        db = conn;
        JournalMode = "memory";
        IsPersistent = false;
    }

    void Detach()
    {
        db?.Dispose(); // no pooling: this closes the file (and checkpoints the WAL when it can)
        db = null;
    }

    /// <summary>Closes the file. Later statements do nothing and return nothing (logged once).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            Detach();
            IsPersistent = false;
        }
    }
}
