using Pool.Engine;
using Pool.Game.Sound;

namespace Pool.Tests.Audio;

public sealed class SoundBankTests
{
    public static TheoryData<string> OneShots => new()
    {
        "BallClick", "CushionThud", "PocketDrop", "CueStrike", "Buzzer", "WarningBeep", "Tick",
        "Coins", "ButtonClick", "Applause", "Aww", "Whoosh", "CountIn", "ReelTick", "ReelStop", "CoinCount", "NewBest",
    };

    public static TheoryData<string> Loops => new() { "Rolling", "Music0", "Music1", "Music2" };

    static AudioClip Get(string name) => name switch
    {
        "Rolling" => SoundBank.Rolling,
        "Music0" => SoundBank.Music(0),
        "Music1" => SoundBank.Music(1),
        "Music2" => SoundBank.Music(2),
        _ => SoundBank.AllEffects().Single(c => c.name == name),
    };

    static void AssertSound(AudioClip clip)
    {
        var d = clip.Data;
        Assert.True(d.Length > 0);
        float peak = 0;
        foreach (var v in d)
        {
            Assert.True(float.IsFinite(v), $"{clip.name}: non-finite sample");
            peak = Math.Max(peak, Math.Abs(v));
        }
        Assert.InRange(peak, 0.2f, 1f);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_are_audible_and_start_and_end_at_silence(string name)
    {
        var clip = Get(name);
        AssertSound(clip);
        Assert.Equal(44100, clip.frequency);
        Assert.InRange(clip.length, 0.02f, 4f);
        // the silence before and after is only a small step away (a sharp attack may ramp up within a millisecond)
        var d = clip.Data;
        Assert.InRange(Math.Abs(d[0]), 0f, 0.005f);
        Assert.InRange(Math.Abs(d[^1]), 0f, 0.005f);
        Assert.InRange(Math.Abs(d[1]), 0f, 0.05f);
        Assert.InRange(Math.Abs(d[^2]), 0f, 0.05f);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_as_smoothly_as_anywhere_inside_them(string name)
    {
        var clip = Get(name);
        AssertSound(clip);
        // how far the first sample lands from where the last two point: a seam shows up as a kink far
        // larger than the clip's typical second difference
        var d = clip.Data;
        double typical = 0, rms = 0;
        for (int i = 1; i < d.Length - 1; i++) typical += Math.Abs(d[i + 1] - 2 * d[i] + d[i - 1]);
        typical /= d.Length - 2;
        foreach (var v in d) rms += v * v;
        rms = Math.Sqrt(rms / d.Length);
        double kink = Math.Max(Math.Abs(d[0] - 2 * d[^1] + d[^2]), Math.Abs(d[1] - 2 * d[0] + d[^1]));
        Assert.True(kink <= 5 * typical, $"{clip.name}: kink of {kink:0.00000} at the loop point, typical {typical:0.00000}");

        // no fade at either side of the loop point: the start is as full as the rest
        int quarter = clip.frequency / 4;
        double head = 0, tail = 0;
        for (int i = 0; i < quarter; i++) { head += d[i] * d[i]; tail += d[^(i + 1)] * d[^(i + 1)]; }
        Assert.True(Math.Sqrt(head / quarter) > 0.25 * rms, $"{clip.name}: quiet start");
        Assert.True(Math.Sqrt(tail / quarter) > 0.25 * rms, $"{clip.name}: quiet end");
    }

    [Fact]
    public void There_are_at_least_three_tracks_of_half_a_minute_to_a_minute()
    {
        Assert.True(SoundBank.MusicTrackCount >= 3);
        var lengths = new HashSet<int>();
        for (int i = 0; i < SoundBank.MusicTrackCount; i++)
        {
            var m = SoundBank.Music(i);
            Assert.InRange(m.length, 30f, 60f);
            Assert.Equal(22050, m.frequency);
            lengths.Add(m.samples);
        }
        Assert.Same(SoundBank.Music(0), SoundBank.Music(SoundBank.MusicTrackCount));
        Assert.Equal(SoundBank.MusicTrackCount, lengths.Count);
    }

    [Fact]
    public void Sounds_are_made_once_and_the_same_every_time()
    {
        var first = SoundBank.AllEffects();
        Assert.Same(first[0], SoundBank.BallClick);
        SoundBank.Clear();
        var again = SoundBank.AllEffects();
        for (int i = 0; i < first.Count; i++)
        {
            Assert.NotSame(first[i], again[i]);
            Assert.True(first[i].Data.SequenceEqual(again[i].Data), $"{first[i].name} differs between runs");
        }
    }
}

public sealed class LoopWritingTests
{
    [Theory]
    [InlineData(8, new[] { 3f, 4f, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 2f })]   // rings past the end: comes in at the top
    [InlineData(-2, new[] { 3f, 4f, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 2f })]  // a pickup before the top lands at the end
    [InlineData(13, new[] { 0f, 0f, 0f, 1f, 2f, 3f, 4f, 0f, 0f, 0f })]  // past one whole loop
    public void Notes_wrap_around_the_loop(long at, float[] expected)
    {
        var loop = new float[10];
        Synth.MixWrapped(loop, new[] { 1f, 2f, 3f, 4f }, at);
        Assert.Equal(expected, loop);
    }

    [Fact]
    public void A_note_longer_than_the_loop_adds_onto_itself()
    {
        var loop = new float[3];
        Synth.MixWrapped(loop, new[] { 1f, 1f, 1f, 1f, 1f }, 1, 2f);
        Assert.Equal(new[] { 2f, 4f, 4f }, loop);
    }
}
