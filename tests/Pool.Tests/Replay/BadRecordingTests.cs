using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Pool.Game;
using Pool.Game.Replay;
using Xunit.Abstractions;

namespace Pool.Tests.Replay;

/// <summary>
/// Damaged, cut short and hand-edited recordings: a clear error that says what is wrong and where, exit 65, and
/// nothing else touched; a thousand random mutations of a real recording give only such errors or a replay.
/// </summary>
public sealed class BadRecordingTests(ITestOutputHelper output) : EngineTest
{
    static byte[] Real => PlayedMatches.Seven.Bytes;

    /// <summary>Where the fields of a recording start, by the layout the format documents.</summary>
    sealed record Layout(int Seed, int Tier, int Look, int Score, int Entry, int Player, int End, int EndStep, int ReleaseCount, int ShotCount, int[] Shots)
    {
        public static Layout Of(byte[] b)
        {
            int v = 6 + b[5];
            int end = v + 25 + b[v + 24];
            int releases = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(end + 5));
            int shotCount = end + 7 + 4 * releases;
            int at = shotCount + 2;
            var shots = new List<int>();
            for (int i = 0; i < BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(shotCount)); i++)
            {
                shots.Add(at);
                at += 18 + (b[at + 17] == 1 ? 8 : 0) + 8;
            }
            return new Layout(v, v + 4, v + 8, v + 12, v + 16, v + 24, end, end + 1, end + 5, shotCount, shots.ToArray());
        }

        // within a shot: step 0, angle 4, power 8, spin side 9, spin height 13, placed 17
        public int Power(int shot) => Shots[shot] + 8;
        public int Angle(int shot) => Shots[shot] + 4;
        public int Height(int shot) => Shots[shot] + 13;
        public int Placed(int shot) => Shots[shot] + 17;
        public int Step(int shot) => Shots[shot];
    }

    /// <summary>The bytes with <paramref name="patch"/> written at <paramref name="at"/> and the checksum made right again: a careful hand-edit.</summary>
    static byte[] Edited(byte[] b, int at, params byte[] patch)
    {
        var e = (byte[])b.Clone();
        patch.CopyTo(e, at);
        return Resealed(e);
    }

    static byte[] Resealed(byte[] e)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(e.Length - 4), Crc32.Of(e.AsSpan(0, e.Length - 4)));
        return e;
    }

    static byte[] F32(float v) { var b = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, v); return b; }
    static byte[] I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }
    static byte[] U16(int v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); return b; }
    static string At(int offset) => "byte " + offset.ToString(CultureInfo.InvariantCulture);

    public static TheoryData<string> Cases => new()
    {
        "another file", "format 3", "a bit flipped", "cut short", "cut to its header", "power 0", "aim not a number",
        "spin far off", "placed neither 0 nor 1", "too many shots", "a shot more than there is", "steps not rising",
        "tier out of bounds", "no such end", "no version", "version not text", "bytes after the end", "score below 0",
        "entry below 0", "player not an id", "ended before its last shot", "releases out of order",
    };

    /// <summary>A damaged recording and the words its error must have.</summary>
    static (byte[] bytes, string error) Damage(string what)
    {
        var b = Real;
        var l = Layout.Of(b);
        int last = l.Shots.Length - 1;
        return what switch
        {
            "another file" => ("PK\u0003\u0004 not ours"u8.ToArray(), "not a Baize Blitz recording: bytes 0-3 are not \"BBRC\""),
            "format 3" => (Edited(b, 4, 3), "byte 4 (format): recording format 3 is not one this game reads (it reads formats 1 to 2)"),
            "a bit flipped" => (Flip(b, l.Angle(1), 3), $"(checksum): the checksum"),
            "cut short" => (b[..(b.Length - 9)], "it was damaged, cut short or changed after it was made"),
            "cut to its header" => (b[..7], "the recording is cut short: 7 bytes, too few for its header and checksum"),
            "power 0" => (Edited(b, l.Power(0), 0), $"{At(l.Power(0))} (shot 1 power): 0 is not a power step (1 to 45)"),
            "aim not a number" => (Edited(b, l.Angle(1), F32(float.NaN)), $"{At(l.Angle(1))} (shot 2 angle): NaN is not an aim (-360 to 360 degrees)"),
            "spin far off" => (Edited(b, l.Height(0), F32(3f)), $"{At(l.Height(0))} (shot 1 spin height): 3 is not a spin offset (-0.5 to 0.5)"),
            "placed neither 0 nor 1" => (Edited(b, l.Placed(0), 7), $"{At(l.Placed(0))} (shot 1 placed): 7 is neither 0 nor 1"),
            "too many shots" => (Edited(b, l.ShotCount, U16(9999)), $"{At(l.ShotCount)} (shot count): 9999 shots, more than 600"),
            "a shot more than there is" => (Edited(b, l.ShotCount, U16(l.Shots.Length + 1)), $"(shot {l.Shots.Length + 1} "),
            "steps not rising" => (Edited(b, l.Step(last), b[l.Step(last - 1)..(l.Step(last - 1) + 4)]), $"{At(l.Step(last))} (shot {last + 1} step): step "),
            "tier out of bounds" => (Edited(b, l.Tier, I32(500)), $"{At(l.Tier)} (tier): 500 is not a rule tier (0 to 99)"),
            "no such end" => (Edited(b, l.End, 9), $"{At(l.End)} (end): 9 is not a way a match ends (0 to 3)"),
            "no version" => (Edited(b, 5, 0), "byte 5 (version length): 0 is not a length of 1 to 64"),
            "version not text" => (Edited(b, 6, 0xFF, 0xFE), "byte 6 (game version): not UTF-8 text"),
            "bytes after the end" => (Resealed(b[..^4].Concat(new byte[] { 1, 2, 0, 0, 0, 0 }).ToArray()),
                $"{At(b.Length - 4)}: 2 bytes after the end hash, where the checksum should follow"),
            "entry below 0" => (Edited(b, l.Entry, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF), $"{At(l.Entry)} (entry): -1 is not an entry"),
            "player not an id" => (Resealed([.. b[..l.Player], 2, (byte)'a', (byte)' ', .. b[(l.Player + 1)..]]), $"{At(l.Player + 1)} (player): not a player id"),
            "ended before its last shot" => (Edited(b, l.EndStep, I32(1)), $"{At(l.EndStep)} (end step): the match ended at step 1, before its last shot"),
            "score below 0" => (Edited(b, l.Score, I32(-5)), $"{At(l.Score)} (final score): -5 is not a score (0 to 10000000)"),
            "releases out of order" => ReleasesSwapped(b, l),
            _ => throw new ArgumentException(what),
        };
    }

    /// <summary>The first two releases of the power bar written the other way round.</summary>
    static (byte[], string) ReleasesSwapped(byte[] b, Layout l)
    {
        int first = l.ReleaseCount + 2, second = first + 4;
        uint a = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(first)), c = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(second));
        Assert.True(a < c, "the fixture match releases the power bar on rising steps");
        var e = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(first), c);
        BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(second), a);
        return (Resealed(e), $"{At(second)} (release 2 step): step {a} comes before the release before it (step {c})");
    }

    static byte[] Flip(byte[] b, int at, int bit)
    {
        var e = (byte[])b.Clone();
        e[at] ^= (byte)(1 << bit);
        return e;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_recording_is_refused_with_what_is_wrong_and_where(string what)
    {
        var (bytes, error) = Damage(what);
        var e = Assert.Throws<RecordingException>(() => RecordingFormat.Read(bytes, BuildVersion.Current));
        output.WriteLine(e.Message);
        Assert.Contains(error, e.Message);
        Assert.False(e.OtherVersion);
    }

    [Fact]
    public void The_game_refuses_a_damaged_recording_with_exit_65_and_touches_nothing()
    {
        var played = GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", "7", "--data-dir", DataFolder }, null);
        Assert.True(played.ExitCode == 0, played.Stderr);
        string bad = Path.Combine(Path.GetTempPath(), $"baize-bad-{Guid.NewGuid():N}.rec");
        File.WriteAllBytes(bad, Damage("power 0").bytes);
        try
        {
            var before = Snapshot(DataFolder);
            foreach (var args in new[]
            {
                new[] { "--replay", bad, "--headless", "--data-dir", DataFolder },
                new[] { "--replay", bad, "--data-dir", DataFolder }, // in the window: refused before any window opens
            })
            {
                var run = GameProcess.Run(args, null);
                Assert.Equal(65, run.ExitCode);
                Assert.Equal("", run.Stdout);
                Assert.Contains($"{GameInfo.Name}: cannot replay the file {bad}: byte ", run.Stderr);
                Assert.Contains("(shot 1 power): 0 is not a power step (1 to 45)", run.Stderr);
                Assert.Equal(before, Snapshot(DataFolder));
            }
            // The same damage kept in the ledger, asked for by its match id.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(DataFolder, "tournament.db")};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "UPDATE recordings SET data = $d WHERE match = 1";
                cmd.Parameters.AddWithValue("$d", Damage("a bit flipped").bytes);
                Assert.Equal(1, cmd.ExecuteNonQuery());
            }
            before = Snapshot(DataFolder);
            var byId = GameProcess.Run(new[] { "--replay", "1", "--headless", "--data-dir", DataFolder }, null);
            Assert.Equal(65, byId.ExitCode);
            Assert.Contains("cannot replay match 1: bytes ", byId.Stderr);
            Assert.Contains("(checksum): the checksum", byId.Stderr);
            Assert.Equal(before, Snapshot(DataFolder));
        }
        finally { File.Delete(bad); }
    }

    /// <summary>Every file of the data folder and its bytes (the log, the settings, the ledger and its journal).</summary>
    static string Snapshot(string folder) => string.Join("\n", Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order()
        .Select(f => $"{Path.GetRelativePath(folder, f)} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}"));

    [Fact]
    public void A_thousand_random_mutations_of_a_real_recording_give_only_clean_errors_or_replays()
    {
        var real = Real;
        var layout = Layout.Of(real);
        var rng = new Random(20250301);
        int refused = 0, replayed = 0, matched = 0;
        var reasons = new Dictionary<string, int>();
        for (int i = 0; i < 1000; i++)
        {
            var (kind, bytes) = Mutate(real, layout, rng, i);
            MatchRecording recording;
            try { recording = RecordingFormat.Read(bytes, BuildVersion.Current); }
            catch (RecordingException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message), $"mutation {i} ({kind}): an empty error");
                Assert.True(e.Message.Length < 400, $"mutation {i} ({kind}): {e.Message}");
                refused++;
                string reason = e.Message.Contains("(checksum)") ? "checksum" : e.Message.Contains("byte ") ? "a field" : "other";
                reasons[reason] = reasons.GetValueOrDefault(reason) + 1;
                continue;
            }
            var r = HeadlessReplay.Run(recording);
            Assert.NotNull(r);
            Assert.InRange(r.Matched, 0, r.Shots);
            replayed++;
            if (r.AllMatched) matched++;
        }
        output.WriteLine($"{refused} refused ({string.Join(", ", reasons.Select(p => $"{p.Value} {p.Key}"))}), {replayed} replayed ({matched} alike to the end)");
        Assert.True(replayed >= 50, $"only {replayed} mutations were replayed: the edits should reach the replay too");
        Assert.True(refused >= 700, $"only {refused} mutations were refused");
    }

    /// <summary>One random mutation: bits flipped, cut short, bytes put in, or one field set to a random or a near value (the checksum made right).</summary>
    static (string kind, byte[] bytes) Mutate(byte[] real, Layout l, Random rng, int i)
    {
        switch (i % 10)
        {
            case 0 or 1 or 2:
            {
                var e = (byte[])real.Clone();
                for (int k = rng.Next(1, 4); k > 0; k--) e[rng.Next(e.Length)] ^= (byte)(1 << rng.Next(8));
                return ("bit flips", e);
            }
            case 3 or 4:
                return ("cut short", real[..rng.Next(real.Length)]);
            case 5:
            {
                int at = rng.Next(real.Length + 1);
                var extra = new byte[rng.Next(1, 9)];
                rng.NextBytes(extra);
                return ("bytes put in", real[..at].Concat(extra).Concat(real[at..]).ToArray());
            }
            default:
            {
                // a field of a random shot (or of the header), set to a random value of its size, or moved a little
                int shot = rng.Next(l.Shots.Length);
                var fields = new (int at, int size)[]
                {
                    (l.Step(shot), 4), (l.Angle(shot), 4), (l.Power(shot), 1), (l.Height(shot), 4), (l.Height(shot) - 4, 4), (l.Placed(shot), 1),
                    (l.Seed, 4), (l.Tier, 4), (l.Look, 4), (l.Score, 4), (l.End, 1), (l.ShotCount, 2), (l.ReleaseCount, 2), (5, 1),
                    (l.Entry, 4), (l.Player, 1), (l.EndStep, 4),
                };
                var (at, size) = fields[rng.Next(fields.Length)];
                var e = (byte[])real.Clone();
                if (rng.Next(2) == 0)
                {
                    var v = new byte[size];
                    rng.NextBytes(v);
                    v.CopyTo(e, at);
                }
                else Nudge(e, at, size, rng);
                return ("a field edited", Resealed(e));
            }
        }
    }

    /// <summary>Moves a field's value a little: a float by a small amount, a whole number by one or two.</summary>
    static void Nudge(byte[] e, int at, int size, Random rng)
    {
        int by = rng.Next(2) == 0 ? -1 - rng.Next(2) : 1 + rng.Next(2);
        var span = e.AsSpan(at, size);
        switch (size)
        {
            case 1: span[0] = (byte)(span[0] + by); break;
            case 2: BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)(BinaryPrimitives.ReadUInt16LittleEndian(span) + by)); break;
            default:
                float f = BinaryPrimitives.ReadSingleLittleEndian(span);
                bool isFloat = float.IsFinite(f) && MathF.Abs(f) < 1000f && (f == 0f || MathF.Abs(f) > 1e-6f);
                if (isFloat && at != 0) BinaryPrimitives.WriteSingleLittleEndian(span, f + by * 0.01f);
                else BinaryPrimitives.WriteInt32LittleEndian(span, BinaryPrimitives.ReadInt32LittleEndian(span) + by);
                break;
        }
    }
}
