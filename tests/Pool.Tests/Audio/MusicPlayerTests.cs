using Pool.Engine;

namespace Pool.Tests.Audio;

public sealed class MusicPlayerTests : AudioTest
{
    [Fact]
    public void Changing_track_crossfades_in_real_time_then_leaves_one_loop()
    {
        Time.timeScale = 0f;
        var player = new GameObject("music").AddComponent<MusicPlayer>();
        var first = Tone(3f, "first");
        var second = Tone(3f, "second");
        player.Play(first, fade: 0f);
        var sources = player.GetComponents<AudioSource>();
        Assert.Equal(1, AudioSystem.VoiceCount);

        player.Play(second, fade: 1f);
        Host.RunFor(0.5f);
        Assert.True(player.isFading);
        Assert.Equal(2, AudioSystem.VoiceCount);
        Assert.All(sources, s => Assert.Equal(0.5f, s.volume, 0.05f));

        Host.RunFor(0.6f);
        Assert.False(player.isFading);
        Assert.Same(second, player.clip);
        Assert.Equal(1, AudioSystem.VoiceCount);
        Host.RunFor(5f);
        Assert.True(player.isPlaying); // looping

        player.Play(second);
        Assert.Equal(new[] { "first", "second" }, played.Select(p => p.clip.name));
    }

    [Fact]
    public void Stop_with_a_fade_lowers_the_music_to_silence()
    {
        var player = new GameObject("music").AddComponent<MusicPlayer>();
        player.volume = 0.8f;
        player.Play(Tone(2f), fade: 0f);
        player.Stop(fade: 0.5f);
        Host.RunFor(0.25f);
        Assert.Equal(1, AudioSystem.VoiceCount);
        Assert.Equal(0.4f, player.GetComponents<AudioSource>().Max(s => s.volume), 0.05f);
        Host.RunFor(0.3f);
        Assert.Equal(0, AudioSystem.VoiceCount);
        Assert.False(player.isPlaying);
    }
}
