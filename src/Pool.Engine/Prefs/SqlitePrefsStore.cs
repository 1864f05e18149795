using Microsoft.Data.Sqlite;

namespace Pool.Engine;

/// <summary>
/// Preferences in a SQLite file (prefs.db in the data folder). All values are read into memory when the file
/// is opened, so reads never touch the disk; every change is one committed write transaction in WAL mode with
/// <c>synchronous=FULL</c> (and F_FULLFSYNC on macOS), so it survives a crash or a power loss once the call
/// returns. Another game may use the same file at the same time: each change first reads the file's values
/// afresh inside its transaction and applies itself to them, so a plain setting is last writer wins and an
/// <see cref="Update"/> (a best score kept as the larger) sees what the other game wrote. Setting a key to the
/// value the file already holds writes nothing.
/// <para>
/// A file that is not a valid prefs database (garbage, another schema, a failed integrity check, or a write
/// failing as corrupt) is moved aside to <c>prefs.db.corrupt-&lt;UTC yyyyMMddHHmmss&gt;</c> with its -wal/-shm
/// files, one warning is logged, and a new file is started. When no file can be used at all, <see cref="Open"/>
/// returns a <see cref="MemoryPrefsStore"/> (and logs why); the game never fails because of its prefs. A good
/// file that may not be written (a read-only folder) is read as it is and used read-only: its values are
/// shown, changes stay in memory (logged once as not saved), and the file is never replaced.
/// </para>
/// </summary>
public sealed class SqlitePrefsStore : IPrefsStore
{
    /// <summary>Marks the file as ours ("BBzB" in the database header).</summary>
    internal const int ApplicationId = 0x42427A42;
    internal const int SchemaVersion = 1;

    /// <summary>The one table of a prefs file. "value" has no declared type, so SQLite keeps each value as bound (integer, real or text).</summary>
    internal static readonly DatabaseSchema Schema = new("prefs", ApplicationId, SchemaVersion,
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID",
        ("prefs", "key, kind, value"));

    static readonly SqliteOpenMessages Messages = new("Prefs",
        "using in-memory prefs for this session, changes will not be saved", "started with empty prefs in a new file",
        "prefs are kept in memory only from now on", "saved this session's prefs to a new file");

    readonly object gate = new();
    readonly string journalRequest, syncRequest;
    PrefTable table;
    SqliteConnection? db;
    SqliteCommand? upsert, delete;
    SqliteParameter? upKey, upKind, upValue, delKey;
    bool disposed, failureLogged, closedLogged, readOnlyLogged;

    /// <summary>The full path of the prefs file.</summary>
    public string FilePath { get; }

    /// <summary>The journal mode in force, as SQLite reports it ("wal").</summary>
    public string JournalMode { get; private set; }

    /// <summary>False once the file had to be given up (and could not be replaced), or when it may only be read: changes then stay in memory.</summary>
    public bool IsPersistent { get { lock (gate) return db is not null; } }

    /// <summary>True when the file may not be written: its values were read and are used, changes are not saved.</summary>
    public bool IsReadOnly { get; }

    /// <summary>Test hook: runs before every database write; throw from it to simulate a failing write.</summary>
    internal Action? BeforeWrite { get; set; }

    SqlitePrefsStore(string path, string journal, string sync, SqliteOpened<PrefTable> opened)
    {
        FilePath = path;
        journalRequest = journal;
        syncRequest = sync;
        table = opened.Loaded!;
        JournalMode = opened.JournalMode;
        IsReadOnly = opened.ReadOnly;
        if (IsReadOnly) opened.Connection!.Dispose(); // everything is in memory; the file is not touched again
        else Attach(opened.Connection!);
    }

    /// <summary>
    /// Opens (or creates) the prefs file at <paramref name="path"/>. Never throws for a bad or missing file:
    /// see the class summary. The result is a <see cref="SqlitePrefsStore"/> unless no file could be used.
    /// </summary>
    public static IPrefsStore Open(string path) => Open(path, "WAL", "FULL");

    /// <summary>Opens with another journal and synchronous mode (benchmarks compare them).</summary>
    internal static IPrefsStore Open(string path, string journalMode, string synchronous)
    {
        ArgumentNullException.ThrowIfNull(path);
        journalMode = SqliteFile.Pick(SqliteFile.JournalModes, journalMode);
        synchronous = SqliteFile.Pick(SqliteFile.SyncModes, synchronous);
        try { path = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            Debug.LogWarning($"Prefs: cannot use the path {path} ({e.Message}); using in-memory prefs for this session, changes will not be saved.");
            return new MemoryPrefsStore();
        }

        var opened = SqliteFile.OpenOrRecover(path, journalMode, synchronous, Schema, static c => Load(c), Messages);
        return opened is { } o ? new SqlitePrefsStore(path, journalMode, synchronous, o) : new MemoryPrefsStore();
    }

    // ---- reads: from memory ----

    public int GetInt(string key, int defaultValue = 0) { lock (gate) return table.GetInt(key, defaultValue); }
    public float GetFloat(string key, float defaultValue = 0) { lock (gate) return table.GetFloat(key, defaultValue); }
    public string GetString(string key, string defaultValue = "") { lock (gate) return table.GetString(key, defaultValue); }
    public bool HasKey(string key) { lock (gate) return table.Has(key); }

    // ---- writes: read the file afresh, change, commit, all in one write transaction ----

    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));
    public void SetString(string key, string value) => Set(key, PrefValue.OfString(PrefTable.CheckValue(value)));

    void Set(string key, PrefValue value)
    {
        PrefTable.Check(key);
        Edit(t => t.Set(key, value));
    }

    public void DeleteKey(string key)
    {
        PrefTable.Check(key);
        Edit(t => t.Remove(key));
    }

    public void DeleteAll() => Edit(static t => t.Clear());

    /// <summary>
    /// Runs <paramref name="change"/> on the file's current values inside one write transaction, so another
    /// game's writes are seen and none lands between the read and the write. <paramref name="change"/> may run
    /// a second time, on the session's values, when the file cannot be written.
    /// </summary>
    public void Update(Action<IPrefsStore> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        Edit(t => change(new PrefTableView(t)));
    }

    void Edit(Action<PrefTable> change)
    {
        lock (gate)
        {
            if (db is null)
            {
                change(table);
                NotSaved();
                return;
            }
            try
            {
                using var tx = db.BeginTransaction(deferred: false);
                var stored = Load(db, tx);
                var edited = stored.Copy();
                change(edited);
                var changes = stored.ChangesTo(edited);
                if (changes.Count > 0)
                {
                    BeforeWrite?.Invoke();
                    foreach (var (key, value) in changes) Write(tx, key, value);
                }
                tx.Commit();
                table = edited;
                failureLogged = false;
            }
            catch (SqliteException e) when (IsCorruption(e))
            {
                change(table);
                Recover(e);
            }
            catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                change(table);
                if (failureLogged) return;
                failureLogged = true;
                Debug.LogWarning($"Prefs: could not save to {FilePath} ({Describe(e)}); the change is kept for this session.");
            }
        }
    }

    /// <summary>A change with no file to write to: said once. Callers hold the lock.</summary>
    void NotSaved()
    {
        if (IsReadOnly && !readOnlyLogged)
        {
            readOnlyLogged = true;
            Debug.LogWarning($"Prefs: {FilePath} may not be written; a change is kept for this session and not saved.");
        }
        else if (!closedLogged && disposed)
        {
            closedLogged = true;
            Debug.LogWarning($"Prefs: a value was changed after the store for {FilePath} was closed; it is kept in memory only.");
        }
    }

    void Write(SqliteTransaction tx, string key, PrefValue? value)
    {
        if (value is { } v)
        {
            upsert!.Transaction = tx;
            upKey!.Value = key;
            upKind!.Value = (int)v.Kind;
            upValue!.Value = ToDb(v);
            upsert.ExecuteNonQuery();
        }
        else
        {
            delete!.Transaction = tx;
            delKey!.Value = key;
            delete.ExecuteNonQuery();
        }
    }

    static object ToDb(PrefValue v) => v.Kind switch
    {
        PrefKind.Int => (long)v.Int,
        PrefKind.Float => float.IsNaN(v.Float) ? DBNull.Value : (double)v.Float, // SQLite stores NaN as NULL anyway
        _ => v.String!,
    };

    /// <summary>
    /// A write found the file corrupt: move it aside and carry on in a new file holding what this session
    /// knows (the values the game sees do not change under it).
    /// </summary>
    void Recover(SqliteException cause)
    {
        Detach();
        var opened = SqliteFile.ReplaceDamaged(FilePath, journalRequest, syncRequest, Schema, static c => Load(c), Messages, cause, Refill);
        if (opened is not { } o) return;
        JournalMode = o.JournalMode;
        Attach(o.Connection!);
    }

    /// <summary>Writes the session's values into a new, empty file.</summary>
    void Refill(SqliteConnection conn)
    {
        using var tx = conn.BeginTransaction();
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value)";
        var k = cmd.Parameters.Add("$key", SqliteType.Text);
        var t = cmd.Parameters.Add("$kind", SqliteType.Integer);
        var v = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$value" }); // type follows the value
        foreach (var (key, value) in table.Entries)
        {
            k.Value = key;
            t.Value = (int)value.Kind;
            v.Value = ToDb(value);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    void Attach(SqliteConnection conn)
    {
        db = conn;
        upsert = conn.CreateCommand();
        upsert.CommandText =
            "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" }); // type follows the value
        delete = conn.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        delKey = delete.Parameters.Add("$key", SqliteType.Text);
    }

    void Detach()
    {
        upsert?.Dispose(); delete?.Dispose();
        upsert = delete = null;
        db?.Dispose(); // no pooling: this closes the file (and checkpoints the WAL when it can)
        db = null;
    }

    /// <summary>Closes the file. Later reads still answer from memory; later changes are not saved (logged once).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            Detach();
        }
    }

    // ---- opening ----

    static PrefTable Load(SqliteConnection conn, SqliteTransaction? tx = null)
    {
        var table = new PrefTable();
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
            var key = r.GetString(0);
            var kind = r.GetInt64(1);
            var value = r.GetValue(2);
            PrefValue? v = (kind, value) switch
            {
                ((long)PrefKind.Int, long l) when l is >= int.MinValue and <= int.MaxValue => PrefValue.OfInt((int)l),
                ((long)PrefKind.Float, double d) => PrefValue.OfFloat((float)d),
                ((long)PrefKind.Float, long l) => PrefValue.OfFloat(l),
                ((long)PrefKind.Float, DBNull) => PrefValue.OfFloat(float.NaN),
                ((long)PrefKind.String, string s) => PrefValue.OfString(s),
                _ => null, // a row this version does not understand: left alone
            };
            if (v is { } pv) table.Set(key, pv);
        }
        return table;
    }

    static bool IsCorruption(SqliteException e) => SqliteFile.IsCorruption(e);

    static string Describe(Exception e) => SqliteFile.Describe(e);

    /// <summary>Moves a bad prefs file aside (see <see cref="SqliteFile.MoveAside"/>).</summary>
    internal static string? MoveAside(string path, out string? problem) => SqliteFile.MoveAside(path, out problem);
}
