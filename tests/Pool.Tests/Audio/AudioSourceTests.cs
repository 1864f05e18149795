using Pool.Engine;

namespace Pool.Tests.Audio;

public sealed class AudioSourceTests : AudioTest
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void A_clip_plays_for_its_length_in_real_time_whatever_the_time_scale(float scale)
    {
        Time.timeScale = scale;
        var source = MakeSource(Tone(0.5f));
        source.Play();
        Host.RunFor(0.4f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.4f, source.time, 0.02f);
        Host.RunFor(0.15f);
        Assert.False(source.isPlaying);
        Assert.Equal(0, AudioSystem.VoiceCount);
    }

    [Theory]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void Pitch_changes_how_long_a_clip_lasts(float pitch, float expectedSeconds)
    {
        var source = MakeSource(Tone(0.5f));
        source.pitch = pitch;
        source.Play();
        Host.RunFor(expectedSeconds - 0.05f);
        Assert.True(source.isPlaying);
        Host.RunFor(0.1f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_its_time_wraps()
    {
        Time.timeScale = 0f;
        var source = MakeSource(Tone(0.25f), loop: true);
        source.Play();
        Host.RunFor(1.1f);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0f, 0.25f);
        Assert.Equal(0.1f, source.time, 0.02f);
        source.Stop();
        Assert.False(source.isPlaying);
        Host.Frame();
        Assert.Equal(0, AudioSystem.VoiceCount);
    }

    [Fact]
    public void Play_sounds_once_per_call_and_restarts_from_the_top()
    {
        var clip = Tone(1f);
        var source = MakeSource(clip);
        source.Play();
        Host.RunFor(0.5f);
        source.Play();
        Assert.Equal(0f, source.time);
        Assert.Equal(1, AudioSystem.VoiceCount);
        Assert.Equal(new[] { (source, clip), (source, clip) }, played.Select(p => (p.source!, p.clip)));
        Host.RunFor(0.9f);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void PlayOneShot_overlaps_without_touching_clip_and_Stop_silences_both()
    {
        var music = Tone(2f, "music");
        var click = Tone(0.1f, "click");
        var source = MakeSource(music, loop: true);
        source.Play();
        source.PlayOneShot(click);
        source.PlayOneShot(click, 0.5f);
        Assert.Same(music, source.clip);
        Assert.Equal(3, AudioSystem.VoiceCount);
        Assert.Equal(new[] { "music", "click", "click" }, played.Select(p => p.clip.name));

        Host.RunFor(0.2f);
        Assert.Equal(1, AudioSystem.VoiceCount); // the clicks ran out, the music goes on
        source.PlayOneShot(click);
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0, AudioSystem.VoiceCount);
    }

    [Fact]
    public void A_one_shot_alone_counts_as_playing_until_it_ends()
    {
        var source = MakeSource(null);
        source.PlayOneShot(Tone(0.2f));
        Assert.True(source.isPlaying);
        Host.RunFor(0.25f);
        Assert.False(source.isPlaying);
    }

    public static TheoryData<string> Silencers => new() { "deactivate", "disable", "destroy", "deactivate parent" };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void A_source_that_goes_away_stops(string how)
    {
        var parent = new GameObject("parent");
        var source = MakeSource(Tone(1f), loop: true);
        source.transform.SetParent(parent.transform);
        source.Play();
        source.PlayOneShot(Tone(0.5f));
        switch (how)
        {
            case "deactivate": source.gameObject.SetActive(false); break;
            case "disable": source.enabled = false; break;
            case "destroy": EngineObject.Destroy(source.gameObject); Host.Frame(); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        Assert.False(source.isPlaying);
        Assert.Equal(0, AudioSystem.VoiceCount);
    }

    [Fact]
    public void A_disabled_source_refuses_to_play_and_playOnAwake_plays_on_each_enable()
    {
        var clip = Tone(1f);
        var go = new GameObject("speaker");
        var source = go.AddComponent<AudioSource>(s => { s.clip = clip; s.playOnAwake = true; });
        Assert.True(source.isPlaying);
        go.SetActive(false);
        source.Play();
        Assert.False(source.isPlaying);
        go.SetActive(true);
        Assert.True(source.isPlaying);
        Assert.Equal(2, played.Count);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_carries_on()
    {
        var source = MakeSource(Tone(1f));
        source.Play();
        Host.RunFor(0.3f);
        source.Pause();
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        Host.RunFor(2f);
        Assert.Equal(0.3f, source.time, 0.02f);
        source.UnPause();
        Host.RunFor(0.6f);
        Assert.True(source.isPlaying);
        Host.RunFor(0.15f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void The_back_end_gets_the_mixed_volume_and_every_change()
    {
        var rec = new RecordingBackend();
        AudioSystem.UseBackend(rec);
        AudioSystem.MasterVolume = 0.5f;
        var source = MakeSource(Tone(1f));
        source.volume = 0.8f;
        source.PlayOneShot(Tone(1f), 0.5f);
        Assert.Equal(0.2f, rec.Last("start").Volume, 1e-5f);
        source.Play();
        var main = rec.Last("start");
        Assert.Equal(0.4f, main.Volume, 1e-5f);

        source.mute = true;
        Assert.Equal(0f, main.Volume);
        source.mute = false;
        source.pitch = 1.5f;
        Assert.Equal(1.5f, main.Pitch);
        source.volume = 7f;
        Assert.Equal(0.5f, main.Volume, 1e-5f);

        Host.RunFor(1.05f);
        Assert.Equal(2, rec.Count("release"));
        Assert.Equal(0, rec.Count("stop"));
    }

    [Fact]
    public void Sounds_keep_time_after_a_runtime_reset()
    {
        MakeSource(Tone(1f), loop: true).Play();
        Runtime.Reset();
        Assert.Equal(0, AudioSystem.VoiceCount);
        var host = new HeadlessHost();
        var source = MakeSource(Tone(0.2f));
        source.Play();
        host.RunFor(0.25f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_cloned_source_plays_on_its_own()
    {
        var template = GameObject.CreateTemplate("speaker");
        template.AddComponent<AudioSource>(s => s.clip = Tone(1f));
        var a = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        a.Play();
        var b = EngineObject.Instantiate(a.gameObject).GetComponent<AudioSource>()!;
        Assert.False(b.isPlaying);
        b.Play();
        a.Stop();
        Assert.True(b.isPlaying);
    }
}
