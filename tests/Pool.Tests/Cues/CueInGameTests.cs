/*
 * Checks that the match scene's cue stick is drawn with the cue stored in the prefs. The
 * constructor installs an in-memory store, each test seeds it, and LoadMatch then loads the scene,
 * so a value stored after LoadMatch would come too late for these checks. Some tests also run
 * through the count-in, to catch anything that replaces the picture once play begins.
 */
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.State;

namespace Pool.Tests.Cues;

/// <summary>The stored cue choice on the match scene's cue stick.</summary>
public sealed class CueInGameTests : EngineTest
{
    readonly MemoryPrefsStore prefs = new();
    readonly List<string> log = new();

    public CueInGameTests()
    {
        PlayerPrefs.Use(prefs);
        // The event is static and outlives the test, so Dispose has to remove this handler or
        // later tests would go on writing to this log.
        Debug.LineWritten += Record;
    }

    void Record(LogLevel level, string line) => log.Add(line);

    public override void Dispose()
    {
        Debug.LineWritten -= Record;
        base.Dispose();
    }

    /// <summary>
    /// Goes through the game manager to the cue controller, so it can be used only once the match
    /// is loaded.
    /// </summary>
    static SpriteRenderer Stick => GameManager.Instance.cueController!.cue!.GetComponent<SpriteRenderer>()!;

    void LoadMatch()
    {
        GameScenes.RegisterAll();
        GameScenes.PrepareEntry(GameScene.Name);
        Host.Load(GameScene.Name);
    }

    /// <summary>
    /// Null stores nothing and must give cue 0. The pairs 21 and 22 sit on either side of the step
    /// from countries to extra cues, and 27 is the last cue.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(21, 21)]
    [InlineData(22, 22)]
    [InlineData(23, 23)]
    [InlineData(27, 27)]
    public void The_cue_stick_draws_the_stored_cue_before_and_after_the_count_in(int? stored, int shown)
    {
        if (stored is { } v) prefs.SetInt("SelectedCountryAndCue", v);
        LoadMatch();
        var manager = Stick.GetComponent<Dev_CueManager>()!;
        Assert.Equal(CueArt.Count, manager.listOfCues.Count);
        Assert.Same(Stick, manager.myCue);
        Assert.Same(CueMenus.Cue(shown), Stick.sprite);
        Assert.True(Host.RunUntil(() => GameManager.Instance.GiveTouchControls, 600), "the count-in ends");
        Assert.Same(CueMenus.Cue(shown), Stick.sprite);
        // The controller's own pictures are the same cues, in the same order.
        Assert.Equal(manager.listOfCues, GameManager.Instance.cueController!.cueTextures);
    }

    [Fact]
    public void The_stick_shows_the_cue_the_panel_pictures()
    {
        // The panel's preview and the match's stick are one picture per cue.
        for (int i = 0; i < CueArt.CountryCount; i++) Assert.Same(CueArt.Stick(i, Pool.Game.Table.TableGeometry.BallRadius), CueMenus.Cue(i));
        // 24 less the 22 countries is 2, hence the third extra name.
        prefs.SetInt("SelectedCountryAndCue", 24);
        LoadMatch();
        Assert.Equal("cue-" + CueArt.ExtraNames[2], Stick.sprite!.name);
    }

    /// <summary>
    /// 28 is the first number past the last cue, 27.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(28)]
    [InlineData(500)]
    public void A_stored_choice_that_names_no_cue_draws_cue_0(int stored)
    {
        prefs.SetInt("SelectedCountryAndCue", stored);
        LoadMatch();
        Host.Frames(5);
        Assert.Same(CueMenus.Cue(0), Stick.sprite);
        Assert.Contains(log, l => l.Contains("names no cue"));
        Assert.Equal(stored, prefs.GetInt("SelectedCountryAndCue"));
    }

    [Fact]
    public void The_stored_choice_wins_over_the_controllers_cue_index()
    {
        // The two numbers differ on purpose: cue 9 on the stick can only have come from the store,
        // and cue 4 would show that the index had won.
        prefs.SetInt("SelectedCountryAndCue", 9);
        GameManager.Instance.cueIndex = 4;
        LoadMatch();
        Assert.True(Host.RunUntil(() => GameManager.Instance.GiveTouchControls, 600), "the count-in ends");
        Assert.Same(CueMenus.Cue(9), Stick.sprite);
    }
}
