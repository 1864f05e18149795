/*
 * Changes the cached seed-7 match, or the job handed in with it, in one place and checks the
 * reason Verifier.Check gives for turning it down. Edit makes a changed recording and JobFor
 * copies the job's fields from that same recording, so the two agree and the change has to show
 * when the match is played again. The Foreign cases leave the recording alone and change the job.
 * The names in Edits and Foreign are keys into the switches below them, so a new row needs an arm
 * with the same text. The tests share one match, so an edit must work on copies.
 */
using Pool.Game.League;
using Pool.Game.Match;
using Pool.Game.Replay;
using Xunit.Abstractions;

namespace Pool.Tests.Replay;

/// <summary>
/// A recording proves where, by whom and how its match was played: its header starts the chain of table hashes
/// and every release of the power bar runs through it, so an edit of any of them, handed in with a sound
/// checksum for a job that agrees with the edited header, fails at the first table it changes; and the match must
/// end as recorded.
/// </summary>
public sealed class RecordingBindingTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>
    /// Stands for somebody else: thirty-two hexadecimal digits, put into a recording or a job where
    /// the fixture's own player must not be.
    /// </summary>
    const string Player = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Played on first use and then kept, so whichever test asks first waits for the whole match.
    /// </summary>
    static MatchRecording Real => PlayedMatches.Seven.Recording;

    /// <summary>The job a league would make for <paramref name="r"/> if its header were the entry's own.</summary>
    static VerifyJob JobFor(MatchRecording r, int? claim = null) =>
        new(5, r.Entry, r.Player, r.Seed, r.Tier, r.TableLook, BuildVersion.Current, claim ?? r.FinalScore, Convert.ToBase64String(RecordingFormat.Write(r)));

    /// <summary>
    /// The spread copies the releases into a new list before the change runs, so the lambda may
    /// alter its list in place without touching the cached match.
    /// </summary>
    static MatchRecording WithRelease(MatchRecording r, Func<List<long>, List<long>> change) => r with { Releases = change([.. r.Releases]) };

    /// <summary>
    /// The second value must follow Verifier.NotAsRecorded at the start of the reason. A header
    /// edit shows at shot 1 because the hashes start from the header. The power edit is at index 2
    /// and so shows at shot 3, the aim edit at index 1 and so at shot 2. Release edits name no
    /// number, as the shot they reach depends on where the release lies in the match.
    /// </summary>
    public static TheoryData<string, string> Edits => new()
    {
        { "seed", ": shot 1 of " },
        { "rule tier", ": shot 1 of " },
        { "table look", ": shot 1 of " },
        { "entry", ": shot 1 of " },
        { "player", ": shot 1 of " },
        { "how it ended", ": the match ended " },
        { "the step it ended", ": the match ended " },
        { "the table it ended on", ": the table the match ended on differs" },
        { "the last shot dropped", ": the match ended" },
        { "a release moved a step", ": shot " },
        { "a release dropped", ": shot " },
        { "the last release dropped", ": shot " },
        { "a release added after the last shot", ": " },
        { "a shot's power", ": shot 3 of " },
        { "a shot's aim", ": shot 2 of " },
    };

    static MatchRecording Edit(string what)
    {
        var r = Real;
        // The arms below index the third shot and the middle release, so a shorter match would
        // fail with an index error; this says why instead. With ten releases the middle one is
        // index 5.
        Assert.True(r.Shots.Count >= 4 && r.Releases.Count >= 2, "the fixture match has several shots");
        int middle = r.Releases.Count / 2;
        // Each changed value is bound to differ from the old one: table look 2 wraps round to 0, a
        // power of 45 goes down to 44 where others go up by one, and the exclusive-or flips the
        // lowest bit of the end hash.
        return what switch
        {
            "seed" => r with { Seed = r.Seed + 1 },
            "rule tier" => r with { Tier = r.Tier + 1 },
            "table look" => r with { TableLook = (r.TableLook + 1) % 3 },
            "entry" => r with { Entry = r.Entry + 41 },
            "player" => r with { Player = Player },
            "how it ended" => r with { End = r.End == MatchEnd.TimeUp ? MatchEnd.Misses : MatchEnd.TimeUp },
            "the step it ended" => r with { EndStep = r.EndStep + 1 },
            "the table it ended on" => r with { EndHash = r.EndHash ^ 1 },
            "the last shot dropped" => r with { Shots = r.Shots.Take(r.Shots.Count - 1).ToArray() },
            "a release moved a step" => WithRelease(r, l => { l[middle] += 1; return l; }),
            "a release dropped" => WithRelease(r, l => { l.RemoveAt(middle); return l; }),
            "the last release dropped" => WithRelease(r, l => { l.RemoveAt(l.Count - 1); return l; }),
            "a release added after the last shot" => WithRelease(r, l => { l.Add(r.EndStep); return l; }),
            "a shot's power" => PlayedMatches.WithShot(r, 2, s => s with { Power = s.Power == 45 ? 44 : s.Power + 1 }),
            "a shot's aim" => PlayedMatches.WithShot(r, 1, s => s with { Angle = s.Angle + 0.01f }),
            _ => throw new ArgumentException(what),
        };
    }

    [Fact]
    public void The_genuine_recording_keeps_its_header_and_end_through_its_bytes_and_is_verified()
    {
        var r = Real with { Entry = 0, Player = "" };
        Assert.True(r.EndStep > r.Shots[^1].Step, $"the end step {r.EndStep} follows the last shot");
        Assert.NotEqual(0UL, r.EndHash);
        var bound = RecordingFormat.Read(RecordingFormat.Write(r with { Entry = 9, Player = Player }), BuildVersion.Current);
        Assert.Equal((9L, Player, r.EndStep, r.EndHash, 2), (bound.Entry, bound.Player, bound.EndStep, bound.EndHash, bound.Format));
        // The untouched match goes through the same JobFor as the edited ones, so their rejections
        // come from the edit and not from the way the job is built.
        var v = Verifier.Check(JobFor(Real));
        Assert.True(v.Verified, v.Reason);
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_of_the_header_the_releases_the_shots_or_the_end_is_not_the_match_recorded(string what, string reason)
    {
        // The job is made from the edited recording, not from Real, so it passes the comparison of
        // header and job; a reason starting with NotThisEntry would mean the replay was never
        // reached.
        var edited = Edit(what);
        var v = Verifier.Check(JobFor(edited));
        output.WriteLine($"{what}: {v.Reason}");
        Assert.False(v.Verified);
        Assert.StartsWith(Verifier.NotAsRecorded + reason, v.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds the older layout byte by byte, because RecordingFormat.Write gives format 2. The
    /// order and width of the fields here are what the reader is held to, so they must not follow
    /// later changes to the current format.
    /// </summary>
    [Fact]
    public void A_recording_of_format_1_is_still_read_with_no_entry_player_or_end_step()
    {
        var r = Real;
        var v1 = new List<byte>("BBRC"u8.ToArray()) { 1 };
        var version = System.Text.Encoding.UTF8.GetBytes(r.GameVersion);
        v1.Add((byte)version.Length);
        v1.AddRange(version);
        // BitConverter uses the machine's byte order; on a little-endian one seed 7 becomes 07 00
        // 00 00.
        foreach (int n in new[] { r.Seed, r.Tier, r.TableLook, r.FinalScore }) v1.AddRange(BitConverter.GetBytes(n));
        v1.Add((byte)r.End);
        // Both counts take two bytes, so this layout holds at most 65,535 releases and as many
        // shots.
        v1.AddRange(BitConverter.GetBytes((ushort)r.Releases.Count));
        foreach (var step in r.Releases) v1.AddRange(BitConverter.GetBytes((uint)step));
        v1.AddRange(BitConverter.GetBytes((ushort)r.Shots.Count));
        foreach (var s in r.Shots)
        {
            v1.AddRange(BitConverter.GetBytes((uint)s.Step));
            v1.AddRange(BitConverter.GetBytes(s.Angle));
            v1.Add((byte)s.Power);
            v1.AddRange(BitConverter.GetBytes(s.SpinSide));
            v1.AddRange(BitConverter.GetBytes(s.SpinHeight));
            // A flag byte says whether a cue position follows: 0 stands alone, 1 is followed by X
            // and Y.
            v1.Add(s.PlacedAt is null ? (byte)0 : (byte)1);
            if (s.PlacedAt is { } p) { v1.AddRange(BitConverter.GetBytes(p.X)); v1.AddRange(BitConverter.GetBytes(p.Y)); }
            v1.AddRange(BitConverter.GetBytes(s.TableHash));
        }
        // The checksum covers everything before it, so it has to be computed and added last.
        v1.AddRange(BitConverter.GetBytes(Crc32.Of(v1.ToArray())));
        var old = RecordingFormat.Read(v1.ToArray(), BuildVersion.Current);
        Assert.Equal((1, 0L, "", -1L), (old.Format, old.Entry, old.Player, old.EndStep));
        Assert.Equal(r.Shots, old.Shots);
        Assert.Equal(r.Releases, old.Releases);
        // Being readable is not enough for a league: the same bytes in an otherwise matching job
        // are refused, since format 1 carries no entry or player to compare.
        Assert.StartsWith(Verifier.NotThisEntry + ": it is of recording format 1", Verifier.Check(JobFor(r) with { Recording = Convert.ToBase64String(v1.ToArray()) }).Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected texts hold the fixture's own numbers, entry 0 and seed 7, so they change if
    /// PlayedMatches.Seed does.
    /// </summary>
    public static TheoryData<string, string> Foreign => new()
    {
        { "another entry", "it was recorded on entry 0, and this is entry 12" },
        { "another player", "it was recorded by another player" },
        { "another round's seed", "it was played with seed 7, not the round's" },
        { "another table look", "it is on table look" },
    };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void A_recording_of_another_entry_player_round_or_format_is_refused_before_it_is_played(string what, string reason)
    {
        var r = Real;
        var job = JobFor(r);
        var j = what switch
        {
            "another entry" => job with { EntryId = 12 },
            "another player" => job with { PlayerId = Player },
            "another round's seed" => job with { Seed = 8 },
            "another table look" => job with { TableLook = (r.TableLook + 1) % 3 },
            _ => throw new ArgumentException(what),
        };
        Assert.StartsWith(Verifier.NotThisEntry + ": " + reason, Verifier.Check(j).Reason, StringComparison.Ordinal);
    }
}
