using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Pool.Game.Match;
using Pool.Game.Shot;

namespace Pool.Game.Replay;

/// <summary>A recording that cannot be played: damaged, cut short, edited out of bounds, or from another version.</summary>
public sealed class RecordingException : Exception
{
    public RecordingException(string message, bool otherVersion = false) : base(message) => OtherVersion = otherVersion;

    /// <summary>The recording is sound but was made by another version of the game.</summary>
    public bool OtherVersion { get; }
}

/// <summary>
/// The recording's bytes, as kept in the ledger and written by <c>--export</c>. All numbers little-endian:
/// <code>
///   "BBRC"                 4 bytes, the mark of a recording
///   format                 u8, 2 (1: an older recording, read but never made; it has none of the fields marked 2)
///   version length, text   u8 (1..64), UTF-8: the game version that played the match
///   seed, tier, table look i32 each (table look -1: none)
///   final score            i32 (0..10 000 000)
///   entry                  i64 (0: none, a practice match; else 1..)                        [2]
///   player length, text    u8 (0..64), ASCII: the league player id (empty: none)            [2]
///   end                    u8: 0 time up, 1 misses, 2 table cleared, 3 eight ball early
///   end step               u32: the match step the match ended on                          [2]
///   releases               u16 count (..4000), then u32 match step each, in order
///   shots                  u16 count (..600), then each:
///                            u32 step (rising), f32 angle (-360..360), u8 power (1..45),
///                            f32 spin side, f32 spin height (-0.5..0.5),
///                            u8 placed (0 or 1), then if placed f32 x, f32 y (-10..10),
///                            u64 hash of the table at rest
///   end hash               u64: the hash of the table on the step the match ended           [2]
///   checksum               u32 CRC-32 of every byte before it
/// </code>
/// Reading checks every field against its bounds and names the first that is wrong with its byte offset.
/// </summary>
public static class RecordingFormat
{
    public const byte FormatVersion = 2;

    /// <summary>The oldest format still read (its matches are replayed, never made).</summary>
    public const byte OldestFormat = 1;

    public const int MaxVersionLength = 64, MaxPlayerLength = 64, MaxReleases = 4000, MaxShots = 600, MaxScore = 10_000_000, MaxTier = 99;
    public const float MaxAngle = 360f, MaxSpin = 0.5f, MaxPlace = 10f;
    static ReadOnlySpan<byte> Mark => "BBRC"u8;

    public static byte[] Write(MatchRecording r)
    {
        var b = new List<byte>(64 + r.Shots.Count * 40 + r.Releases.Count * 4);
        b.AddRange(Mark);
        b.Add(FormatVersion);
        var version = Encoding.UTF8.GetBytes(r.GameVersion);
        if (version.Length is 0 or > MaxVersionLength) throw new ArgumentException($"a game version of 1 to {MaxVersionLength} bytes, not {version.Length}");
        b.Add((byte)version.Length);
        b.AddRange(version);
        I32(b, r.Seed);
        I32(b, r.Tier);
        I32(b, r.TableLook);
        I32(b, r.FinalScore);
        if (r.Entry < 0) throw new ArgumentException($"an entry of 0 (none) or more, not {r.Entry}");
        I64(b, r.Entry);
        var player = Encoding.ASCII.GetBytes(r.Player);
        if (player.Length > MaxPlayerLength || !IsPlayerText(r.Player)) throw new ArgumentException($"a player id of at most {MaxPlayerLength} letters, digits, '-' or '_'");
        b.Add((byte)player.Length);
        b.AddRange(player);
        b.Add((byte)r.End);
        if (r.EndStep < 0 || r.Shots.Count > 0 && r.EndStep < r.Shots[^1].Step)
            throw new ArgumentException($"the match ended at step {r.EndStep}: a recording is made of a match that has ended, after its last shot");
        U32(b, r.EndStep);
        U16(b, r.Releases.Count);
        foreach (var s in r.Releases) U32(b, s);
        U16(b, r.Shots.Count);
        foreach (var s in r.Shots)
        {
            U32(b, s.Step);
            F32(b, s.Angle);
            b.Add((byte)s.Power);
            F32(b, s.SpinSide);
            F32(b, s.SpinHeight);
            b.Add(s.PlacedAt is null ? (byte)0 : (byte)1);
            if (s.PlacedAt is { } p) { F32(b, p.X); F32(b, p.Y); }
            U64(b, s.TableHash);
        }
        U64(b, r.EndHash);
        var bytes = b.ToArray();
        var all = new byte[bytes.Length + 4];
        bytes.CopyTo(all, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(bytes.Length), Crc32.Of(bytes));
        return all;
    }

    /// <summary>Reads a recording; throws <see cref="RecordingException"/> naming the first thing wrong and where.</summary>
    /// <param name="expectedVersion">The version this game is: a recording of another is refused.</param>
    public static MatchRecording Read(ReadOnlySpan<byte> data, string expectedVersion)
    {
        var r = new Reader(data);
        if (data.Length < Mark.Length || !data[..Mark.Length].SequenceEqual(Mark))
            throw new RecordingException($"not a {GameInfo.Name} recording: bytes 0-3 are not \"BBRC\"");
        r.Skip(Mark.Length);
        int format = r.U8("format");
        if (format is < OldestFormat or > FormatVersion)
            throw new RecordingException($"byte 4 (format): recording format {format} is not one this game reads (it reads formats {OldestFormat} to {FormatVersion})");
        if (data.Length < Mark.Length + 2 + 4)
            throw new RecordingException($"the recording is cut short: {data.Length} bytes, too few for its header and checksum");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
        uint actual = Crc32.Of(data[..^4]);
        if (stored != actual)
            throw new RecordingException(string.Create(CultureInfo.InvariantCulture,
                $"bytes {data.Length - 4}-{data.Length - 1} (checksum): the checksum {stored:x8} does not match the recording's {data.Length - 4} bytes ({actual:x8}); it was damaged, cut short or changed after it was made"));
        var body = new Reader(data[..^4]);
        body.Skip(Mark.Length + 1);

        int versionLength = body.U8("version length");
        if (versionLength is 0 or > MaxVersionLength)
            throw body.Wrong("version length", $"{versionLength} is not a length of 1 to {MaxVersionLength}", 1);
        string version = body.Text(versionLength, "game version");
        if (version != expectedVersion)
            throw new RecordingException($"this match was recorded by {GameInfo.Name} {version}, and this is {expectedVersion}: a recording is replayed only by the version that made it", otherVersion: true);

        int seed = body.I32("seed");
        int tier = body.I32("tier");
        if (tier is < 0 or > MaxTier) throw body.Wrong("tier", $"{tier} is not a rule tier (0 to {MaxTier})", 4);
        int look = body.I32("table look");
        if (look < MatchRecording.NoTableLook || look > MaxTier) throw body.Wrong("table look", $"{look} is not a table look (-1 to {MaxTier})", 4);
        int score = body.I32("final score");
        if (score is < 0 or > MaxScore) throw body.Wrong("final score", $"{score} is not a score (0 to {MaxScore})", 4);
        long entry = 0;
        string player = "";
        if (format >= 2)
        {
            entry = body.I64("entry");
            if (entry < 0) throw body.Wrong("entry", $"{entry} is not an entry (0 for none, else 1 or more)", 8);
            int playerLength = body.U8("player length");
            if (playerLength > MaxPlayerLength) throw body.Wrong("player length", $"{playerLength} is not a length of 0 to {MaxPlayerLength}", 1);
            int playerAt = body.Position;
            player = body.Text(playerLength, "player");
            if (!IsPlayerText(player)) throw new RecordingException($"byte {playerAt} (player): not a player id (letters, digits, '-' and '_')");
        }
        int end = body.U8("end");
        if (!Enum.IsDefined(typeof(MatchEnd), end)) throw body.Wrong("end", $"{end} is not a way a match ends (0 to 3)", 1);
        int endStepAt = body.Position;
        long endStep = format >= 2 ? body.U32("end step") : -1;

        int releaseCount = body.U16("release count");
        if (releaseCount > MaxReleases) throw body.Wrong("release count", $"{releaseCount} releases of the power bar, more than {MaxReleases}", 2);
        var releases = new long[releaseCount];
        for (int i = 0; i < releaseCount; i++)
        {
            string field = $"release {i + 1} step";
            releases[i] = body.U32(field);
            if (i > 0 && releases[i] < releases[i - 1]) throw body.Wrong(field, $"step {releases[i]} comes before the release before it (step {releases[i - 1]})", 4);
        }

        int shotCount = body.U16("shot count");
        if (shotCount > MaxShots) throw body.Wrong("shot count", $"{shotCount} shots, more than {MaxShots}", 2);
        var shots = new RecordedShot[shotCount];
        for (int i = 0; i < shotCount; i++)
        {
            string shot = $"shot {i + 1}";
            long step = body.U32(shot + " step");
            if (i > 0 && step <= shots[i - 1].Step) throw body.Wrong(shot + " step", $"step {step} is not after the shot before it (step {shots[i - 1].Step})", 4);
            float angle = body.F32(shot + " angle");
            if (!float.IsFinite(angle) || MathF.Abs(angle) > MaxAngle) throw body.Wrong(shot + " angle", $"{Show(angle)} is not an aim (-{MaxAngle} to {MaxAngle} degrees)", 4);
            int power = body.U8(shot + " power");
            if (power is < 1 or > ShotPowerScript.MaxSteps) throw body.Wrong(shot + " power", $"{power} is not a power step (1 to {ShotPowerScript.MaxSteps})", 1);
            float side = body.F32(shot + " spin side");
            if (!float.IsFinite(side) || MathF.Abs(side) > MaxSpin) throw body.Wrong(shot + " spin side", $"{Show(side)} is not a spin offset (-{MaxSpin} to {MaxSpin})", 4);
            float height = body.F32(shot + " spin height");
            if (!float.IsFinite(height) || MathF.Abs(height) > MaxSpin) throw body.Wrong(shot + " spin height", $"{Show(height)} is not a spin offset (-{MaxSpin} to {MaxSpin})", 4);
            int placed = body.U8(shot + " placed");
            if (placed > 1) throw body.Wrong(shot + " placed", $"{placed} is neither 0 nor 1", 1);
            Vector2? at = null;
            if (placed == 1)
            {
                float x = body.F32(shot + " placed x");
                if (!float.IsFinite(x) || MathF.Abs(x) > MaxPlace) throw body.Wrong(shot + " placed x", $"{Show(x)} is not on the table", 4);
                float y = body.F32(shot + " placed y");
                if (!float.IsFinite(y) || MathF.Abs(y) > MaxPlace) throw body.Wrong(shot + " placed y", $"{Show(y)} is not on the table", 4);
                at = new Vector2(x, y);
            }
            ulong hash = body.U64(shot + " table hash");
            shots[i] = new RecordedShot(step, angle, power, side, height, at, hash);
        }
        ulong endHash = 0;
        if (format >= 2)
        {
            if (shotCount > 0 && endStep < shots[^1].Step) throw new RecordingException($"byte {endStepAt} (end step): the match ended at step {endStep}, before its last shot (step {shots[^1].Step})");
            endHash = body.U64("end hash");
        }
        if (body.Left > 0)
            throw new RecordingException($"byte {body.Position}: {body.Left} byte{(body.Left == 1 ? "" : "s")} after the {(format >= 2 ? "end hash" : "last shot")}, where the checksum should follow");
        return new MatchRecording(version, seed, tier, look, releases, shots, score, (MatchEnd)end)
        {
            Entry = entry, Player = player, EndStep = endStep, EndHash = endHash, Format = format,
        };
    }

    static bool IsPlayerText(string s)
    {
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    static string Show(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    static void I32(List<byte> b, int v) { Span<byte> s = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(s, v); b.AddRange(s.ToArray()); }
    static void U16(List<byte> b, int v) { Span<byte> s = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(s, checked((ushort)v)); b.AddRange(s.ToArray()); }
    static void U32(List<byte> b, long v) { Span<byte> s = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(s, checked((uint)v)); b.AddRange(s.ToArray()); }
    static void I64(List<byte> b, long v) { Span<byte> s = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(s, v); b.AddRange(s.ToArray()); }
    static void U64(List<byte> b, ulong v) { Span<byte> s = stackalloc byte[8]; BinaryPrimitives.WriteUInt64LittleEndian(s, v); b.AddRange(s.ToArray()); }
    static void F32(List<byte> b, float v) { Span<byte> s = stackalloc byte[4]; BinaryPrimitives.WriteSingleLittleEndian(s, v); b.AddRange(s.ToArray()); }

    /// <summary>Reads fields in order; running out names the field it was reading and where.</summary>
    ref struct Reader
    {
        readonly ReadOnlySpan<byte> data;
        int at;

        public Reader(ReadOnlySpan<byte> data) { this.data = data; at = 0; }

        public readonly int Position => at;
        public readonly int Left => data.Length - at;

        public void Skip(int n) => at += n;

        ReadOnlySpan<byte> Take(int n, string field)
        {
            if (at + n > data.Length)
                throw new RecordingException($"byte {at} ({field}): the recording ends {(data.Length - at == 0 ? "here" : $"{data.Length - at} byte{(data.Length - at == 1 ? "" : "s")} into it")}, {n} byte{(n == 1 ? "" : "s")} are needed");
            var s = data.Slice(at, n);
            at += n;
            return s;
        }

        public int U8(string field) => Take(1, field)[0];
        public int U16(string field) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, field));
        public long U32(string field) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, field));
        public int I32(string field) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, field));
        public float F32(string field) => BinaryPrimitives.ReadSingleLittleEndian(Take(4, field));
        public long I64(string field) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, field));
        public ulong U64(string field) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, field));

        public string Text(int n, string field)
        {
            int start = at;
            var bytes = Take(n, field);
            try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
            catch (DecoderFallbackException) { throw new RecordingException($"byte {start} ({field}): not UTF-8 text"); }
        }

        /// <summary>The field just read, of <paramref name="size"/> bytes, holds a value out of bounds.</summary>
        public readonly RecordingException Wrong(string field, string why, int size) => new($"byte {at - size} ({field}): {why}");
    }
}

/// <summary>The CRC-32 of zip and PNG (reflected polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    static readonly uint[] Table = Build();

    static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
