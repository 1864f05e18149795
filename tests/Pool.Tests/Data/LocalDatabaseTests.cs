/*
 * Runs LocalDatabase on real SQLite files in a temporary folder, from a plain reopen through
 * corruption and storage errors to a path where no folder can be made. Storage faults are injected
 * through the BeforeStatement hook, which throws a SqliteException carrying the result code of the
 * case. The outcome is read from return values, IsPersistent and the warnings LogCapture collects,
 * so the capture is created with the test object, before a database opens.
 */
using Microsoft.Data.Sqlite;
using Pool.Engine;
using Pool.Tests.Prefs;

namespace Pool.Tests.Tournament;

public sealed class LocalDatabaseTests : IDisposable
{
    static readonly DatabaseSchema Notes = new("notes", 0x4E6F7465, 1,
        "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT NOT NULL, score INTEGER)", ("notes", "id, body, score"));

    readonly TempFolder dir = new();
    readonly LogCapture log = new();
    string Path => dir.File("notes.db");

    public void Dispose() { log.Dispose(); dir.Dispose(); }

    [Fact]
    public void Values_go_in_only_as_parameters_and_come_back_as_written_after_reopening()
    {
        const string hostile = "x'); DROP TABLE notes; --";
        using (var db = LocalDatabase.Open(Path, Notes))
        {
            Assert.Equal(("wal", true), (db.JournalMode, db.IsPersistent));
            Assert.Equal(1, db.Execute("INSERT INTO notes(body, score) VALUES ($body, $score)", ("$body", hostile), ("$score", 7)));
            // score has no NOT NULL, so a null parameter is stored as SQL NULL and has to come
            // back as a plain null.
            Assert.Equal(1, db.Execute("INSERT INTO notes(body, score) VALUES ($body, $score)", ("$body", "plain"), ("$score", null)));
        }
        using var again = LocalDatabase.Open(Path, Notes);
        var rows = again.Query("SELECT body, score FROM notes ORDER BY id");
        // The 7 went in as an int but SQLite integers are read as 64-bit, so the expected value
        // must be 7L; a boxed int 7 would not be equal to it.
        Assert.Equal(new[] { new object?[] { hostile, 7L }, new object?[] { "plain", null } }, rows);
        Assert.Equal(7L, again.Scalar("SELECT score FROM notes WHERE body = $b", ("$b", hostile)));
        Assert.Null(again.Scalar("SELECT score FROM notes WHERE body = $b", ("$b", "missing")));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_statement_finding_the_file_corrupt_moves_it_aside_and_carries_on_in_a_new_one()
    {
        using var db = LocalDatabase.Open(Path, Notes);
        db.Execute("INSERT INTO notes(body) VALUES ($b)", ("$b", "before"));
        // Code 11 is SQLITE_CORRUPT. The hook clears itself before throwing, so just one statement
        // fails and the statements run on the new file go through.
        db.BeforeStatement = () => { db.BeforeStatement = null; throw new SqliteException("database disk image is malformed", 11); };

        // The failing insert is not repeated on the new file: it reports 0 rows, and the last
        // query finds neither "before" nor "lost".
        Assert.Equal(0, db.Execute("INSERT INTO notes(body) VALUES ($b)", ("$b", "lost")));
        // Files ending in -wal or -shm are left out, so Single counts the main database file alone
        // even if its companions were moved with it.
        var moved = Assert.Single(Directory.GetFiles(dir.Path, "notes.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(Path, warning);
        Assert.Contains(moved, warning);

        Assert.True(db.IsPersistent);
        db.Execute("INSERT INTO notes(body) VALUES ($b)", ("$b", "after"));
        Assert.Equal(new[] { new object?[] { "after" } }, db.Query("SELECT body FROM notes"));
    }

    [Fact]
    public void Storage_failures_are_logged_once_while_mistakes_in_the_statement_throw()
    {
        using var db = LocalDatabase.Open(Path, Notes);
        // Code 10 is SQLITE_IOERR. This hook stays set, so the insert and the query both fail, yet
        // together they may add just one warning.
        db.BeforeStatement = () => throw new SqliteException("disk I/O error", 10);
        Assert.Equal(0, db.Execute("INSERT INTO notes(body) VALUES ('a')"));
        Assert.Empty(db.Query("SELECT body FROM notes"));
        Assert.Single(log.Warnings);
        db.BeforeStatement = null;
        Assert.Throws<SqliteException>(() => db.Execute("INSERT INTO nowhere VALUES (1)"));
    }

    [Fact]
    public void With_no_usable_folder_it_runs_in_memory()
    {
        File.WriteAllText(dir.File("file"), "x");
        // The parent of this path is a regular file, so creating the folder fails for root as well
        // as for an ordinary user.
        using var db = LocalDatabase.Open(System.IO.Path.Combine(dir.File("file"), "notes.db"), Notes);
        Assert.False(db.IsPersistent);
        db.Execute("INSERT INTO notes(body) VALUES ($b)", ("$b", "kept for now"));
        Assert.Equal(1L, db.Scalar("SELECT count(*) FROM notes"));
        Assert.Contains("in memory", Assert.Single(log.Warnings));
    }
}
