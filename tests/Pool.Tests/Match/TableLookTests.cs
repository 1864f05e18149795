using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;
using Pool.Game.Scenes;
using Pool.Game.Sound;
using Pool.Game.Table;

namespace Pool.Tests.Match;

/// <summary>The match rules choose the table's picture and music; a value we have no table for keeps the default look.</summary>
public sealed class TableLookTests : EngineTest
{
    SetTableTexture Load(int devMusic)
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        PlayerPrefs.SetInt("AudioPPCreate", 1);
        PlayerPrefs.SetInt("Dev_Music", devMusic);
        PlayerPrefs.SetInt("Dev_Sound", 1);
        GameScenes.RegisterAll();
        Host.Load(GameScene.Name);
        return GameObject.FindObjectOfType<SetTableTexture>()!;
    }

    static Sprite? Shown(SetTableTexture t) => t.GetComponent<SpriteRenderer>()!.sprite;

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_rule_of_two_shows_the_third_table_and_its_music_plays_only_with_music_on(int devMusic, bool plays)
    {
        var table = Load(devMusic);
        Assert.Same(TableArt.Table(0), Shown(table)); // a fresh service gives the first table
        table.ChooseSoundAndTable(new Dictionary<string, string> { ["table"] = "2" });
        Assert.Same(TableArt.Table(2), Shown(table));
        var music = AudioManager.Instance!.MusicPlayer!;
        Assert.Same(SoundBank.Music(2), music.clip);
        Assert.Equal(plays, music.isPlaying);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("7")]
    [InlineData("-1")]
    [InlineData("2.5")]
    public void A_rule_that_names_no_table_keeps_the_default_look_and_music(string value)
    {
        var table = Load(1);
        var music = AudioManager.Instance!.MusicPlayer!;
        var clip = music.clip;
        var lines = new List<string>();
        Debug.LineWritten += (_, l) => lines.Add(l);
        table.ChooseSoundAndTable(new Dictionary<string, string> { ["table"] = value });
        Assert.Same(TableArt.Table(0), Shown(table));
        Assert.Same(clip, music.clip);
        Assert.True(music.isPlaying);
        Assert.Contains(lines, l => l.Contains($"'{value}'"));
    }

    [Fact]
    public void The_table_flag_fixes_the_look_of_every_match()
    {
        Pool.Game.LaunchSettings.Table = 1;
        try { Assert.Same(TableArt.Table(1), Shown(Load(1))); }
        finally { Pool.Game.LaunchSettings.Table = null; }
    }
}
