using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Pool.Engine;

/// <summary>
/// Opening the game's SQLite files with care, shared by the prefs store and <see cref="LocalDatabase"/>:
/// WAL with <c>synchronous=FULL</c> (and F_FULLFSYNC on macOS) so every committed write survives a crash or a
/// power loss once it returns; a file that is not ours or is damaged is moved aside to
/// <c>&lt;file&gt;.corrupt-&lt;UTC yyyyMMddHHmmss&gt;</c> with its -wal/-shm files and a new one is started, with
/// one warning that names both paths. A good file that may not be written (a read-only folder or file) is
/// opened read-only instead: never judged bad, never replaced. Two games opening the same new folder at once
/// both end up on the one file (see <see cref="DatabaseSchema.Create"/>).
/// </summary>
internal static class SqliteFile
{
    public static readonly string[] JournalModes = { "WAL", "DELETE", "TRUNCATE", "PERSIST" };
    public static readonly string[] SyncModes = { "FULL", "EXTRA", "NORMAL", "OFF" };
    static readonly string[] Sidecars = { "-wal", "-shm", "-journal" };

    public static string Pick(string[] allowed, string mode) =>
        allowed.FirstOrDefault(m => string.Equals(m, mode, StringComparison.OrdinalIgnoreCase))
        ?? throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown SQLite mode");

    public static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Cache = SqliteCacheMode.Private,
        Pooling = false, // a pooled connection would keep the file open after Dispose (and block moving it aside)
        DefaultTimeout = 2,
    }.ToString();

    /// <summary>
    /// Opens the file, moving a bad one aside and starting afresh; null (with the reason logged) when no file
    /// can be used at all, so the caller runs from memory. <paramref name="path"/> must be a full path.
    /// </summary>
    public static SqliteOpened<T>? OpenOrRecover<T>(string path, string journalMode, string synchronous, DatabaseSchema schema,
        Func<SqliteConnection, T> load, SqliteOpenMessages say)
    {
        if (File.Exists(path) && CannotWrite(path) is { } locked)
        {
            var read = TryOpenReadOnly(path, schema, load);
            if (read.Connection is null)
            {
                Debug.LogWarning($"{say.Subject}: could not read {path}, which may not be written ({locked}; {read.Problem}); {say.Fallback}.");
                return null;
            }
            Debug.LogWarning($"{say.Subject}: {path} may not be written ({locked}); reading it as it is, changes will not be saved.");
            return read;
        }
        var first = TryOpen(path, journalMode, synchronous, schema, load);
        if (first.Connection is not null) return first;
        if (!first.Unusable)
        {
            Debug.LogWarning($"{say.Subject}: could not open {path} ({first.Problem}); {say.Fallback}.");
            return null;
        }
        var moved = MoveAside(path, out var moveProblem);
        if (moved is null)
        {
            Debug.LogWarning($"{say.Subject}: {path} is unusable ({first.Problem}) and could not be moved aside ({moveProblem}); {say.Fallback}.");
            return null;
        }
        var second = TryOpen(path, journalMode, synchronous, schema, load);
        if (second.Connection is null)
        {
            Debug.LogWarning($"{say.Subject}: {path} was unusable ({first.Problem}); moved it to {moved}, but a new file could not be started ({second.Problem}); {say.Fallback}.");
            return null;
        }
        Debug.LogWarning($"{say.Subject}: {path} was unusable ({first.Problem}); moved it to {moved} and {say.Fresh}.");
        return second;
    }

    /// <summary>One attempt: judge an existing file, open it read-write, create the schema in a new one, set the durable modes, load.</summary>
    public static SqliteOpened<T> TryOpen<T>(string path, string journalMode, string synchronous, DatabaseSchema schema, Func<SqliteConnection, T> load)
    {
        SqliteConnection? conn = null;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Inspect(path, schema) is { } bad) return Fail<T>(null, true, bad);

            conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
            conn.Open();
            if (Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture) == 0)
                schema.Create(conn);
            if (schema.Problem(conn) is { } problem)
                return Fail<T>(conn, true, problem);

            var mode = ApplyDurability(conn, journalMode, synchronous);
            var loaded = load(conn);
            return new SqliteOpened<T>(conn, loaded, mode, false, null);
        }
        catch (SqliteException e)
        {
            return Fail<T>(conn, IsUnusable(e, path), Describe(e));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidCastException or FormatException or OverflowException)
        {
            return Fail<T>(conn, false, e.Message);
        }
    }

    /// <summary>
    /// Opens a file that may not be written, read-only: its header and tables must be ours, then it is loaded.
    /// A WAL file whose -shm cannot be made in a read-only folder is read as immutable (nothing can change it).
    /// </summary>
    public static SqliteOpened<T> TryOpenReadOnly<T>(string path, DatabaseSchema schema, Func<SqliteConnection, T> load)
    {
        string? problem = null;
        foreach (var source in new[] { ConnectionString(path, SqliteOpenMode.ReadOnly), ImmutableConnectionString(path) })
        {
            SqliteConnection? conn = null;
            try
            {
                conn = new SqliteConnection(source);
                conn.Open();
                if (schema.Problem(conn) is { } bad) return Fail<T>(conn, false, bad);
                var loaded = load(conn);
                var mode = Convert.ToString(Scalar(conn, "PRAGMA journal_mode"), CultureInfo.InvariantCulture) ?? "";
                return new SqliteOpened<T>(conn, loaded, mode, false, null, ReadOnly: true);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or InvalidCastException)
            {
                conn?.Dispose();
                problem = Describe(e);
            }
        }
        return Fail<T>(null, false, problem ?? "it could not be opened");
    }

    static string ImmutableConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = new Uri(path).AbsoluteUri + "?immutable=1",
        Mode = SqliteOpenMode.ReadOnly,
        Cache = SqliteCacheMode.Private,
        Pooling = false,
        DefaultTimeout = 2,
    }.ToString();

    /// <summary>
    /// Why an existing file may not be written (the file or its folder is read-only to this user), or null.
    /// SQLite would open such a file read-only without a word and then fail its first write, which must not
    /// be taken for a damaged file. The folder matters too: WAL keeps its -wal and -shm files beside the file.
    /// </summary>
    static string? CannotWrite(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete)) { }
            var folder = Path.GetDirectoryName(path) ?? ".";
            var probe = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.probe");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (UnauthorizedAccessException e) { return e.Message.TrimEnd('.'); }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && IsReadOnlyError(e)) { return e.Message.TrimEnd('.'); }
    }

    /// <summary>EACCES, EPERM or EROFS behind an IOException (a read-only file system, an immutable file).</summary>
    static bool IsReadOnlyError(IOException e) => (e.HResult & 0xFFFF) is 1 or 13 or 30 || e.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A file found damaged while in use: moves it aside and starts a new one in its place, which
    /// <paramref name="refill"/> may fill with what the session knows. Logs one warning either way; null when
    /// no new file could be had (the caller carries on from memory).
    /// </summary>
    public static SqliteOpened<T>? ReplaceDamaged<T>(string path, string journalMode, string synchronous, DatabaseSchema schema,
        Func<SqliteConnection, T> load, SqliteOpenMessages say, SqliteException cause, Action<SqliteConnection>? refill = null)
    {
        var moved = MoveAside(path, out var moveProblem);
        if (moved is null)
        {
            Debug.LogWarning($"{say.Subject}: {path} became unusable ({Describe(cause)}) and could not be moved aside ({moveProblem}); {say.FallbackInUse}.");
            return null;
        }
        var opened = TryOpen(path, journalMode, synchronous, schema, load);
        if (opened.Connection is null)
        {
            Debug.LogWarning($"{say.Subject}: {path} became unusable ({Describe(cause)}); moved it to {moved}, but a new file could not be started ({opened.Problem}); {say.FallbackInUse}.");
            return null;
        }
        try { refill?.Invoke(opened.Connection); }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            opened.Connection.Dispose();
            Debug.LogWarning($"{say.Subject}: {path} became unusable ({Describe(cause)}); moved it to {moved}, but the new file failed too ({Describe(e)}); {say.FallbackInUse}.");
            return null;
        }
        Debug.LogWarning($"{say.Subject}: {path} became unusable ({Describe(cause)}); moved it to {moved} and {say.FreshInUse}.");
        return opened;
    }

    /// <summary>Sets the journal and synchronous modes (from the fixed lists above) and returns the journal mode in force.</summary>
    public static string ApplyDurability(SqliteConnection conn, string journalMode, string synchronous)
    {
        journalMode = Pick(JournalModes, journalMode);
        synchronous = Pick(SyncModes, synchronous);
        // Pragmas take no parameters; the modes come from the fixed lists above.
        var mode = Convert.ToString(Scalar(conn, $"PRAGMA journal_mode = {journalMode}"), CultureInfo.InvariantCulture) ?? "";
        Exec(conn, $"PRAGMA synchronous = {synchronous}");
        Exec(conn, "PRAGMA fullfsync = ON");            // macOS: flush the drive's cache too (no-op elsewhere)
        Exec(conn, "PRAGMA checkpoint_fullfsync = ON");
        return mode;
    }

    /// <summary>
    /// Judges an existing, non-empty file through a read-only connection: why it is unusable (not a database,
    /// a failed integrity check, another schema), or null if it is fine or the question cannot be settled here
    /// (then the read-write open decides). Read-only, because closing a read-write connection on a bad file
    /// could let SQLite checkpoint or delete its -wal, and a bad file is kept exactly as it was.
    /// </summary>
    static string? Inspect(string path, DatabaseSchema schema)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0) return null;
        using var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        try
        {
            conn.Open();
            var check = Convert.ToString(Scalar(conn, "PRAGMA integrity_check"), CultureInfo.InvariantCulture);
            if (check != "ok") return $"integrity check failed: {check}";
            if (Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture) == 0) return null;
            return schema.Problem(conn);
        }
        catch (SqliteException e) when (IsCorruption(e))
        {
            return Describe(e);
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    static SqliteOpened<T> Fail<T>(SqliteConnection? conn, bool unusable, string problem)
    {
        conn?.Dispose();
        return new SqliteOpened<T>(null, default, "", unusable, problem);
    }

    public static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // ---- failures ----

    const int SQLITE_PERM = 3, SQLITE_READONLY = 8, SQLITE_CORRUPT = 11, SQLITE_CANTOPEN = 14, SQLITE_AUTH = 23, SQLITE_NOTADB = 26;
    const int SQLITE_ERROR = 1, SQLITE_CONSTRAINT = 19, SQLITE_MISMATCH = 20, SQLITE_MISUSE = 21, SQLITE_RANGE = 25;

    public static bool IsCorruption(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SQLITE_CORRUPT or SQLITE_NOTADB;

    /// <summary>A mistake in the statement itself (bad SQL, a broken constraint, a wrong parameter), not a problem of the file.</summary>
    public static bool IsStatementError(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SQLITE_ERROR or SQLITE_CONSTRAINT or SQLITE_MISMATCH or SQLITE_MISUSE or SQLITE_RANGE;

    /// <summary>
    /// The file itself is bad (move it aside), as opposed to a passing condition (busy, disk full, I/O error)
    /// that leaves the file alone and runs from memory this session.
    /// </summary>
    public static bool IsUnusable(SqliteException e, string path) => (e.SqliteErrorCode & 0xFF) switch
    {
        SQLITE_CORRUPT or SQLITE_NOTADB => true,
        SQLITE_CANTOPEN or SQLITE_PERM or SQLITE_READONLY or SQLITE_AUTH => File.Exists(path),
        _ => false,
    };

    public static string Describe(Exception e) => e.Message.TrimEnd('.');

    /// <summary>
    /// Renames the file (and its -wal, -shm and -journal files) to <c>&lt;path&gt;.corrupt-&lt;UTC yyyyMMddHHmmss&gt;</c>,
    /// adding -1, -2… if that name is taken. Returns the new path of the main file, or null if it could not be moved.
    /// </summary>
    public static string? MoveAside(string path, out string? problem)
    {
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var dest = $"{path}.corrupt-{stamp}";
            for (int n = 1; Taken(dest); n++) dest = $"{path}.corrupt-{stamp}-{n}";
            if (File.Exists(path)) File.Move(path, dest);
            foreach (var s in Sidecars)
                if (File.Exists(path + s)) File.Move(path + s, dest + s);
            problem = null;
            return dest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        static bool Taken(string p) => File.Exists(p) || Directory.Exists(p) || Sidecars.Any(s => File.Exists(p + s));
    }
}
