using System.Text.RegularExpressions;
using Pool.Game.League;
using Pool.Game.Replay;
using Xunit.Abstractions;

namespace Pool.Tests.Replay;

/// <summary>
/// Forgeries that keep the claimed score and the recorded score as they were: only the tables tell them from the
/// match played, so each is caught by the check it is meant for, with the reason the player is shown word for word.
/// </summary>
public sealed class KeptScoreForgeryTests(ITestOutputHelper output) : EngineTest
{
    static MatchRecording Real => PlayedMatches.Seven.Recording;

    static VerifyJob JobFor(MatchRecording r) =>
        new(23, r.Entry, r.Player, r.Seed, r.Tier, r.TableLook, BuildVersion.Current, r.FinalScore, Convert.ToBase64String(RecordingFormat.Write(r)));

    static MatchRecording WithHash(int index, ulong hash) => PlayedMatches.WithShot(Real, index, s => s with { TableHash = hash });

    [Fact]
    public void A_table_hash_flipped_on_a_shot_is_named_with_both_hashes_and_the_score_played_again_is_the_claim()
    {
        var r = Real;
        foreach (int index in new[] { 0, r.Shots.Count / 2, r.Shots.Count - 1 })
        {
            ulong played = r.Shots[index].TableHash, forged = played ^ 0x1;
            var v = Verifier.Check(JobFor(WithHash(index, forged)));
            output.WriteLine(v.Reason);
            Assert.False(v.Verified);
            Assert.Equal(
                $"{Verifier.NotAsRecorded}: shot {index + 1} of {r.Shots.Count} differs (table hash {played:x16}, recorded {forged:x16})",
                v.Reason);
            Assert.Equal(r.FinalScore, v.Score);
        }
    }

    [Fact]
    public void The_last_shot_played_differently_fails_on_its_own_table_before_any_score_is_compared()
    {
        // The last shot's change reaches no later table: only its own hash can tell, whatever it did to the score.
        var r = Real;
        int index = r.Shots.Count - 1;
        var forged = PlayedMatches.WithShot(r, index, s => s with { SpinSide = s.SpinSide + 0.05f, Angle = s.Angle + 0.5f });
        var v = Verifier.Check(JobFor(forged));
        output.WriteLine($"shot {index + 1}: {v.Reason}");
        Assert.False(v.Verified);
        string head = $"{Verifier.NotAsRecorded}: shot {index + 1} of {r.Shots.Count} differs (table hash ";
        Assert.Matches("^" + Regex.Escape(head) + "[0-9a-f]{16}" + Regex.Escape($", recorded {r.Shots[index].TableHash:x16})") + "$", v.Reason);
    }

    public static TheoryData<int, int> Looks => new() { { -1, 0 }, { 0, 2 }, { 2, 1 } };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_recording_on_another_table_look_than_the_round_s_is_refused_before_it_is_played(int recorded, int round)
    {
        var job = JobFor(Real with { TableLook = recorded }) with { TableLook = round };
        var v = Verifier.Check(job);
        Assert.False(v.Verified);
        Assert.Null(v.Score); // refused on its header: nothing was played
        Assert.Equal($"{Verifier.NotThisEntry}: it is on table look {recorded}, the round's is {round}", v.Reason);
    }

    [Fact]
    public void A_recording_text_longer_than_the_most_bytes_take_is_refused_before_it_is_read()
    {
        // The limit is on the base64 text: the longest text of at most MaxRecordingBytes bytes, whose last group of
        // four may carry two bytes more; anything longer is refused unread.
        var job = JobFor(Real);
        (int Bytes, string Reason)[] cases =
        [
            (Verifier.MaxRecordingBytes + 3, "the recording is missing or too large"),
            (Verifier.MaxRecordingBytes + 2, "the recording cannot be read: "),
            (Verifier.MaxRecordingBytes, "the recording cannot be read: "),
        ];
        foreach (var (bytes, reason) in cases)
        {
            var v = Verifier.Check(job with { Recording = Convert.ToBase64String(new byte[bytes]) });
            Assert.False(v.Verified);
            Assert.StartsWith(reason, v.Reason, StringComparison.Ordinal);
        }
        Assert.Equal("the recording is missing or too large", Verifier.Check(job with { Recording = null! }).Reason);
    }
}
