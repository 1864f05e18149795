/*
 * Opens the prefs store and the league ledger in a folder that ReadOnlyFolder has locked, after
 * filling them while it was still writable. The stores must show the saved data, report themselves
 * as not persistent and leave the files where they are. Order matters: each writer is closed
 * before the lock goes on, and each reader is closed before the lock comes off.
 */
using Pool.Engine;
using Pool.Game.Tournament;
using Pool.Tests.Prefs;

namespace Pool.Tests.Data;

/// <summary>A data folder the game may read but not write: what it holds is shown, nothing is replaced.</summary>
public sealed class ReadOnlyStoreTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly LogCapture log = new();

    public void Dispose() { log.Dispose(); dir.Dispose(); }

    string PrefsFile => DataPaths.PrefsFile(dir.Path);

    [ReadOnlyFact]
    public void A_good_prefs_file_in_a_read_only_folder_is_read_and_used_read_only()
    {
        using (var s = SqlitePrefsStore.Open(PrefsFile)) { s.SetInt("BestScore", 4321); s.SetString("PlayDate", "5/1/2026 12:00:00"); }
        // Taken after the writer has closed, so the bytes are settled and a later difference can
        // come only from the read-only session.
        byte[] before = File.ReadAllBytes(PrefsFile);

        using (ReadOnlyFolder.Make(dir.Path))
        {
            var store = Assert.IsType<SqlitePrefsStore>(SqlitePrefsStore.Open(PrefsFile));
            Assert.True(store.IsReadOnly);
            Assert.False(store.IsPersistent);
            Assert.Equal(4321, store.GetInt("BestScore"));
            store.SetInt("BestScore", 5000); // kept for the session, not saved
            store.SetInt("Dev_Music", 0);
            Assert.Equal(5000, store.GetInt("BestScore"));
            // Closed while the folder is still locked, so closing too has to manage without
            // writing.
            store.Dispose();
        }

        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.Equal(new[] { PrefsFile }, Directory.GetFiles(dir.Path)); // nothing moved aside, no -wal left behind
        var warnings = log.Warnings;
        // One warning comes from opening and one from the changes: the two SetInt calls share a
        // single "not saved" message.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("may not be written (", warnings[0]);
        Assert.Contains("reading it as it is, changes will not be saved", warnings[0]);
        Assert.Contains("not saved", warnings[1]);
        Assert.DoesNotContain(warnings, w => w.Contains("in-memory") || w.Contains("unusable"));
    }

    [ReadOnlyFact]
    public void The_league_ledger_in_a_read_only_folder_still_shows_its_matches()
    {
        using (var server = new TournamentServer(dir.Path)) server.ReportFinalScore(0); // a practice row, so the file exists
        var ledgerFile = Path.Combine(dir.Path, Ledger.FileName);
        // A reported match is inserted directly, next to the practice row. The entry must then
        // give 1 match played and a best score of 777, which shows that the practice row is not
        // counted.
        using (var db = LocalDatabase.Open(ledgerFile, Ledger.Schema))
            db.Execute("INSERT INTO matches(kind, began, rules, seed, score, reported, state) VALUES ('match', '2026-05-01T12:00:00.0000000Z', 'table=0', 1, 777, '2026-05-01T12:05:00.0000000Z', 'reported')");

        // The usings unwind in reverse, so the server closes before the folder is made writable
        // again.
        using (ReadOnlyFolder.Make(dir.Path))
        using (var server = new TournamentServer(dir.Path))
        {
            Assert.False(server.LedgerIsPersistent);
            Assert.Equal((1, (int?)777), (server.Entry().MatchesPlayed, server.Entry().BestScore));
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        Assert.DoesNotContain(log.Warnings, w => w.Contains("in memory") || w.Contains("unusable"));
    }
}
