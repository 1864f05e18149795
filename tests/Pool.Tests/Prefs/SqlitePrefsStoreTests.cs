using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Pool.Engine;

namespace Pool.Tests.Prefs;

public sealed class SqlitePrefsStoreTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly LogCapture log = new();
    readonly string path;

    public SqlitePrefsStoreTests() => path = dir.File("prefs.db");

    public void Dispose() { log.Dispose(); dir.Dispose(); }

    SqlitePrefsStore OpenSqlite(string? p = null) => Assert.IsType<SqlitePrefsStore>(SqlitePrefsStore.Open(p ?? path));

    /// <summary>The moved-aside main files (not their -wal/-shm).</summary>
    string[] CorruptCopies() => Directory.GetFiles(dir.Path, "prefs.db.corrupt-*")
        .Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm") && !f.EndsWith("-journal")).ToArray();

    [Fact]
    public void Values_survive_closing_and_reopening()
    {
        using (var s = OpenSqlite())
        {
            Assert.Equal("wal", s.JournalMode);
            Assert.True(s.IsPersistent);
            s.SetInt("best", 98765);
            s.SetInt("min", int.MinValue);
            s.SetInt("max", int.MaxValue);
            s.SetFloat("volume", 0.3f);
            s.SetFloat("nan", float.NaN);
            s.SetFloat("negzero", -0f);
            s.SetFloat("inf", float.PositiveInfinity);
            s.SetFloat("tiny", float.Epsilon);
            s.SetString("name", "Zoë \"the shark\" O'Neil");
            s.SetString("empty", "");
            s.SetString("digits", "00123"); // stays text, not a number
            s.SetString("gone", "x");
            s.DeleteKey("gone");
        }
        using (var s = OpenSqlite())
        {
            Assert.Equal(98765, s.GetInt("best"));
            Assert.Equal(int.MinValue, s.GetInt("min"));
            Assert.Equal(int.MaxValue, s.GetInt("max"));
            Assert.Equal(0.3f, s.GetFloat("volume"));
            Assert.True(float.IsNaN(s.GetFloat("nan")));
            Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(s.GetFloat("negzero")));
            Assert.Equal(float.PositiveInfinity, s.GetFloat("inf"));
            Assert.Equal(float.Epsilon, s.GetFloat("tiny"));
            Assert.Equal("Zoë \"the shark\" O'Neil", s.GetString("name"));
            Assert.True(s.HasKey("empty"));
            Assert.Equal("", s.GetString("empty", "d"));
            Assert.Equal("00123", s.GetString("digits"));
            Assert.Equal(-1, s.GetInt("digits", -1));
            Assert.False(s.HasKey("gone"));
            s.DeleteAll();
        }
        using (var s = OpenSqlite())
            Assert.False(s.HasKey("best"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_write_is_on_disk_when_it_returns_without_closing_the_store()
    {
        var s = OpenSqlite(); // never disposed before the files are read: as if the game were killed
        s.SetInt("score", 42);
        s.SetString("player", "Ann");
        s.DeleteKey("player");
        s.SetFloat("speed", 1.25f);

        // What a crash leaves: the files as they are right now, copied elsewhere and opened fresh.
        var crash = Directory.CreateDirectory(dir.File("crash")).FullName;
        foreach (var f in new[] { "prefs.db", "prefs.db-wal" })
            if (File.Exists(dir.File(f))) CopyShared(dir.File(f), Path.Combine(crash, f));
        using (var copy = OpenSqlite(Path.Combine(crash, "prefs.db")))
        {
            Assert.Equal(42, copy.GetInt("score"));
            Assert.Equal(1.25f, copy.GetFloat("speed"));
            Assert.False(copy.HasKey("player"));
        }

        // And a second store on the live file, while the first is still open.
        using (var again = OpenSqlite())
            Assert.Equal(42, again.GetInt("score"));
        s.Dispose();
        Assert.Empty(log.Warnings);
    }

    static void CopyShared(string from, string to)
    {
        using var src = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var dst = File.Create(to);
        src.CopyTo(dst);
    }

    [Fact]
    public void Setting_the_same_value_again_writes_nothing()
    {
        using var s = OpenSqlite();
        int writes = 0;
        s.BeforeWrite = () => writes++;
        s.SetInt("a", 1);
        s.SetInt("a", 1);
        s.SetFloat("a", 1f); // another type: a write
        s.SetFloat("a", 1f);
        s.SetString("b", "x");
        s.SetString("b", "x");
        Assert.Equal(3, writes);
    }

    [Fact]
    public void Garbage_file_is_moved_aside_and_an_empty_store_starts()
    {
        var garbage = new byte[3000];
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(path, garbage);
        File.WriteAllBytes(path + "-wal", new byte[] { 1, 2, 3 });

        using var s = OpenSqlite();
        Assert.False(s.HasKey("anything"));
        Assert.True(s.IsPersistent);

        var moved = Assert.Single(CorruptCopies());
        Assert.Matches(new Regex(@"prefs\.db\.corrupt-\d{14}$"), moved);
        Assert.Equal(garbage, File.ReadAllBytes(moved));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(moved + "-wal"));

        var warning = Assert.Single(log.Warnings);
        Assert.Contains(path, warning);
        Assert.Contains(moved, warning);
        Assert.Single(log.Lines);

        // The new file works and keeps what is written.
        s.SetInt("fresh", 1);
        s.Dispose();
        using var again = OpenSqlite();
        Assert.Equal(1, again.GetInt("fresh"));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Another_apps_database_is_moved_aside()
    {
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs (id INTEGER PRIMARY KEY, stuff TEXT); INSERT INTO prefs(stuff) VALUES ('theirs')";
            cmd.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(path);
        using var s = OpenSqlite();
        Assert.False(s.HasKey("stuff"));
        var moved = Assert.Single(CorruptCopies());
        Assert.Equal(before, File.ReadAllBytes(moved));
        Assert.Contains(moved, Assert.Single(log.Warnings));
    }

    [Fact]
    public void Our_id_with_a_wrong_table_is_moved_aside()
    {
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = $"CREATE TABLE prefs (key TEXT, v TEXT); PRAGMA application_id = {SqlitePrefsStore.ApplicationId};";
            cmd.ExecuteNonQuery();
        }
        using var s = OpenSqlite();
        Assert.Single(CorruptCopies());
        Assert.Contains("wrong schema", Assert.Single(log.Warnings));
    }

    [Fact]
    public void Damaged_pages_are_moved_aside()
    {
        using (var s = OpenSqlite())
            for (int i = 0; i < 400; i++) s.SetString("key" + i, new string('x', 200) + i);
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8 * 4096);
        // Scribble over the middle of the file (b-tree pages), leaving the header intact.
        var rnd = new Random(3);
        for (int i = 4096 * 2; i < bytes.Length - 4096; i++) bytes[i] = (byte)rnd.Next(256);
        File.WriteAllBytes(path, bytes);

        using var again = OpenSqlite();
        Assert.False(again.HasKey("key1"));
        var moved = Assert.Single(CorruptCopies());
        Assert.Equal(bytes, File.ReadAllBytes(moved));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void A_write_failing_as_corrupt_moves_the_file_aside_and_keeps_the_session_values()
    {
        var s = OpenSqlite();
        s.SetInt("a", 1);
        s.SetString("b", "two");
        bool fail = true;
        s.BeforeWrite = () =>
        {
            if (!fail) return;
            fail = false;
            throw new SqliteException("database disk image is malformed", 11);
        };
        s.SetInt("c", 3); // fails once, as corrupt
        Assert.True(s.IsPersistent);
        var moved = Assert.Single(CorruptCopies());
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(path, warning);
        Assert.Contains(moved, warning);

        s.SetInt("d", 4);
        s.Dispose();
        using var again = OpenSqlite();
        Assert.Equal(1, again.GetInt("a"));
        Assert.Equal("two", again.GetString("b"));
        Assert.Equal(3, again.GetInt("c"));
        Assert.Equal(4, again.GetInt("d"));
    }

    [Fact]
    public void Other_write_failures_are_logged_once_and_kept_in_memory()
    {
        using var s = OpenSqlite();
        s.BeforeWrite = () => throw new SqliteException("disk I/O error", 10);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        Assert.Equal(1, s.GetInt("a"));
        Assert.Equal(2, s.GetInt("b"));
        Assert.Contains("could not save", Assert.Single(log.Warnings));
        Assert.Empty(CorruptCopies());
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_falls_back_to_memory()
    {
        File.WriteAllText(dir.File("not-a-folder"), "x");
        var store = SqlitePrefsStore.Open(Path.Combine(dir.File("not-a-folder"), "prefs.db"));
        var mem = Assert.IsType<MemoryPrefsStore>(store);
        mem.SetInt("a", 1);
        Assert.Equal(1, mem.GetInt("a"));
        Assert.Contains("in-memory", Assert.Single(log.Warnings));
    }

    [Fact]
    public void A_bad_file_that_cannot_be_replaced_falls_back_to_memory()
    {
        Directory.CreateDirectory(path); // "prefs.db" is a folder: cannot be opened, and is no file to move
        var store = SqlitePrefsStore.Open(path);
        Assert.IsType<MemoryPrefsStore>(store);
        Assert.Single(log.Warnings);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void Moving_aside_twice_in_one_second_keeps_both()
    {
        File.WriteAllText(path, "one");
        var first = SqlitePrefsStore.MoveAside(path, out _);
        File.WriteAllText(path, "two");
        File.WriteAllText(path + "-shm", "shm");
        var second = SqlitePrefsStore.MoveAside(path, out _);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal("one", File.ReadAllText(first!));
        Assert.Equal("two", File.ReadAllText(second!));
        Assert.Equal("shm", File.ReadAllText(second + "-shm"));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void After_dispose_reads_still_answer_and_writes_do_not_throw()
    {
        var s = OpenSqlite();
        s.SetInt("a", 1);
        s.Dispose();
        Assert.Equal(1, s.GetInt("a"));
        s.SetInt("b", 2);
        s.SetInt("c", 3);
        Assert.Equal(2, s.GetInt("b"));
        Assert.Single(log.Warnings);
        s.Dispose();
        using var again = OpenSqlite();
        Assert.False(again.HasKey("b"));
    }

    [Fact]
    public void Rows_this_version_does_not_understand_are_ignored()
    {
        using (var s = OpenSqlite()) s.SetInt("ok", 1);
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, 9, x'00'), ($k2, 0, 'text')";
            cmd.Parameters.AddWithValue("$k", "future");
            cmd.Parameters.AddWithValue("$k2", "odd");
            cmd.ExecuteNonQuery();
        }
        using var again = OpenSqlite();
        Assert.Equal(1, again.GetInt("ok"));
        Assert.False(again.HasKey("future"));
        Assert.False(again.HasKey("odd"));
        Assert.Empty(log.Warnings);
    }
}
