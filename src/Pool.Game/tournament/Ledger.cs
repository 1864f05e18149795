using System.Globalization;
using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>
/// The service's record of every match, in tournament.db in the data folder: one row per match begun and per
/// practice score. Each write is durable when it returns. Scores count only from reported tournament
/// matches; practice rows are counted apart and abandoned matches nowhere. Only whole-number scores count
/// towards a best: a row holding anything else is damaged, skipped there, and logged once.
/// <para>
/// A score the file cannot take now (another program holds its write lock, or the disk is full) goes to the outbox
/// (<see cref="LedgerOutbox"/>, beside the file; held in memory when that cannot be written either) and is written
/// on the ledger's next operation, at the service's next try, or when it next opens; writing it again is harmless,
/// so it is in the ledger once however often the game restarts meanwhile.
/// </para>
/// </summary>
internal sealed class Ledger : IDisposable
{
    public const string FileName = "tournament.db";

    /// <summary>Marks the file as ours ("BBlg" in the database header).</summary>
    internal const int ApplicationId = 0x42426C67;

    /// <summary>The recordings of the matches (version 2; a version 1 file gains the table when it is opened).</summary>
    const string RecordingsTable =
        "CREATE TABLE IF NOT EXISTS recordings (match INTEGER PRIMARY KEY, data BLOB NOT NULL)";

    /// <summary>
    /// Version 1 held the matches; version 2 adds their recordings in a table of their own; version 3 adds the
    /// league's outbox (<see cref="LeagueOutbox"/>). A file of an earlier version passes the check of its matches
    /// unchanged and is brought up to this one when it opens, its rows kept.
    /// </summary>
    internal const int SchemaVersion = 3;

    internal static readonly DatabaseSchema Schema = new("ledger", ApplicationId, SchemaVersion,
        RecordingsTable + ";" + LeagueOutbox.Table + ";" +
        "CREATE TABLE IF NOT EXISTS matches (" +
        "id INTEGER PRIMARY KEY AUTOINCREMENT, " +
        "kind TEXT NOT NULL CHECK (kind IN ('match', 'practice')), " +
        "began TEXT NOT NULL, " +
        "rules TEXT NOT NULL, " +
        "seed INTEGER NOT NULL, " +
        "score INTEGER, " +
        "reported TEXT, " +
        "state TEXT NOT NULL CHECK (state IN ('running', 'reported', 'abandoned')));" +
        "CREATE INDEX IF NOT EXISTS matches_by_kind_state ON matches(kind, state)",
        ("matches", "id, kind, began, rules, seed, score, reported, state"));

    const string Columns = "id, kind, began, rules, seed, score, reported, state";

    static readonly (string, object?) Match = ("$match", LedgerText.Of(MatchKind.Match));
    static readonly (string, object?) PracticeKind = ("$practice", LedgerText.Of(MatchKind.Practice));
    static readonly (string, object?) Running = ("$running", LedgerText.Of(MatchState.Running));
    static readonly (string, object?) Reported = ("$reported", LedgerText.Of(MatchState.Reported));
    static readonly (string, object?) Abandoned = ("$abandoned", LedgerText.Of(MatchState.Abandoned));

    readonly LocalDatabase db;
    readonly LedgerOutbox outbox;
    /// <summary>The outbox's list is shared by the game's thread and the retries in the background.</summary>
    readonly object gate = new();
    bool damageLogged;
    readonly bool keepsRecordings;

    public Ledger(string folder)
    {
        // A score the file cannot take goes to the outbox, so the game need not stand still long waiting for a lock.
        db = LocalDatabase.Open(Path.Combine(folder, FileName), Schema);
        db.LockWaitSeconds = 1;
        keepsRecordings = Upgrade();
        League = new LeagueOutbox(db);
        outbox = new LedgerOutbox(folder);
        Changed();
    }

    /// <summary>The submissions of league matches, waiting for the league or for its verdict.</summary>
    public LeagueOutbox League { get; }

    /// <summary>
    /// Brings a file of an earlier version up to this one: each step only adds (a table), so the rows are kept,
    /// and each may run again (a step done before a crash that stopped the version being written is done again,
    /// changing nothing). True when the recordings table is there and as this version makes it.
    /// </summary>
    bool Upgrade()
    {
        long version = Convert.ToInt64(db.Scalar("PRAGMA user_version") ?? 0L, CultureInfo.InvariantCulture);
        if (version < SchemaVersion && db.IsPersistent)
        {
            db.Execute(RecordingsTable);
            db.Execute(LeagueOutbox.Table);
            db.Execute(string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {SchemaVersion}"));
            Debug.Log($"{TournamentServer.ServiceName}: {db.FilePath} brought from version {version} to {SchemaVersion}.");
        }
        var columns = db.Scalar("SELECT group_concat(name, ', ') FROM (SELECT name FROM pragma_table_info('recordings') ORDER BY cid)") as string;
        if (columns == "match, data") return true;
        Debug.LogWarning($"{TournamentServer.ServiceName}: {db.FilePath} has no usable table of recordings ({columns ?? "none"}); matches are kept without them this session.");
        return false;
    }

    /// <summary>The recording kept with a match, or null (none kept, or no such match).</summary>
    public byte[]? Recording(long id) =>
        keepsRecordings ? db.Scalar("SELECT data FROM recordings WHERE match = $id", ("$id", id)) as byte[] : null;

    /// <summary>
    /// What the ledger in a folder keeps of one match, read without changing the file. <paramref name="Damage"/> says
    /// why what is kept as its recording cannot be one (it is not bytes at all).
    /// </summary>
    internal readonly record struct KeptRecording(bool FileFound, bool MatchFound, byte[]? Data, string? Problem, string? Damage = null);

    /// <summary>
    /// Reads the recording of match <paramref name="id"/> from the ledger in <paramref name="folder"/>, nothing in the
    /// file settled, upgraded or moved aside, as the game does when it opens it to play. Tried in turn, each only when
    /// the one before could not open the file: for writing though only read (the last connection to close then takes
    /// the journal files it needed away again, and the folder is left as it was); read-only; then, in a folder that
    /// may not be written, where a WAL file's shared memory can be neither made nor used, the file alone as
    /// immutable when no WAL file is left beside it, else a copy of the file and its WAL file in a temporary folder
    /// (what the WAL file holds is read there, and the copy removed).
    /// </summary>
    internal static KeptRecording ReadKept(string folder, long id)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new(false, false, null, null);
        string? problem = null;
        foreach (var read in Readings(path))
        {
            try { return read(id); }
            catch (Microsoft.Data.Sqlite.SqliteException e) when ((e.SqliteErrorCode & 0xFF) is not (SqliteCorrupt or SqliteNotADatabase))
            {
                problem ??= e.Message;
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                return new(true, false, null, e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem ??= e.Message;
            }
        }
        return new(true, false, null, problem);
    }

    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    /// <summary>The folder name the copies of a ledger read elsewhere start with.</summary>
    internal const string ReadingCopyPrefix = "baize-ledger-read-";

    static IEnumerable<Func<long, KeptRecording>> Readings(string path)
    {
        foreach (var mode in new[] { Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly })
            yield return id => ReadFrom(Source(path, mode), id);
        var wal = new FileInfo(path + "-wal");
        if (!wal.Exists || wal.Length == 0)
        {
            // Immutable reads the file alone: never when a WAL file beside it may hold what the file does not yet.
            yield return id => ReadFrom(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            {
                DataSource = new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1",
                Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString(), id);
            yield break;
        }
        yield return id =>
        {
            var copy = ScratchFolder.Create(ReadingCopyPrefix);
            try
            {
                string there = Path.Combine(copy, FileName);
                File.Copy(path + "-wal", there + "-wal");
                File.Copy(path, there);
                return ReadFrom(Source(there, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite), id);
            }
            finally
            {
                try { Directory.Delete(copy, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        };
    }

    static string Source(string path, Microsoft.Data.Sqlite.SqliteOpenMode mode) =>
        new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString();

    static KeptRecording ReadFrom(string source, long id)
    {
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection(source);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA application_id";
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) != ApplicationId)
            return new(true, false, null, "it is not the game's ledger");
        cmd.CommandText = "SELECT count(*) FROM matches WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return new(true, false, null, null);
        cmd.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'recordings'";
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return new(true, true, null, null);
        cmd.CommandText = "SELECT typeof(data), data FROM recordings WHERE match = $id";
        using var row = cmd.ExecuteReader();
        if (!row.Read()) return new(true, true, null, null);
        string type = row.GetString(0);
        // SQLite keeps whatever it is given: a recording written back as text is there, but it is no recording.
        return type == "blob" ? new(true, true, (byte[])row.GetValue(1), null) : new(true, true, null, null, $"it is kept as {type}, not as a recording's bytes");
    }

    /// <summary>One row by its id, or null.</summary>
    public MatchRecord? Find(long id)
    {
        WritePending();
        var rows = Rows(db.Query($"SELECT {Columns} FROM matches WHERE id = $id", ("$id", id)));
        return rows.Count == 1 ? rows[0] : null;
    }
    /// <summary>The file underneath (tests make its statements fail through <see cref="LocalDatabase.BeforeStatement"/>).</summary>
    internal LocalDatabase Database => db;

    public string FilePath => db.FilePath;
    public bool IsPersistent => db.IsPersistent;
    public string OutboxPath => outbox.FilePath;

    /// <summary>What waits in the outbox, as of its last change: read by the screens without waiting for a write under way.</summary>
    sealed record OutboxState(int Count, bool Unsaved, string? Problem, long[] Matches)
    {
        public static readonly OutboxState Empty = new(0, false, null, Array.Empty<long>());
    }

    volatile OutboxState state = OutboxState.Empty;

    /// <summary>Takes the outbox's state after a change. Callers hold the gate.</summary>
    void Changed() => state = outbox.Pending.Count == 0 && !outbox.Unsaved
        ? OutboxState.Empty
        : new OutboxState(outbox.Pending.Count, outbox.Unsaved, outbox.Problem,
            outbox.Pending.Where(e => e.Op == LedgerOutboxEntry.ReportOp).Select(e => e.Match).ToArray());

    /// <summary>Scores waiting in the outbox.</summary>
    public int Waiting => state.Count;

    /// <summary>True while a waiting score is held in memory only (the disk is full): it is lost if the game stops before the disk takes it.</summary>
    public bool Unsaved => state.Unsaved;

    /// <summary>Why the last score held in memory could not be written, in a player's words, or null.</summary>
    public string? UnsavedProblem => state is { Unsaved: true } s ? s.Problem : null;

    /// <summary>True while match <paramref name="id"/>'s score waits in the outbox (on the disk or in memory) and is not in the ledger yet.</summary>
    public bool Waits(long id) => Array.IndexOf(state.Matches, id) >= 0;

    /// <summary>
    /// Marks every match still running (the game closed during it) as abandoned; returns how many. Scores
    /// waiting in the outbox are written first, and a match whose score still waits there is left running.
    /// </summary>
    public int AbandonUnfinished()
    {
        lock (gate)
        {
            try { return AbandonUnfinishedLocked(); }
            finally { Changed(); }
        }
    }

    int AbandonUnfinishedLocked()
    {
        WritePendingLocked();
        // The waiting ids as a JSON array of numbers, written by hand: this runs at every start, and the serializer
        // would cost more to load than the whole update.
        var waiting = "[" + string.Join(",", outbox.Pending.Where(e => e.Op == LedgerOutboxEntry.ReportOp)
            .Select(e => e.Match.ToString(CultureInfo.InvariantCulture))) + "]";
        FinishSubmitted();
        return db.Execute("UPDATE matches SET state = $abandoned WHERE state = $running AND id NOT IN (SELECT value FROM json_each($waiting))",
            Abandoned, Running, ("$waiting", waiting));
    }

    /// <summary>
    /// A league match's submission is written before its score: a match still running with one was reported when
    /// the game stopped between the two, so it is finished from the submission (its score and recording) instead
    /// of being abandoned.
    /// </summary>
    void FinishSubmitted()
    {
        if (!League.Usable) return;
        const string Cut = "SELECT match FROM league_outbox WHERE match IN (SELECT id FROM matches WHERE state = $running)";
        if (keepsRecordings)
            db.TryExecute($"INSERT OR IGNORE INTO recordings(match, data) SELECT match, recording FROM league_outbox WHERE match IN ({Cut})", Running);
        int finished = db.Execute("UPDATE matches SET score = (SELECT claimed FROM league_outbox WHERE match = matches.id), " +
            "reported = (SELECT added FROM league_outbox WHERE match = matches.id), state = $reported " +
            $"WHERE id IN ({Cut})", Reported, Running);
        if (finished > 0)
            Debug.Log($"{TournamentServer.ServiceName}: {finished} league match{(finished == 1 ? "" : "es")} handed in just before the game stopped finished from {LeagueOutbox.TableName}.");
    }

    public void Abandon(long id)
    {
        WritePending();
        db.Execute("UPDATE matches SET state = $abandoned WHERE id = $id AND state = $running", Abandoned, ("$id", id), Running);
    }

    /// <summary>Records a match as running; its id, or 0 if it could not be recorded.</summary>
    public long Begin(DateTime began, string rules, int seed)
    {
        WritePending();
        return Convert.ToInt64(db.Scalar(
            "INSERT INTO matches(kind, began, rules, seed, state) VALUES ($match, $began, $rules, $seed, $running) RETURNING id",
            Match, ("$began", LedgerText.Time(began)), ("$rules", rules), ("$seed", seed), Running) ?? 0L, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Records the score of a running match, or keeps it in the outbox when the file cannot take it now. A league
    /// match (<paramref name="league"/>) with a recording also puts its submission in the league's outbox, in the
    /// same way and as durably.
    /// </summary>
    public LedgerWrite Report(long id, int score, DateTime at, byte[]? recording = null, LeagueTicket? league = null) =>
        Give(new LedgerOutboxEntry(LedgerOutboxEntry.ReportOp, id, score, LedgerText.Time(at), "", 0, recording,
            league?.EntryId ?? 0, league?.RoundId ?? 0, league?.IdempotencyKey));

    public LedgerWrite Practice(int score, DateTime at, string rules, int seed, byte[]? recording = null) =>
        Give(new LedgerOutboxEntry(LedgerOutboxEntry.PracticeOp, 0, score, LedgerText.Time(at), rules, seed, recording));

    LedgerWrite Give(LedgerOutboxEntry entry)
    {
        lock (gate)
        {
            try { return GiveLocked(entry); }
            finally { Changed(); }
        }
    }

    LedgerWrite GiveLocked(LedgerOutboxEntry entry)
    {
        // Behind scores already waiting, so they reach the file in the order they came.
        if (WritePendingLocked() && Apply(entry) is { } changed)
            return changed == 1 || entry.Op == LedgerOutboxEntry.PracticeOp ? LedgerWrite.Written : LedgerWrite.NotRunning;
        return outbox.Add(entry) ? LedgerWrite.Deferred : LedgerWrite.Held;
    }

    /// <summary>Writes one entry; the rows it changed (0: already written, or the match was not running), or null when the file cannot be written now.</summary>
    int? Apply(LedgerOutboxEntry e)
    {
        if (e.Op == LedgerOutboxEntry.ReportOp)
        {
            // A league match's submission goes in first, then the recording, while the match still runs: a match is
            // never reported without them, and when the score cannot follow now all are written again from the outbox
            // (none twice). A game stopped between them finds the submission and finishes the match from it.
            if (e is { Entry: > 0, Key: { } key, Recording: { } sent } && League.Usable
                && League.Add(e.Match, e.Entry, e.Round, e.Score, sent, key, e.At) is null)
                return null;
            if (e.Recording is { } data && keepsRecordings
                && db.TryExecute("INSERT OR REPLACE INTO recordings(match, data) SELECT $id, $data WHERE EXISTS (SELECT 1 FROM matches WHERE id = $id AND state = $running)",
                    ("$id", e.Match), ("$data", data), Running) is null)
                return null;
            return db.TryExecute("UPDATE matches SET score = $score, reported = $at, state = $reported WHERE id = $id AND state = $running",
                ("$score", e.Score), ("$at", e.At), Reported, ("$id", e.Match), Running);
        }
        const string Same = "kind = $practice AND reported = $at AND rules = $rules AND seed = $seed AND score = $score";
        var practice = new (string, object?)[] { PracticeKind, ("$at", e.At), ("$rules", e.Rules), ("$seed", e.Seed), ("$score", e.Score), Reported };
        int? added = db.TryExecute(
            "INSERT INTO matches(kind, began, rules, seed, score, reported, state) SELECT $practice, $at, $rules, $seed, $score, $at, $reported " +
            $"WHERE NOT EXISTS (SELECT 1 FROM matches WHERE {Same})", practice);
        if (added is null || e.Recording is not { } kept || !keepsRecordings) return added;
        var withData = practice.Append(("$data", (object?)kept)).ToArray();
        return db.TryExecute($"INSERT OR IGNORE INTO recordings(match, data) SELECT id, $data FROM matches WHERE {Same} ORDER BY id LIMIT 1", withData) is null
            ? null
            : added;
    }

    /// <summary>Writes what waits in the outbox, oldest first; true when nothing is left waiting.</summary>
    public bool WritePending()
    {
        lock (gate)
        {
            try { return WritePendingLocked(); }
            finally { Changed(); }
        }
    }

    bool WritePendingLocked()
    {
        var pending = outbox.Pending;
        if (pending.Count == 0) return true;
        int written = 0;
        while (written < pending.Count && Apply(pending[written]) is not null) written++;
        bool all = written == pending.Count;
        if (written > 0)
            Debug.Log($"{TournamentServer.ServiceName}: wrote {written} waiting score{(written == 1 ? "" : "s")} from {outbox.FilePath} to {FilePath}.");
        outbox.Written(written);
        return all;
    }

    /// <summary>Forgets every match and every waiting score (switch user). False when the file could not be emptied.</summary>
    public bool Forget()
    {
        lock (gate)
        {
            outbox.Clear();
            Changed();
        }
        if (League.Usable && League.Clear() is null) return false;
        if (keepsRecordings && db.TryExecute("DELETE FROM recordings") is null) return false;
        return db.TryExecute("DELETE FROM matches") is not null;
    }

    /// <summary>Tournament matches whose score came in.</summary>
    public int Played()
    {
        WritePending();
        return Count(db.Scalar("SELECT count(*) FROM matches WHERE kind = $match AND state = $reported", Match, Reported));
    }

    /// <summary>The best of whole-number scores only: SQLite ranks text above every number, so one damaged row would take over max().</summary>
    const string NumericBest = "max(CASE WHEN typeof(score) = 'integer' THEN score END)";

    public EntrySummary Entry(int recent)
    {
        WritePending();
        LogDamage();
        var best = db.Scalar($"SELECT {NumericBest} FROM matches WHERE kind = $match AND state = $reported", Match, Reported);
        var practice = db.Query($"SELECT count(*), {NumericBest} FROM matches WHERE kind = $practice AND state = $reported", PracticeKind, Reported);
        var rows = Rows(db.Query($"SELECT {Columns} FROM matches WHERE kind = $match AND state = $reported ORDER BY id DESC LIMIT $n",
            Match, Reported, ("$n", recent)));
        var p = practice.Count == 1 ? practice[0] : new object?[2];
        return new EntrySummary(Played(), Int(best), rows, Count(p[0]), Int(p[1]));
    }

    /// <summary>Every row, oldest first.</summary>
    public IReadOnlyList<MatchRecord> All()
    {
        WritePending();
        return Rows(db.Query($"SELECT {Columns} FROM matches ORDER BY id"));
    }

    /// <summary>Says once per run that reported rows hold a score that is not a whole number (they count towards no best).</summary>
    void LogDamage()
    {
        if (damageLogged) return;
        var damaged = Count(db.Scalar("SELECT count(*) FROM matches WHERE state = $reported AND score IS NOT NULL AND typeof(score) <> 'integer'", Reported));
        if (damaged == 0) return;
        damageLogged = true;
        Debug.LogWarning($"{TournamentServer.ServiceName}: {damaged} row{(damaged == 1 ? "" : "s")} of {FilePath} hold{(damaged == 1 ? "s" : "")} a score that is not a whole number; skipped in the best scores.");
    }

    static IReadOnlyList<MatchRecord> Rows(IReadOnlyList<object?[]> rows)
    {
        var list = new List<MatchRecord>(rows.Count);
        foreach (var r in rows)
        {
            // A row this version cannot read is left in the file and skipped here.
            if (r[0] is not long id || LedgerText.Kind(r[1] as string) is not { } kind || LedgerText.Time(r[2] as string) is not { } began
                || r[3] is not string rules || r[4] is not long seed || LedgerText.State(r[7] as string) is not { } state) continue;
            list.Add(new MatchRecord(id, kind, began, rules, (int)seed, Int(r[5]), LedgerText.Time(r[6] as string), state));
        }
        return list;
    }

    static int? Int(object? v) => v is long l ? (int)Math.Clamp(l, int.MinValue, int.MaxValue) : null;
    static int Count(object? v) => Int(v) ?? 0;

    public void Dispose() => db.Dispose();
}
