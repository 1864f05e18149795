using System.Globalization;
using System.Security.Cryptography;
using Pool.Engine;
using Pool.Game.League;

namespace Pool.Game.Tournament;

/// <summary>
/// The league's outbox, a table of the ledger's file: one row a league match handed in, with what its
/// submission needs (entry, claimed score, recording, and the idempotency key made when the match began) and how
/// far it got: <c>waiting</c> to reach the league, <c>pending</c> (the league has it and is checking it), then
/// <c>verified</c> or <c>rejected</c> as the league decided, or <c>refused</c> when the league would not take it
/// at all. A row is written in the same step as the match's score and stays after its verdict, so the screens can
/// show it. Its statements may run on any thread (the database serialises them); the sender
/// (<see cref="LeagueSender"/>) works through it in the background.
/// </summary>
internal sealed class LeagueOutbox
{
    public const string TableName = "league_outbox";

    public const string Table =
        "CREATE TABLE IF NOT EXISTS league_outbox (" +
        "match INTEGER PRIMARY KEY, " +
        "entry INTEGER NOT NULL, " +
        "round INTEGER NOT NULL, " +
        "claimed INTEGER NOT NULL, " +
        "recording BLOB NOT NULL, " +
        "idempotency_key TEXT NOT NULL UNIQUE, " +
        "added TEXT NOT NULL, " +
        "state TEXT NOT NULL CHECK (state IN ('waiting', 'pending', 'verified', 'rejected', 'refused')), " +
        "tries INTEGER NOT NULL DEFAULT 0, " +
        "next_try TEXT NOT NULL, " +
        "problem TEXT, " +
        "submission INTEGER, " +
        "verified_score INTEGER, " +
        "reason TEXT)";

    const string Columns = "match, entry, round, claimed, recording, idempotency_key, added, state, tries, next_try, problem, submission, verified_score, reason";

    /// <summary>States a row is still being worked on in.</summary>
    const string Open = "state IN ('waiting', 'pending')";

    readonly LocalDatabase db;

    public LeagueOutbox(LocalDatabase db)
    {
        this.db = db;
        var found = db.Scalar($"SELECT group_concat(name, ', ') FROM (SELECT name FROM pragma_table_info('{TableName}') ORDER BY cid)") as string;
        Usable = found == Columns;
        if (!Usable)
            Debug.LogWarning($"{TournamentServer.ServiceName}: {db.FilePath} has no usable {TableName} ({found ?? "none"}); league matches cannot be handed in this session.");
    }

    /// <summary>False when the file's table is not as this version makes it: league matches are then kept only locally.</summary>
    public bool Usable { get; }

    /// <summary>A fresh idempotency key: 32 characters of base64url from 24 random bytes.</summary>
    public static string NewKey() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Puts a match's submission in, while the match still runs in the ledger (a row already there is kept as it
    /// is), to be sent at once; null when the file could not be written now. <paramref name="at"/> is the
    /// ledger's time of the report. Its <c>next_try</c>, here and after each try, is the wall-clock time the sender
    /// means to try again, kept for anyone reading the file: the sender itself counts its waits on the process's own
    /// clock, which no change of the time of day moves, and a new run tries every open row at once.
    /// </summary>
    public int? Add(long match, long entry, long round, int claimed, byte[] recording, string key, string at) =>
        db.TryExecute(
            "INSERT OR IGNORE INTO league_outbox(match, entry, round, claimed, recording, idempotency_key, added, state, tries, next_try) " +
            "SELECT $match, $entry, $round, $claimed, $recording, $key, $at, 'waiting', 0, $now " +
            "WHERE EXISTS (SELECT 1 FROM matches WHERE id = $match AND state = 'running')",
            ("$match", match), ("$entry", entry), ("$round", round), ("$claimed", claimed), ("$recording", recording), ("$key", key), ("$at", at),
            ("$now", LedgerText.Time(DateTime.UtcNow)));

    /// <summary>One match's submission, or null.</summary>
    public LeagueSubmission? Find(long match) =>
        Rows(db.Query($"SELECT {Columns} FROM league_outbox WHERE match = $match", ("$match", match))).FirstOrDefault();

    /// <summary>Every row, oldest first.</summary>
    public IReadOnlyList<LeagueSubmission> All() => Rows(db.Query($"SELECT {Columns} FROM league_outbox ORDER BY match"));

    /// <summary>The rows still being worked on (their match and state), oldest first: what the sender has to look after.</summary>
    public IReadOnlyList<(long Match, LeagueState State)> OpenRows()
    {
        var list = new List<(long, LeagueState)>();
        foreach (var r in db.Query($"SELECT match, state FROM league_outbox WHERE {Open} ORDER BY match"))
            if (r[0] is long match && State(r[1] as string) is { } state) list.Add((match, state));
        return list;
    }

    /// <summary>Rows still to reach the league, or still being checked by it.</summary>
    public int Waiting => Convert.ToInt32(db.Scalar($"SELECT count(*) FROM league_outbox WHERE state = 'waiting'") ?? 0L, CultureInfo.InvariantCulture);

    /// <summary>The league's answer about a submission: taken (still being checked) or decided. Pending rows are looked at again at <paramref name="next"/>.</summary>
    public void Answered(long match, SubmissionInfo info, int polls, DateTime next)
    {
        string state = info.Status switch
        {
            SubmissionStatus.Verified => "verified",
            SubmissionStatus.Rejected => "rejected",
            _ => "pending",
        };
        db.TryExecute("UPDATE league_outbox SET state = $state, submission = $submission, verified_score = $verified, reason = $reason, " +
            "problem = NULL, tries = $polls, next_try = $next WHERE match = $match AND state IN ('waiting', 'pending')",
            ("$state", state), ("$submission", info.SubmissionId), ("$verified", info.VerifiedScore), ("$reason", info.Reason),
            ("$polls", polls), ("$next", LedgerText.Time(next)), ("$match", match));
    }

    /// <summary>The call did not get its answer: try again at <paramref name="next"/>, with what went wrong kept for the screens.</summary>
    public void Failed(long match, int tries, DateTime next, string problem) =>
        db.TryExecute("UPDATE league_outbox SET tries = $tries, next_try = $next, problem = $problem WHERE match = $match AND state IN ('waiting', 'pending')",
            ("$tries", tries), ("$next", LedgerText.Time(next)), ("$problem", problem), ("$match", match));

    /// <summary>The league lost a submission it had taken: it waits to be handed in again (with its own key).</summary>
    public void Resend(long match, DateTime now) =>
        db.TryExecute("UPDATE league_outbox SET state = 'waiting', submission = NULL, tries = 0, next_try = $now WHERE match = $match AND state = 'pending'",
            ("$now", LedgerText.Time(now)), ("$match", match));

    /// <summary>The league will not take the submission (its fields, its entry): never tried again.</summary>
    public void Refused(long match, string problem) =>
        db.TryExecute("UPDATE league_outbox SET state = 'refused', problem = $problem WHERE match = $match AND state = 'waiting'",
            ("$problem", problem), ("$match", match));

    /// <summary>Forgets every submission (switch user); null when the file could not be written.</summary>
    public int? Clear() => db.TryExecute("DELETE FROM league_outbox");

    static IReadOnlyList<LeagueSubmission> Rows(IReadOnlyList<object?[]> rows)
    {
        var list = new List<LeagueSubmission>(rows.Count);
        foreach (var r in rows)
        {
            if (r[0] is not long match || r[1] is not long entry || r[2] is not long round || r[3] is not long claimed || r[4] is not byte[] recording
                || r[5] is not string key || LedgerText.Time(r[6] as string) is not { } added || State(r[7] as string) is not { } state
                || r[8] is not long tries || LedgerText.Time(r[9] as string) is not { } next) continue;
            list.Add(new LeagueSubmission(match, entry, round, (int)claimed, recording, key, added, state, (int)tries, next, r[10] as string,
                r[11] as long?, r[12] is long v ? (int)v : null, r[13] as string));
        }
        return list;
    }

    static LeagueState? State(string? s) => s switch
    {
        "waiting" => LeagueState.Waiting,
        "pending" => LeagueState.Checking,
        "verified" => LeagueState.Verified,
        "rejected" => LeagueState.Rejected,
        "refused" => LeagueState.Refused,
        _ => null,
    };
}
