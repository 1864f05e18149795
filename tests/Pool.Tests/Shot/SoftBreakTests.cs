using Pool.Engine;
using Pool.Game;
using Pool.Game.Match;
using Pool.Game.Scenes;
using Pool.Game.State;
using Pool.Game.Table;
using Pool.Tests.Table;

namespace Pool.Tests.Shot;

/// <summary>
/// The break played through the physics, in a match entered as a new player enters it: straight from the first-shot
/// tutorial, whose pot and judged shot must not carry over into the match's rack.
/// </summary>
public sealed class SoftBreakTests : ShotTest
{
    public SoftBreakTests() : base(BasicTutorialScene.Name) { }

    const string BreakFoul = "Foul: the break must drive four balls to a cushion";

    /// <summary>The tutorial's shot, aimed and struck as the player does, then into the match by its Start-like entry.</summary>
    void TutorialThenMatch(bool tutorialFirst)
    {
        if (tutorialFirst)
        {
            for (int i = 0; i < 3; i++) Host.PressKey(KeyCode.Enter);
            AimAt(Flat(Ball("Ball" + BasicTutorialScene.ObjectBall).transform.position));
            Pull(0.55f);
            PlayOut();
            Assert.True(Controller.GameOverPanel!.activeSelf, "the tutorial shot did not end the tutorial");
        }
        GameScenes.PrepareEntry(GameScene.Name);
        var seed = LaunchSettings.Seed;
        LaunchSettings.Seed = TableTest.RackSeed;
        try { Host.Load(GameScene.Name); }
        finally { LaunchSettings.Seed = seed; }
        PastCountIn();
        Host.Frames(4);
    }

    [Theory]
    [InlineData(true, 0.2f, true)]    // a soft break after the tutorial: the rack barely opens
    [InlineData(false, 0.2f, true)]   // the same break in a match entered from the menu
    [InlineData(true, 1f, false)]     // a full break after the tutorial spreads the rack to the cushions
    public void A_soft_break_is_a_break_foul_in_the_games_own_words(bool tutorialFirst, float power, bool foul)
    {
        TutorialThenMatch(tutorialFirst);
        Assert.Equal(GameScene.Name, SceneManager.GetActiveScene().name);
        Log.Clear();
        string? told = null;
        Pull(power);
        Assert.True(Host.RunUntil(() => Cue.dataSent, 30), "the break was not struck");
        Assert.True(Host.RunUntil(() => { told ??= Controller.Banner!.Showing; return !Cue.dataSent; }, 8000), "the break did not end");
        Host.Frames(2);
        told ??= Controller.Banner!.Showing;
        Assert.DoesNotContain(Log, l => l.Contains(StaticStrings.failedToHitStriped) || l.Contains(StaticStrings.failedToHitSolid));
        Assert.Equal(foul, Log.Contains("Fault: " + StaticStrings.invalidStrike));
        if (foul) Assert.StartsWith(BreakFoul, told);
        else Assert.True(told is null || !told.StartsWith(BreakFoul, StringComparison.Ordinal), told);
    }
}
