using System.Globalization;
using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>
/// The service's record of every match, in tournament.db in the data folder: one row per match begun and per
/// practice score. Each write is durable when it returns. Scores count only from reported tournament
/// matches; practice rows are counted apart and abandoned matches nowhere.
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

    public Ledger(string folder) => db = LocalDatabase.Open(Path.Combine(folder, FileName), Schema);

    public string FilePath => db.FilePath;
    public bool IsPersistent => db.IsPersistent;

    /// <summary>Marks every match still running (the game closed during it) as abandoned; returns how many.</summary>
    public int AbandonUnfinished() =>
        db.Execute("UPDATE matches SET state = $abandoned WHERE state = $running", Abandoned, Running);

    public void Abandon(long id) =>
        db.Execute("UPDATE matches SET state = $abandoned WHERE id = $id AND state = $running", Abandoned, ("$id", id), Running);

    /// <summary>Records a match as running; its id, or 0 if it could not be recorded.</summary>
    public long Begin(DateTime began, string rules, int seed) =>
        Convert.ToInt64(db.Scalar(
            "INSERT INTO matches(kind, began, rules, seed, state) VALUES ($match, $began, $rules, $seed, $running) RETURNING id",
            Match, ("$began", LedgerText.Time(began)), ("$rules", rules), ("$seed", seed), Running) ?? 0L, CultureInfo.InvariantCulture);

    /// <summary>Records the score of a running match; false if it was not running (already reported, or unknown).</summary>
    public bool Report(long id, int score, DateTime at) =>
        db.Execute("UPDATE matches SET score = $score, reported = $at, state = $reported WHERE id = $id AND state = $running",
            ("$score", score), ("$at", LedgerText.Time(at)), Reported, ("$id", id), Running) == 1;

    public void Practice(int score, DateTime at, string rules, int seed)
    {
        var when = LedgerText.Time(at);
        db.Execute("INSERT INTO matches(kind, began, rules, seed, score, reported, state) VALUES ($practice, $began, $rules, $seed, $score, $at, $reported)",
            PracticeKind, ("$began", when), ("$rules", rules), ("$seed", seed), ("$score", score), ("$at", when), Reported);
    }

    /// <summary>Tournament matches whose score came in.</summary>
    public int Played() => Count(db.Scalar("SELECT count(*) FROM matches WHERE kind = $match AND state = $reported", Match, Reported));

    public EntrySummary Entry(int recent)
    {
        var best = db.Scalar("SELECT max(score) FROM matches WHERE kind = $match AND state = $reported", Match, Reported);
        var practice = db.Query("SELECT count(*), max(score) FROM matches WHERE kind = $practice AND state = $reported", PracticeKind, Reported);
        var rows = Rows(db.Query($"SELECT {Columns} FROM matches WHERE kind = $match AND state = $reported ORDER BY id DESC LIMIT $n",
            Match, Reported, ("$n", recent)));
        var p = practice.Count == 1 ? practice[0] : new object?[2];
        return new EntrySummary(Played(), Int(best), rows, Count(p[0]), Int(p[1]));
    }

    /// <summary>Every row, oldest first.</summary>
    public IReadOnlyList<MatchRecord> All() => Rows(db.Query($"SELECT {Columns} FROM matches ORDER BY id"));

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
