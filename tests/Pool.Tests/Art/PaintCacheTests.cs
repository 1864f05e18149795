/*
 * Exercises the disk cache for paintings by standing in for successive starts of the game: each
 * new PaintCache on the same folder has only the files to go by. A test usually fills the cache
 * once, disturbs the file, key or folder, then asks again with a fresh Painting whose counter
 * tells whether the pixels were read or painted. Get and PathOf share one default key, so PathOf
 * names the file that a default Get writes. The remaining tests cover concurrent writers,
 * read-only folders and the checksum itself.
 */
using Pool.Engine;
using Pool.Game.Art;
using Pool.Tests.Data;
using Pool.Tests.Prefs;

namespace Pool.Tests.Art;

/// <summary>Paintings kept on disk: read back as painted, painted afresh when the file cannot be trusted or the key moved on.</summary>
public sealed class PaintCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so folder and
    /// captured log are not carried from one case to the next.
    /// </summary>
    readonly TempFolder data = new();
    readonly LogCapture log = new();

    public void Dispose() { log.Dispose(); data.Dispose(); }

    const string Version = "9.9.9+test";
    /// <summary>
    /// Single throws if the name is missing or listed twice, which would fail the whole class at
    /// once.
    /// </summary>
    static readonly Country Japan = Countries.All.Single(c => c.Name == "Japan");

    /// <summary>A real painting (Japan's flag) that counts how often it is painted.</summary>
    sealed class Painting
    {
        public int Painted;
        public byte[] Paint()
        {
            Painted++;
            return FlagArt.Paint(Japan).Pixels;
        }
    }

    /// <summary>
    /// The size goes to the cache only; the painter still returns a flag of the standard size. A
    /// test that wants another width has to call cache.Get with a painter of its own.
    /// </summary>
    static byte[] Get(PaintCache cache, Painting painting, string inputs = "japan", int width = FlagArt.Width, int height = FlagArt.Height)
        => cache.Get("flag-Japan", inputs, width, height, painting.Paint);

    /// <summary>
    /// Must repeat Get's default key exactly, or the tests would damage and look for a file that
    /// Get does not use.
    /// </summary>
    string PathOf(PaintCache cache) => cache.PathFor("flag-Japan", "japan", FlagArt.Width, FlagArt.Height);

    [Fact]
    public void A_painting_read_back_from_the_disk_is_the_painting_byte_for_byte()
    {
        var first = new Painting();
        var painted = Get(new PaintCache(data.Path, Version), first);
        Assert.Equal(1, first.Painted);
        Assert.Equal(FlagArt.Paint(Japan).Pixels, painted);

        // Another start of the game on the same folder.
        var again = new Painting();
        var cache = new PaintCache(data.Path, Version);
        var read = Get(cache, again);
        Assert.Equal(0, again.Painted);
        // The counters confirm where the pixels came from: one read, no painting.
        Assert.Equal((1, 0), (cache.Reads, cache.Paints));
        Assert.Equal(painted, read);
        Assert.Equal(new[] { PathOf(cache) }, Directory.GetFiles(cache.Folder)); // one file, no temporary left behind
    }

    /// <summary>
    /// Each row pairs a description for the failure message with an action that spoils the file at
    /// the given path. Some keep the length unchanged, so checking the size alone would not be
    /// enough.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "cut short", f => { var b = File.ReadAllBytes(f); File.WriteAllBytes(f, b[..(b.Length / 2)]); } },
        { "one pixel changed", f => { var b = File.ReadAllBytes(f); b[^4000] ^= 0x10; File.WriteAllBytes(f, b); } },
        { "one byte too many", f => { var b = File.ReadAllBytes(f); File.WriteAllBytes(f, b.Append((byte)0).ToArray()); } },
        { "header changed", f => { var b = File.ReadAllBytes(f); b[3] = (byte)'X'; File.WriteAllBytes(f, b); } },
        { "empty", f => File.WriteAllBytes(f, Array.Empty<byte>()) },
        { "a text file", f => File.WriteAllText(f, "not a painting at all") },
        { "another painting's file", f => {
            // Climbs from the file to the cache folder and then to the data folder, which relies
            // on the cache folder lying directly inside the data folder.
            var other = new PaintCache(Path.GetDirectoryName(Path.GetDirectoryName(f))!, Version);
            // Makes an intact file with the same name, version and size, but other inputs and
            // another country's flag. Once copied over, it can be told apart only by checking
            // which key it was written for.
            other.Get("flag-Japan", "another key", FlagArt.Width, FlagArt.Height, () => FlagArt.Paint(Countries.All[0]).Pixels);
            File.Copy(other.PathFor("flag-Japan", "another key", FlagArt.Width, FlagArt.Height), f, overwrite: true); } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_file_that_cannot_be_trusted_is_painted_afresh_and_replaced(string what, Action<string> damage)
    {
        var good = Get(new PaintCache(data.Path, Version), new Painting());
        // The path comes from folder, version and key, so a throwaway cache finds the same file.
        var path = PathOf(new PaintCache(data.Path, Version));
        damage(path);

        var painting = new Painting();
        var pixels = Get(new PaintCache(data.Path, Version), painting);
        // Zero would mean the spoiled file was accepted; more than one, that the picture was
        // painted repeatedly.
        Assert.True(painting.Painted == 1, $"a file {what} was used");
        Assert.Equal(good, pixels);

        // The file was replaced by a good one: the next start reads it.
        var next = new Painting();
        Assert.Equal(good, Get(new PaintCache(data.Path, Version), next));
        Assert.Equal(0, next.Painted);
    }

    /// <summary>
    /// Each row alters one part of the key and leaves the others as the first painting had them, so
    /// a failure points at the part that was ignored.
    /// </summary>
    public static TheoryData<string, string, string, int> KeyChanges => new()
    {
        { "the game's version", "9.9.10+test", "japan", FlagArt.Width },
        { "the painting's inputs", Version, "japan, brighter", FlagArt.Width },
        { "the painting's size", Version, "japan", FlagArt.Width * 2 },
    };

    [Theory]
    [MemberData(nameof(KeyChanges))]
    public void A_change_of_key_paints_afresh(string what, string version, string inputs, int width)
    {
        // Stores the painting under the unchanged key, giving the second cache an old file it
        // could wrongly read.
        Get(new PaintCache(data.Path, Version), new Painting());
        var painting = new Painting();
        var cache = new PaintCache(data.Path, version);
        // The painting itself does not change here (only its key does); a wider one is the flag twice over.
        var pixels = cache.Get("flag-Japan", inputs, width, FlagArt.Height, () =>
        {
            var flag = painting.Paint();
            if (width == FlagArt.Width) return flag;
            var wide = new byte[width * FlagArt.Height * 4];
            // Copies each row side by side, at four bytes a pixel. For y = 1 and k = 1 the target
            // starts at pixel 2W + W = 3W, the second half of the second row, where W is the
            // flag's width.
            for (int y = 0; y < FlagArt.Height; y++)
                for (int k = 0; k < 2; k++) Array.Copy(flag, y * FlagArt.Width * 4, wide, (y * width + k * FlagArt.Width) * 4, FlagArt.Width * 4);
            return wide;
        });
        Assert.True(painting.Painted == 1, $"a new {what} read the old painting");
        Assert.Equal(width * FlagArt.Height * 4, pixels.Length);
        Assert.Equal((0, 1), (cache.Reads, cache.Paints));
    }

    [Fact]
    public void The_first_painting_of_a_new_version_clears_out_the_old_versions_files()
    {
        var old = new PaintCache(data.Path, "1.0.0+old");
        old.Get("flag-Japan", "japan", FlagArt.Width, FlagArt.Height, new Painting().Paint);
        old.Get("flag-Japan", "another", FlagArt.Width, FlagArt.Height, new Painting().Paint);
        var leftOver = Path.Combine(old.Folder, "something.paint.123-abc.tmp");
        File.WriteAllText(leftOver, "half a write");
        // A day-old date marks the file as abandoned, not as a write still in progress.
        File.SetLastWriteTimeUtc(leftOver, DateTime.UtcNow.AddDays(-1));
        // Two paintings and the leftover: proves there is something to clear before the clearing
        // is checked.
        Assert.Equal(3, Directory.GetFiles(old.Folder).Length);

        var cache = new PaintCache(data.Path, Version);
        Get(cache, new Painting());
        Assert.Equal(new[] { PathOf(cache) }, Directory.GetFiles(cache.Folder));
    }

    [Fact]
    public void A_reader_never_finds_half_a_file_while_two_games_write_it()
    {
        var path = PathOf(new PaintCache(data.Path, Version));
        // Painted once up front, so the loop below spends its time on writing; each call gets a
        // clone, so no two writers share an array.
        var flag = FlagArt.Paint(Japan).Pixels;
        Get(new PaintCache(data.Path, Version), new Painting());
        // Only the reader thread touches this list until Join returns, so it needs no lock.
        var seen = new List<long>();
        using var stop = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // A missing file is expected, since the writers keep deleting it, and adds nothing
                // to the list. A file caught half written would add a short length.
                try { seen.Add(File.ReadAllBytes(path).Length); }
                catch (FileNotFoundException) { }
                catch (DirectoryNotFoundException) { }
            }
        });
        reader.Start();
        // Two games (two caches on one folder) paint the same picture over and over.
        Parallel.For(0, 40, i =>
        {
            var cache = new PaintCache(data.Path, Version);
            File.Delete(path); // so each one writes it
            cache.Get("flag-Japan", "japan", FlagArt.Width, FlagArt.Height, () => (byte[])flag.Clone());
        });
        // Must come before Join, as the reader loops until it is cancelled.
        stop.Cancel();
        reader.Join();
        // All the writers store the same picture under the same key, so the last file's length is
        // the one every read must have seen.
        long whole = new FileInfo(path).Length;
        Assert.NotEmpty(seen);
        Assert.All(seen, n => Assert.Equal(whole, n));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left behind
    }

    [ReadOnlyFact]
    public void A_read_only_data_folder_reads_what_it_holds_paints_the_rest_and_says_so_once()
    {
        // Has to be stored while the folder can still be written; it is the one painting the
        // read-only cache can find.
        var kept = Get(new PaintCache(data.Path, Version), new Painting());
        var cacheFolder = new PaintCache(data.Path, Version).Folder;
        using (ReadOnlyFolder.Make(cacheFolder))
        using (ReadOnlyFolder.Make(data.Path))
        {
            var cache = new PaintCache(data.Path, Version);
            var known = new Painting();
            Assert.Equal(kept, Get(cache, known));
            Assert.Equal(0, known.Painted);

            var fresh = new Painting();
            // Two keys that are not on disk, so both must be painted and neither can be saved. Two
            // failures make the single warning below meaningful.
            Assert.Equal(kept, Get(cache, fresh, inputs: "japan again"));
            Assert.Equal(kept, Get(cache, fresh, inputs: "japan once more"));
            Assert.Equal(2, fresh.Painted);
            Assert.False(cache.Writable);
            Assert.Single(Directory.GetFiles(cacheFolder));
        }
        // Assert.Single also hands back the one warning, so a second would fail here before the
        // text is checked.
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("Paintings are not kept on disk", warning);
    }

    [ReadOnlyFact]
    public void A_read_only_data_folder_without_a_cache_folder_still_paints()
    {
        // No cache has been used on this folder yet, so here it is creating the cache folder that
        // fails, not writing a file into it.
        using (ReadOnlyFolder.Make(data.Path))
        {
            var cache = new PaintCache(data.Path, Version);
            var painting = new Painting();
            Assert.Equal(FlagArt.Paint(Japan).Pixels, Get(cache, painting));
            Assert.Equal(1, painting.Painted);
            Assert.False(Directory.Exists(cache.Folder));
        }
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void The_checksum_notices_a_change_anywhere_even_in_the_last_odd_bytes()
    {
        // 10,003 is 1250 × 8 + 3, which leaves three bytes over if the data is taken eight at a
        // time.
        var bytes = FlagArt.Paint(Japan).Pixels.Take(10_003).ToArray();
        ulong sum = PaintCache.Checksum(bytes);
        // Covers both ends of the first eight bytes, the start of the second eight, a point in the
        // middle, the last byte of the last full eight, and the final odd byte.
        foreach (int at in new[] { 0, 7, 8, 5000, 9999, 10_002 })
        {
            var changed = (byte[])bytes.Clone();
            changed[at] ^= 0x80;
            Assert.NotEqual(sum, PaintCache.Checksum(changed));
        }
        // Dropping the last byte changes no other, so this checks that the length or the tail
        // counts as well.
        Assert.NotEqual(sum, PaintCache.Checksum(bytes.AsSpan(0, 10_002)));
    }
}
