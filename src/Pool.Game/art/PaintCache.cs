using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// Paintings kept on disk, in <c>paint-cache/</c> of the data folder, so a later start reads them instead of
/// painting them again. One file a painting, named after a hash of its key: the game's version and build, the
/// painting's name, every input that changes its pixels and its size. A file holds a small header (a magic
/// word, the size, the whole key) and the raw RGBA pixels with a checksum; one that is damaged, cut short, of
/// another key or of another kind is not used: the picture is painted afresh and the file replaced. A file is
/// written under a temporary name and renamed into place, so two games on one folder never read half a file.
/// A folder that cannot be written is read all the same; nothing is written there, and the log says so once.
/// The first write of a session clears out the files of other versions and builds (their names begin with
/// their version's tag), so the folder holds one version's paintings, not every one the machine has run.
/// </summary>
public sealed class PaintCache
{
    /// <summary>The folder inside the data folder.</summary>
    public const string FolderName = "paint-cache";

    /// <summary>The file name extension of a kept painting.</summary>
    public const string Extension = ".paint";

    static readonly byte[] Magic = "BBPAINT1"u8.ToArray();
    const int HeaderFixed = 8 + 4 + 4 + 4; // magic, width, height, key length
    const int MaxKeyBytes = 4096;

    static readonly ConcurrentDictionary<string, PaintCache> byFolder = new();

    readonly string dataFolder;
    readonly string version;
    readonly string tag;
    int writeFailed, pruned;
    int reads, paints;

    /// <summary>Keeps paintings in <paramref name="dataFolder"/>/paint-cache for <paramref name="version"/> (the game's version and build).</summary>
    public PaintCache(string dataFolder, string version)
    {
        this.dataFolder = Path.GetFullPath(dataFolder);
        this.version = version;
        tag = Hash(version);
        Folder = Path.Combine(this.dataFolder, FolderName);
    }

    /// <summary>This version of the game's cache in <paramref name="dataFolder"/>, one for each folder.</summary>
    public static PaintCache In(string dataFolder) => byFolder.GetOrAdd(Path.GetFullPath(dataFolder), f => new PaintCache(f, GameVersion));

    /// <summary>The game's version and this build of it: paintings kept by another version or build are not read.</summary>
    public static string GameVersion { get; } = GameInfo.Version + "+" + typeof(PaintCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public string Folder { get; }

    /// <summary>Paintings taken from the disk so far.</summary>
    public int Reads => Volatile.Read(ref reads);

    /// <summary>Paintings that had to be painted (none on the disk, or not usable) so far.</summary>
    public int Paints => Volatile.Read(ref paints);

    /// <summary>False once a write has failed (a read-only folder, a full disk); nothing more is written this session.</summary>
    public bool Writable => Volatile.Read(ref writeFailed) == 0;

    /// <summary>
    /// The pixels of painting <paramref name="name"/> with inputs <paramref name="inputs"/> (text naming every value
    /// that changes its pixels) at <paramref name="width"/>×<paramref name="height"/>: from the disk when a good file
    /// is there, else from <paramref name="paint"/>, which are then kept. Safe from any thread.
    /// </summary>
    public byte[] Get(string name, string inputs, int width, int height, Func<byte[]> paint)
    {
        string key = Key(name, inputs, width, height);
        string path = PathFor(name, key);
        if (TryRead(path, key, width, height) is { } kept)
        {
            Interlocked.Increment(ref reads);
            return kept;
        }
        var pixels = paint();
        if (pixels.Length != width * height * 4)
            throw new InvalidOperationException($"painting {name} gave {pixels.Length} bytes, not {width * height * 4}");
        Interlocked.Increment(ref paints);
        Write(path, key, width, height, pixels);
        return pixels;
    }

    /// <summary>Where the painting's file lives.</summary>
    public string PathFor(string name, string inputs, int width, int height) => PathFor(name, Key(name, inputs, width, height));

    string Key(string name, string inputs, int width, int height) => $"{version}\n{name}\n{inputs}\n{width}x{height}";

    string PathFor(string name, string key)
    {
        var safe = new StringBuilder(name.Length);
        foreach (char c in name) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? char.ToLowerInvariant(c) : '_');
        if (safe.Length > 48) safe.Length = 48;
        return Path.Combine(Folder, $"{tag}-{safe}-{Hash(key)}{Extension}");
    }

    static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 8).ToLowerInvariant();

    /// <summary>Removes the paintings of other versions, and temporary files a crashed write left an hour or more ago.</summary>
    void Prune()
    {
        if (Interlocked.Exchange(ref pruned, 1) == 1) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(Folder))
            {
                string fileName = Path.GetFileName(file);
                bool stale = fileName.EndsWith(Extension, StringComparison.Ordinal)
                    ? !fileName.StartsWith(tag + "-", StringComparison.Ordinal)
                    : fileName.EndsWith(".tmp", StringComparison.Ordinal) && File.GetLastWriteTimeUtc(file) < DateTime.UtcNow.AddHours(-1);
                if (!stale) continue;
                try { File.Delete(file); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The pixels of a good file for this key and size, or null (no file, unreadable, damaged, cut short, not ours).</summary>
    static byte[]? TryRead(string path, string key, int width, int height)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        long payload = (long)width * height * 4;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
            if (file.Length != HeaderFixed + keyBytes.Length + 8 + payload) return null;
            var head = new byte[HeaderFixed + keyBytes.Length + 8];
            file.ReadExactly(head);
            if (!head.AsSpan(0, 8).SequenceEqual(Magic)) return null;
            if (BitConverter.ToInt32(head, 8) != width || BitConverter.ToInt32(head, 12) != height) return null;
            if (BitConverter.ToInt32(head, 16) != keyBytes.Length || !head.AsSpan(HeaderFixed, keyBytes.Length).SequenceEqual(keyBytes)) return null;
            ulong sum = BitConverter.ToUInt64(head, HeaderFixed + keyBytes.Length);
            var pixels = new byte[payload];
            file.ReadExactly(pixels);
            return Checksum(pixels) == sum ? pixels : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    void Write(string path, string key, int width, int height, byte[] pixels)
    {
        if (!Writable) return;
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length > MaxKeyBytes) return;
        // Never bring back a data folder that has gone (a test's, say): only the cache folder inside it is made here.
        if (!Directory.Exists(dataFolder)) return;
        string temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                var head = new byte[HeaderFixed + keyBytes.Length + 8];
                Magic.CopyTo(head, 0);
                BitConverter.TryWriteBytes(head.AsSpan(8), width);
                BitConverter.TryWriteBytes(head.AsSpan(12), height);
                BitConverter.TryWriteBytes(head.AsSpan(16), keyBytes.Length);
                keyBytes.CopyTo(head, HeaderFixed);
                BitConverter.TryWriteBytes(head.AsSpan(HeaderFixed + keyBytes.Length), Checksum(pixels));
                file.Write(head);
                file.Write(pixels);
            }
            File.Move(temp, path, overwrite: true);
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            if (Directory.Exists(dataFolder) && Interlocked.Exchange(ref writeFailed, 1) == 0)
            {
                Debug.LogWarning($"Paintings are not kept on disk: {Folder} cannot be written ({e.Message}). They are painted afresh at every start.");
            }
        }
    }

    /// <summary>A 64-bit checksum of the bytes: a multiply-rotate mix over 8-byte words, which any changed, missing or moved byte upsets.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong prime1 = 0x9E3779B185EBCA87UL, prime2 = 0xC2B2AE3D27D4EB4FUL;
        ulong h = prime2 ^ (ulong)data.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words) h = BitOperations.RotateLeft(h ^ (w * prime2), 31) * prime1;
        foreach (byte b in data[(words.Length * 8)..]) h = BitOperations.RotateLeft(h ^ (b * prime2), 31) * prime1;
        h ^= h >> 33;
        h *= prime2;
        return h ^ (h >> 29);
    }
}
