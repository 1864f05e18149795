using System.Data.Common;

namespace Pool.League.Data;

/// <summary>
/// The schema, as numbered steps applied in order. Each step runs once per database, inside one transaction with
/// the record of it in <c>schema_version</c>; on PostgreSQL the transaction first takes an advisory lock, on SQLite
/// the write lock, so two instances starting at once on one database apply each step once between them.
/// A step, once released, is never edited: a change to the schema is a new step.
/// </summary>
public static class Migrations
{
    /// <summary>The key of the advisory lock the steps are applied under (any number of the league's own).</summary>
    const long LockKey = 0x4261697A65L; // "Baize"

    // {id}: an identity key; {big}: a 64-bit number; {real}: a double; {blob}: bytes.
    static readonly (int Version, string Sql)[] steps =
    [
        (1, """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                secret_hash TEXT NOT NULL,
                name TEXT NULL,
                created {big} NOT NULL
            );
            CREATE TABLE rounds (
                id {id},
                tier {big} NOT NULL,
                day TEXT NOT NULL,
                seed {big} NOT NULL,
                table_look {big} NOT NULL,
                opens {big} NOT NULL,
                closes {big} NOT NULL,
                CONSTRAINT rounds_tier_day UNIQUE (tier, day)
            );
            CREATE INDEX rounds_day ON rounds (day);
            CREATE TABLE entries (
                id {id},
                round_id {big} NOT NULL REFERENCES rounds (id),
                player_id TEXT NOT NULL REFERENCES players (id),
                created {big} NOT NULL
            );
            CREATE INDEX entries_player ON entries (player_id);
            CREATE TABLE submissions (
                id {id},
                entry_id {big} NOT NULL REFERENCES entries (id),
                round_id {big} NOT NULL REFERENCES rounds (id),
                player_id TEXT NOT NULL REFERENCES players (id),
                idempotency_key TEXT NOT NULL,
                body_hash TEXT NOT NULL,
                claimed_score {big} NOT NULL,
                recording {blob} NOT NULL,
                status TEXT NOT NULL,
                reason TEXT NULL,
                verified_score {big} NULL,
                submitted {big} NOT NULL,
                decided {big} NULL,
                claims {big} NOT NULL DEFAULT 0,
                lease_owner TEXT NULL,
                lease_until {big} NULL,
                CONSTRAINT submissions_entry UNIQUE (entry_id),
                CONSTRAINT submissions_player_key UNIQUE (player_id, idempotency_key)
            );
            CREATE INDEX submissions_pending ON submissions (status, lease_until);
            CREATE INDEX submissions_round_board ON submissions (round_id, status, verified_score);
            CREATE INDEX submissions_player_board ON submissions (player_id, status, verified_score);
            """),
        // Head to head: the queue, the pairings (each with a round of its own, whose day is "h2h-..."), each player's
        // seat in one (entry, progress, heartbeat), the chat, and the score after each shot of a verified run.
        (2, """
            CREATE TABLE h2h_queue (
                player_id TEXT PRIMARY KEY REFERENCES players (id),
                search_key TEXT NOT NULL,
                tier {big} NOT NULL,
                stake {big} NOT NULL,
                avatar {big} NOT NULL,
                rematch_of {big} NULL,
                queued {big} NOT NULL,
                seen {big} NOT NULL,
                pairing_id {big} NULL
            );
            CREATE INDEX h2h_queue_waiting ON h2h_queue (tier, stake, queued);
            CREATE TABLE h2h_pairings (
                id {id},
                round_id {big} NOT NULL REFERENCES rounds (id),
                kind TEXT NOT NULL,
                stake {big} NOT NULL,
                ghost_submission_id {big} NULL REFERENCES submissions (id),
                created {big} NOT NULL
            );
            CREATE TABLE h2h_seats (
                pairing_id {big} NOT NULL REFERENCES h2h_pairings (id),
                player_id TEXT NOT NULL REFERENCES players (id),
                entry_id {big} NOT NULL REFERENCES entries (id),
                avatar {big} NOT NULL,
                score {big} NOT NULL DEFAULT 0,
                shots {big} NOT NULL DEFAULT 0,
                step {big} NOT NULL DEFAULT 0,
                finished {big} NOT NULL DEFAULT 0,
                seen {big} NOT NULL,
                left_at {big} NULL,
                PRIMARY KEY (pairing_id, player_id)
            );
            CREATE INDEX h2h_seats_entry ON h2h_seats (entry_id);
            CREATE TABLE h2h_chat (
                id {id},
                pairing_id {big} NOT NULL REFERENCES h2h_pairings (id),
                player_id TEXT NOT NULL REFERENCES players (id),
                phrase {big} NOT NULL,
                sent {big} NOT NULL
            );
            CREATE INDEX h2h_chat_pairing ON h2h_chat (pairing_id, id);
            CREATE TABLE submission_timelines (
                submission_id {big} PRIMARY KEY REFERENCES submissions (id),
                timeline TEXT NOT NULL
            );
            """),
        // Head to head: the balls each player has potted so far, for the opponent's rows.
        (3, """
            ALTER TABLE h2h_seats ADD COLUMN potted {big} NOT NULL DEFAULT 0;
            """),
        // One entry per player per round. A database from before may hold several of one player in one round, each
        // perhaps with its submission or head-to-head seat: they stay, each but the first marked by its own id in
        // dup, so the key lets the first and every new entry (dup 0) be the only one of its (round, player).
        (4, """
            ALTER TABLE entries ADD COLUMN dup {big} NOT NULL DEFAULT 0;
            UPDATE entries SET dup = id
                WHERE EXISTS (SELECT 1 FROM entries e2 WHERE e2.round_id = entries.round_id AND e2.player_id = entries.player_id AND e2.id < entries.id);
            CREATE UNIQUE INDEX entries_round_player ON entries (round_id, player_id, dup);
            """),
        // Head to head: a pairing's result, decided once and kept, as each seat's player sees it; and the latest start
        // of any server on this database, from which a silent seat's grace is counted afresh.
        (5, """
            CREATE TABLE h2h_results (
                pairing_id {big} NOT NULL REFERENCES h2h_pairings (id),
                player_id TEXT NOT NULL REFERENCES players (id),
                outcome TEXT NOT NULL,
                my_score {big} NULL,
                opponent_score {big} NULL,
                my_status TEXT NOT NULL,
                opponent_status TEXT NULL,
                decided {big} NOT NULL,
                PRIMARY KEY (pairing_id, player_id)
            );
            CREATE TABLE league_start (
                id {big} PRIMARY KEY,
                latest {big} NOT NULL
            );
            INSERT INTO league_start (id, latest) VALUES (1, 0);
            """),
        // One row the health check rewrites: a database that answers reads but takes no writes (a full disk) is not healthy.
        (6, """
            CREATE TABLE health_checks (
                id {big} PRIMARY KEY,
                checked {big} NOT NULL
            );
            INSERT INTO health_checks (id, checked) VALUES (1, 0);
            """),
        // Head-to-head ratings: each player's standing (the day's start and the day so far), each game that moved one
        // (the opponent as rated then, before and after), and the results by player for the history.
        (7, """
            CREATE TABLE ratings (
                player_id TEXT PRIMARY KEY REFERENCES players (id),
                start_rating {real} NOT NULL,
                start_deviation {real} NOT NULL,
                start_volatility {real} NOT NULL,
                period {big} NOT NULL,
                rating {real} NOT NULL,
                deviation {real} NOT NULL,
                volatility {real} NOT NULL,
                games {big} NOT NULL,
                updated {big} NOT NULL
            );
            CREATE INDEX ratings_board ON ratings (rating);
            CREATE TABLE rating_games (
                id {id},
                pairing_id {big} NOT NULL REFERENCES h2h_pairings (id),
                player_id TEXT NOT NULL REFERENCES players (id),
                period {big} NOT NULL,
                opponent_id TEXT NOT NULL REFERENCES players (id),
                opponent_rating {real} NOT NULL,
                opponent_deviation {real} NOT NULL,
                score {real} NOT NULL,
                rating_before {real} NOT NULL,
                deviation_before {real} NOT NULL,
                rating_after {real} NOT NULL,
                deviation_after {real} NOT NULL,
                volatility_after {real} NOT NULL,
                decided {big} NOT NULL,
                CONSTRAINT rating_games_once UNIQUE (pairing_id, player_id)
            );
            CREATE INDEX rating_games_period ON rating_games (player_id, period, id);
            CREATE INDEX h2h_results_player ON h2h_results (player_id, pairing_id);
            """),
        // Friends and watching: each player's friend code, friendships (a row each way), when each game last polled,
        // invites to a match (waiting a minute), and every strike of a live match as its player made it, for watchers.
        (8, """
            CREATE TABLE friend_codes (
                player_id TEXT PRIMARY KEY REFERENCES players (id),
                code TEXT NOT NULL UNIQUE
            );
            CREATE TABLE friendships (
                player_id TEXT NOT NULL REFERENCES players (id),
                friend_id TEXT NOT NULL REFERENCES players (id),
                since {big} NOT NULL,
                PRIMARY KEY (player_id, friend_id)
            );
            CREATE TABLE presence (
                player_id TEXT PRIMARY KEY REFERENCES players (id),
                seen {big} NOT NULL
            );
            CREATE TABLE invites (
                id {id},
                from_id TEXT NOT NULL REFERENCES players (id),
                to_id TEXT NOT NULL REFERENCES players (id),
                table_number {big} NOT NULL,
                tier {big} NOT NULL,
                stake {big} NOT NULL,
                from_avatar {big} NOT NULL,
                created {big} NOT NULL,
                expires {big} NOT NULL,
                state TEXT NOT NULL,
                pairing_id {big} NULL REFERENCES h2h_pairings (id),
                answered {big} NULL
            );
            CREATE INDEX invites_to ON invites (to_id, state, expires);
            CREATE INDEX invites_from ON invites (from_id, state, expires);
            CREATE TABLE h2h_strikes (
                id {id},
                pairing_id {big} NOT NULL REFERENCES h2h_pairings (id),
                player_id TEXT NOT NULL REFERENCES players (id),
                seq {big} NOT NULL,
                body TEXT NOT NULL,
                sent {big} NOT NULL,
                CONSTRAINT h2h_strikes_seat_seq UNIQUE (pairing_id, player_id, seq)
            );
            CREATE INDEX h2h_strikes_pairing ON h2h_strikes (pairing_id, id);
            CREATE INDEX h2h_seats_player ON h2h_seats (player_id, left_at);
            """),
        // A search's ghost is the newest verified runs: walked newest first, it stops at the few it needs instead of
        // sorting every head-to-head round the league has played.
        (9, """
            CREATE INDEX submissions_status_newest ON submissions (status, id);
            """),
    ];

    /// <summary>The newest step this build knows.</summary>
    public static int Latest => steps[^1].Version;

    /// <summary>How many steps this build knows (a step another change numbers may be missing from between them).</summary>
    internal static int StepCount => steps.Length;

    static string For(Dialect d, string sql) => d == Dialect.Postgres
        ? sql.Replace("{id}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{big}", "BIGINT").Replace("{real}", "DOUBLE PRECISION").Replace("{blob}", "BYTEA")
        : sql.Replace("{id}", "INTEGER PRIMARY KEY").Replace("{big}", "INTEGER").Replace("{real}", "REAL").Replace("{blob}", "BLOB");

    /// <summary>Brings the database up to <see cref="Latest"/>; returns the steps applied (none when it was there already).</summary>
    public static Task<IReadOnlyList<int>> ApplyAsync(LeagueDb db, TimeProvider clock, CancellationToken ct = default) => ApplyAsync(db, clock, Latest, ct);

    /// <summary>Brings the database up to step <paramref name="upTo"/> only: a database as an older server left it, for the tests of a later step.</summary>
    internal static async Task<IReadOnlyList<int>> ApplyAsync(LeagueDb db, TimeProvider clock, int upTo, CancellationToken ct = default)
    {
        await db.PrepareAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        if (db.Dialect == Dialect.Postgres) await c.ExecAsync("SELECT pg_advisory_xact_lock(@key)", tx, ct, ("@key", LockKey));
        await c.ExecAsync($"CREATE TABLE IF NOT EXISTS schema_version (version {(db.Dialect == Dialect.Postgres ? "BIGINT" : "INTEGER")} PRIMARY KEY, applied {(db.Dialect == Dialect.Postgres ? "BIGINT" : "INTEGER")} NOT NULL)", tx, ct);
        long current = await c.LongAsync("SELECT COALESCE(MAX(version), 0) FROM schema_version", tx, ct) ?? 0;
        if (current > Latest)
            throw new InvalidOperationException($"the database is at schema version {current}, newer than this server's {Latest}: run a newer server");
        var applied = new List<int>();
        foreach (var (version, sql) in steps)
        {
            if (version <= current || version > upTo) continue;
            await c.ExecAsync(For(db.Dialect, sql), tx, ct);
            await c.ExecAsync("INSERT INTO schema_version (version, applied) VALUES (@v, @t)", tx, ct, ("@v", (long)version), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
            applied.Add(version);
        }
        await tx.CommitAsync(ct);
        return applied;
    }

    /// <summary>The version the database is at.</summary>
    public static async Task<long> VersionAsync(DbConnection c, CancellationToken ct = default) =>
        await c.LongAsync("SELECT COALESCE(MAX(version), 0) FROM schema_version", null, ct) ?? 0;
}
