using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;
using Pool.Game.Scenes;
using Pool.Game.Sound;

namespace Pool.Tests.Menu;

public sealed class AudioSettingsTests : EngineTest
{
    readonly List<AudioClip> played = new();
    readonly MemoryPrefsStore prefs = new();

    public AudioSettingsTests()
    {
        PlayerPrefs.Use(prefs);
        AudioSystem.Played += (_, clip) => played.Add(clip);
    }

    int Clicks => played.Count(c => c == SoundBank.ButtonClick);

    /// <summary>A scene with the audio rig and a settings panel with its two toggle images.</summary>
    static void SettingsScene(Scene _)
    {
        AudioRig.Create();
        var panel = new GameObject("Settings");
        var sound = new GameObject("SoundToggle").AddComponent<Image>();
        var music = new GameObject("MusicToggle").AddComponent<Image>();
        panel.AddComponent<AudioController>(c => { c._sound = sound; c._music = music; });
    }

    [Fact]
    public void A_clean_install_stores_the_defaults_starts_the_music_and_clicks_once()
    {
        LoadScene("S", SettingsScene);
        Assert.Equal(1, prefs.GetInt("AudioPPCreate"));
        Assert.Equal(1, prefs.GetInt("Dev_Music"));
        Assert.Equal(1, prefs.GetInt("Dev_Sound"));
        var m = AudioManager.Instance!;
        Assert.True(m.isMusic && m.isSound);
        Assert.True(m.MusicPlayer!.isPlaying);
        Assert.Equal(1, Clicks);
        var panel = GameObject.FindObjectOfType<AudioController>()!;
        Assert.Same(Icons.ToggleOn, panel._sound!.sprite);
        Assert.Same(Icons.ToggleOn, panel._music!.sprite);
    }

    [Fact]
    public void Stored_music_off_starts_silent_and_the_toggle_restarts_it_from_the_beginning()
    {
        prefs.SetInt("AudioPPCreate", 1);
        prefs.SetInt("Dev_Music", 0);
        prefs.SetInt("Dev_Sound", 1);
        LoadScene("S", SettingsScene);
        var m = AudioManager.Instance!;
        var panel = GameObject.FindObjectOfType<AudioController>()!;
        Assert.False(m.isMusic);
        Assert.False(m.MusicPlayer!.isPlaying);
        Assert.False(panel.music_is_on);
        Assert.Same(Icons.ToggleOff, panel._music!.sprite);

        panel.ToggleMusic();
        Assert.Equal(1, prefs.GetInt("Dev_Music"));
        Assert.True(m.MusicPlayer.isPlaying);
        Assert.True(m.MusicPlayer.time < 0.05f);
        Assert.Same(Icons.ToggleOn, panel._music.sprite);

        panel.ToggleMusic();
        Assert.Equal(0, prefs.GetInt("Dev_Music"));
        Assert.False(m.MusicPlayer.isPlaying);
    }

    [Fact]
    public void Sound_off_is_silent_and_back_on_clicks_once()
    {
        LoadScene("S", SettingsScene);
        var panel = GameObject.FindObjectOfType<AudioController>()!;
        var m = AudioManager.Instance!;
        played.Clear();
        panel.ToggleSound();
        Assert.Equal(0, Clicks);
        Assert.False(m.isSound);
        Assert.Equal(0, prefs.GetInt("Dev_Sound"));
        m.ButtonClicked();
        m.PlayBuzzerSound();
        Assert.Empty(played);
        panel.ToggleSound();
        Assert.Equal(1, Clicks);
        Assert.Equal(1, prefs.GetInt("Dev_Sound"));
        Assert.Same(Icons.ToggleOn, panel._sound!.sprite);
    }

    [Fact]
    public void A_later_scene_with_its_own_manager_leaves_the_live_one_and_its_music_alone()
    {
        SceneManager.Register("A", SettingsScene);
        SceneManager.Register("B", SettingsScene);
        Host.Load("A");
        var live = AudioManager.Instance!;
        Host.RunFor(1f);
        float musicTime = live.MusicPlayer!.time;
        played.Clear();
        SceneManager.LoadScene("B");
        Host.Frames(2);
        Assert.Same(live, AudioManager.Instance);
        Assert.Single(GameObject.FindObjectsOfType<AudioManager>());
        Assert.True(live.MusicPlayer.isPlaying);
        Assert.True(live.MusicPlayer.time > musicTime);
        Assert.Empty(played); // no restart of the music, no click from the copy
    }

    [Fact]
    public void Stored_sound_off_keeps_the_switch_off_without_a_click()
    {
        prefs.SetInt("AudioPPCreate", 1);
        prefs.SetInt("Dev_Music", 1);
        prefs.SetInt("Dev_Sound", 0);
        LoadScene("S", SettingsScene);
        Assert.False(AudioManager.Instance!.isSound);
        Assert.Equal(0, Clicks);
        var panel = GameObject.FindObjectOfType<AudioController>()!;
        Assert.False(panel.sound_is_on);
        Assert.Same(Icons.ToggleOff, panel._sound!.sprite);
    }
}
