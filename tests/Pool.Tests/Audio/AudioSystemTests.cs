using Pool.Engine;

namespace Pool.Tests.Audio;

public sealed class AudioSystemTests : AudioTest
{
    [Fact]
    public void UseRaylib_without_a_device_logs_one_line_and_stays_silent()
    {
        var lines = new List<string>();
        void Listen(LogLevel _, string line) => lines.Add(line);
        Debug.LineWritten += Listen;
        bool opened;
        try { opened = AudioSystem.UseRaylib(); }
        finally { Debug.LineWritten -= Listen; }

        Assert.Single(lines);
        if (opened)
        {
            // A machine with a sound card: the one line says so; the silent back end is then put in by hand.
            Assert.Equal("Audio device opened", lines[0]);
            AudioSystem.UseBackend(new NullAudioBackend());
        }
        else Assert.Contains("No audio device found", lines[0]);
        Assert.IsType<NullAudioBackend>(AudioSystem.Backend);

        // and the silent back end still keeps time
        var source = MakeSource(Tone(0.2f));
        source.Play();
        Assert.True(source.isPlaying);
        Host.RunFor(0.25f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_sourceless_one_shot_is_announced_and_ends()
    {
        var clip = Tone(0.1f);
        var voice = AudioSystem.PlayOneShot(clip);
        Assert.Equal((null, clip), Assert.Single(played));
        Assert.True(voice!.Active);
        Host.RunFor(0.12f);
        Assert.False(voice.Active);
        Assert.Null(AudioSystem.PlayOneShot(null));
    }

    [Fact]
    public void Clips_clean_up_what_they_are_given()
    {
        var clip = AudioClip.Create("raw", new[] { 0f, 2f, -3f, float.NaN, 0.5f }, 100);
        Assert.Equal(new[] { 0f, 1f, -1f, 0f, 0.5f }, clip.Data.ToArray());
        Assert.Equal(0.05f, clip.length, 1e-6f);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", new float[4], 0));
    }
}
