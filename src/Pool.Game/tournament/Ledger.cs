using System.Globalization;
using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>
/// The service's record of every match, in tournament.db in the data folder: one row per match begun and per
/// practice score. Each write is durable when it returns. Scores count only from reported tournament
/// matches; practice rows are counted apart and abandoned matches nowhere. Only whole-number scores count
/// towards a best: a row holding anything else is damaged, skipped there, and logged once.
/// <para>
/// A score the file cannot take now (another program holds its write lock) goes to the outbox
/// (<see cref="LedgerOutbox"/>, beside the file) and is written on the ledger's next operation or when it next
/// opens; writing it again is harmless, so it is in the ledger once however often the game restarts meanwhile.
/// </para>
/// </summary>
internal sealed class Ledger : IDisposable
{
    public const string FileName = "tournament.db";

    /// <summary>Marks the file as ours ("BBlg" in the database header).</summary>
    internal const int ApplicationId = 0x42426C67;

    internal static readonly DatabaseSchema Schema = new("ledger", ApplicationId, 1,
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
    bool damageLogged;

    public Ledger(string folder)
    {
        // A score the file cannot take goes to the outbox, so the game need not stand still long waiting for a lock.
        db = LocalDatabase.Open(Path.Combine(folder, FileName), Schema);
        db.LockWaitSeconds = 1;
        outbox = new LedgerOutbox(folder);
    }

    /// <summary>The file underneath (tests make its statements fail through <see cref="LocalDatabase.BeforeStatement"/>).</summary>
    internal LocalDatabase Database => db;

    public string FilePath => db.FilePath;
    public bool IsPersistent => db.IsPersistent;
    public string OutboxPath => outbox.FilePath;

    /// <summary>Scores waiting in the outbox.</summary>
    public int Waiting => outbox.Pending.Count;

    /// <summary>
    /// Marks every match still running (the game closed during it) as abandoned; returns how many. Scores
    /// waiting in the outbox are written first, and a match whose score still waits there is left running.
    /// </summary>
    public int AbandonUnfinished()
    {
        WritePending();
        // The waiting ids as a JSON array of numbers, written by hand: this runs at every start, and the serializer
        // would cost more to load than the whole update.
        var waiting = "[" + string.Join(",", outbox.Pending.Where(e => e.Op == LedgerOutboxEntry.ReportOp)
            .Select(e => e.Match.ToString(CultureInfo.InvariantCulture))) + "]";
        return db.Execute("UPDATE matches SET state = $abandoned WHERE state = $running AND id NOT IN (SELECT value FROM json_each($waiting))",
            Abandoned, Running, ("$waiting", waiting));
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

    /// <summary>Records the score of a running match, or keeps it in the outbox when the file cannot take it now.</summary>
    public LedgerWrite Report(long id, int score, DateTime at) =>
        Give(new LedgerOutboxEntry(LedgerOutboxEntry.ReportOp, id, score, LedgerText.Time(at), "", 0));

    public LedgerWrite Practice(int score, DateTime at, string rules, int seed) =>
        Give(new LedgerOutboxEntry(LedgerOutboxEntry.PracticeOp, 0, score, LedgerText.Time(at), rules, seed));

    LedgerWrite Give(LedgerOutboxEntry entry)
    {
        // Behind scores already waiting, so they reach the file in the order they came.
        if (WritePending() && Apply(entry) is { } changed)
            return changed == 1 || entry.Op == LedgerOutboxEntry.PracticeOp ? LedgerWrite.Written : LedgerWrite.NotRunning;
        return outbox.Add(entry) ? LedgerWrite.Deferred : LedgerWrite.Lost;
    }

    /// <summary>Writes one entry; the rows it changed (0: already written, or the match was not running), or null when the file cannot be written now.</summary>
    int? Apply(LedgerOutboxEntry e) => e.Op == LedgerOutboxEntry.ReportOp
        ? db.TryExecute("UPDATE matches SET score = $score, reported = $at, state = $reported WHERE id = $id AND state = $running",
            ("$score", e.Score), ("$at", e.At), Reported, ("$id", e.Match), Running)
        : db.TryExecute(
            "INSERT INTO matches(kind, began, rules, seed, score, reported, state) SELECT $practice, $at, $rules, $seed, $score, $at, $reported " +
            "WHERE NOT EXISTS (SELECT 1 FROM matches WHERE kind = $practice AND reported = $at AND rules = $rules AND seed = $seed AND score = $score)",
            PracticeKind, ("$at", e.At), ("$rules", e.Rules), ("$seed", e.Seed), ("$score", e.Score), Reported);

    /// <summary>Writes what waits in the outbox, oldest first; true when nothing is left waiting.</summary>
    public bool WritePending()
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
        outbox.Clear();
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
