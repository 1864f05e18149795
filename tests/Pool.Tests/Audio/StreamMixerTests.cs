using Pool.Engine;

namespace Pool.Tests.Audio;

public sealed class StreamMixerTests : AudioTest
{
    static AudioClip Ramp(int n, int rate) => AudioClip.Create("ramp", Enumerable.Range(0, n).Select(i => 0.1f + 0.8f * i / n).ToArray(), rate);

    static float[] Render(StreamMixer m, int total, int chunk = 37)
    {
        var outBuf = new float[total];
        for (int at = 0; at < total; at += chunk)
            m.Render(outBuf.AsSpan(at, Math.Min(chunk, total - at)));
        return outBuf;
    }

    [Fact]
    public void A_looping_lane_repeats_the_clip_with_no_gap_at_the_join()
    {
        var clip = Ramp(100, 1000);
        var m = new StreamMixer(1000);
        var voice = AudioSystem.Start(clip, null, true, 1f, 0f, false);
        m.Add(voice);
        var got = Render(m, 350);
        for (int i = 0; i < got.Length; i++) Assert.Equal(clip.Data[i % 100], got[i], 1e-5f);
    }

    [Fact]
    public void A_slower_clip_is_interpolated_across_the_loop_point()
    {
        var clip = Ramp(50, 500);
        var m = new StreamMixer(1000);
        m.Add(AudioSystem.Start(clip, null, true, 1f, 0f, false));
        var got = Render(m, 300);
        Assert.Equal(clip.Data[0], got[100], 1e-5f);
        Assert.Equal((clip.Data[49] + clip.Data[0]) / 2f, got[99], 1e-5f);
        Assert.Equal((clip.Data[10] + clip.Data[11]) / 2f, got[21], 1e-5f);
    }

    [Fact]
    public void Stopping_fades_out_smoothly_and_drops_the_lane()
    {
        var clip = AudioClip.Create("dc", Enumerable.Repeat(0.5f, 1000).ToArray(), 1000);
        var m = new StreamMixer(1000, rampSeconds: 0.02f);
        var voice = AudioSystem.Start(clip, null, true, 1f, 0f, false);
        m.Add(voice);
        Render(m, 10);
        m.Remove(voice);
        var tail = Render(m, 40);
        for (int i = 1; i < tail.Length; i++) Assert.InRange(tail[i - 1] - tail[i], 0f, 0.5f / 20f + 1e-5f);
        Assert.Equal(0f, tail[^1]);
        Assert.Equal(0, m.LaneCount);
    }

    [Fact]
    public void A_one_shot_lane_ends_with_its_clip_and_a_paused_one_holds_its_place()
    {
        var clip = Ramp(30, 1000);
        var m = new StreamMixer(1000, rampSeconds: 0.001f);
        var voice = AudioSystem.Start(clip, null, false, 1f, 0f, false);
        m.Add(voice);
        Render(m, 10);
        m.SetPaused(voice, true);
        Assert.All(Render(m, 50).Skip(2), s => Assert.Equal(0f, s));
        m.SetPaused(voice, false);
        var rest = Render(m, 40);
        Assert.Equal(clip.Data[29], rest.Take(25).Max(), 0.05f);
        Assert.Equal(0, m.LaneCount);
    }
}
