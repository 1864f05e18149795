using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.Sound;
using Pool.Tests.Menu;

namespace Pool.Tests.Audio;

/// <summary>Sounds are synthesised only when their samples are read: never on the silent back end.</summary>
public sealed class SoundOnDemandTests : MenuTest
{
    readonly List<AudioClip> played = new();

    public SoundOnDemandTests()
    {
        SoundBank.Clear();
        AudioSystem.Played += (_, clip) => played.Add(clip);
    }

    public override void Dispose()
    {
        AudioSystem.Shutdown();
        base.Dispose();
    }

    [Fact]
    public void Without_a_sound_device_the_menu_and_a_match_synthesise_nothing()
    {
        Assert.IsType<NullAudioBackend>(AudioSystem.Backend);
        int made = SoundBank.MadeCount;
        LoadMenu();
        Click("SoundToggle");
        Click("SoundToggle");
        Click("Practice");
        Assert.Equal(GameScene.Name, ActiveScene);
        Assert.True(Host.RunUntil(() => GM.GiveTouchControls && !GM.stopTimer, 1000), "the match never let the player aim");
        var cue = GM.cueController!;
        cue.steps = ShotPowerScript.MaxSteps;
        cue.shouldShot = true;
        cue.startShoot = true;
        Host.RunFor(3f);

        // Music, clicks, the count-in, the strike and the balls all played, and their voices kept time ...
        Assert.Contains(SoundBank.ButtonClick, played);
        Assert.Contains(SoundBank.CueStrike, played);
        Assert.Contains(SoundBank.BallClick, played);
        Assert.Contains(played, c => c == SoundBank.Music(0) || c == SoundBank.Music(1) || c == SoundBank.Music(2));
        // ... and not one sample was made.
        Assert.Equal(made, SoundBank.MadeCount);
        Assert.All(played.Distinct(), c => Assert.False(c.IsMade, $"{c.name} was synthesised"));
    }

    [Fact]
    public void A_clip_knows_its_length_at_once_and_makes_its_samples_when_they_are_read()
    {
        var music = SoundBank.Music(1);
        var applause = SoundBank.Applause;
        int made = SoundBank.MadeCount;
        Assert.False(music.IsMade || applause.IsMade);
        Assert.Equal(3f, applause.length, 1e-4f);
        Assert.InRange(music.length, 30f, 60f);

        var buffer = new float[applause.samples];
        Assert.True(applause.GetData(buffer, 0));
        Assert.True(applause.IsMade);
        Assert.Equal(made + 1, SoundBank.MadeCount);
        Assert.Equal(buffer, applause.Data.ToArray());
        Assert.False(music.IsMade);
    }
}

/// <summary>A back end that plays samples gets a voice once its clip's samples are made, which never holds up a frame.</summary>
public sealed class SamplesMadeAheadTests : AudioTest
{
    /// <summary>A clip of three seconds (long enough to be made on a worker) whose samples are made only once <see cref="Release"/> is set.</summary>
    sealed class Held
    {
        public readonly ManualResetEventSlim Release = new();
        public readonly AudioClip Clip;
        public Held() => Clip = AudioClip.Create("held", 24000, 8000, () =>
        {
            Release.Wait();
            return Enumerable.Repeat(0.25f, 24000).ToArray();
        });
    }

    [Fact]
    public void A_short_clip_is_made_on_the_spot_for_a_device_and_starts_at_once()
    {
        var device = new RecordingBackend(audible: true);
        AudioSystem.UseBackend(device);
        var clip = AudioClip.Create("click", 400, 8000, () => Enumerable.Repeat(0.5f, 400).ToArray());
        var voice = AudioSystem.PlayOneShot(clip)!;
        Assert.Same(voice, device.Last("start"));
        Assert.Equal(0f, voice.Time);
        Assert.True(clip.IsMade); // the device read it as it started
    }

    [Fact]
    public void A_voice_joins_in_part_way_once_its_samples_are_made()
    {
        var device = new RecordingBackend(audible: true);
        AudioSystem.UseBackend(device);
        var held = new Held();
        var source = MakeSource(held.Clip, loop: true);
        source.Play();
        Host.Frames(6); // the clock runs; the device has nothing to play yet
        Assert.True(source.isPlaying);
        Assert.Equal(0, device.Count("start"));
        Assert.InRange(source.time, 0.05f, 0.15f);

        held.Release.Set();
        Assert.True(SpinWait.SpinUntil(() => held.Clip.IsMade, TimeSpan.FromSeconds(30)));
        Host.Frame();
        var voice = device.Last("start");
        Assert.Equal(1, device.Count("start"));
        Assert.True(voice.Time > 0.05f, $"the voice starts at {voice.Time} s, not where its clock is");
        source.Stop();
        Assert.Equal(1, device.Count("stop"));
    }

    [Fact]
    public void A_voice_stopped_or_paused_before_its_samples_are_made_reaches_the_device_as_it_is()
    {
        var device = new RecordingBackend(audible: true);
        AudioSystem.UseBackend(device);
        var stopped = new Held();
        var paused = new Held();
        var a = MakeSource(stopped.Clip, loop: true, "a");
        var b = MakeSource(paused.Clip, loop: true, "b");
        a.Play();
        b.Play();
        Host.Frame();
        a.Stop();
        b.Pause();
        stopped.Release.Set();
        paused.Release.Set();
        Assert.True(SpinWait.SpinUntil(() => stopped.Clip.IsMade && paused.Clip.IsMade, TimeSpan.FromSeconds(30)));
        Host.Frame();
        Assert.Equal(0, device.Count("stop")); // never started, so nothing to stop
        var started = Assert.Single(device.Calls, c => c.call == "start").voice;
        Assert.Same(paused.Clip, started.Clip);
        Assert.Same(started, device.Last("pause"));
    }

    [Fact]
    public void The_silent_back_end_keeps_time_by_the_length_alone()
    {
        var made = 0;
        var clip = AudioClip.Create("never read", 800, 8000, () => { made++; return new float[800]; });
        var source = MakeSource(clip);
        source.Play();
        Assert.True(source.isPlaying);
        Host.RunFor(0.15f);
        Assert.False(source.isPlaying); // a tenth of a second long, by the length it was given
        Assert.Equal(0, made);
        Assert.False(clip.IsMade);
    }
}
