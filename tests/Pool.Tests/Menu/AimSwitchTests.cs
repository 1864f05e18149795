using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Shot;

namespace Pool.Tests.Menu;

/// <summary>The aim switch on the menu's settings strip and the pause card: what it says, what it keeps, and across runs.</summary>
public sealed class AimSwitchTests : MenuTest
{
    static string Says(GameObject toggle) => toggle.GetComponentInChildren<Text>()!.text;

    [Fact]
    public void A_first_run_drags_to_turn_and_each_tap_flips_the_switch_and_what_is_kept()
    {
        LoadMenu();
        var toggle = Shown("AimToggle");
        Assert.Equal("Aim: Drag to turn", Says(toggle));
        Assert.Equal(AimMode.DragToTurn, AimSetting.Mode);
        foreach (var (mode, words, kept) in new[] { (AimMode.PointAtTarget, "Aim: Point at target", 1), (AimMode.DragToTurn, "Aim: Drag to turn", 0) })
        {
            Host.Tap(CentreOf(toggle));
            Assert.Equal(words, Says(toggle));
            Assert.Equal(mode, AimSetting.Mode);
            Assert.Equal(kept, Prefs.GetInt(AimSetting.Key));
        }
    }

    [Fact]
    public void Pointing_chosen_on_the_menu_is_still_chosen_on_the_next_runs_pause_card()
    {
        var file = Path.Combine(DataFolder, "prefs.db");
        IPrefsStore store = SqlitePrefsStore.Open(file);
        PlayerPrefs.Use(store);
        try
        {
            LoadMenu();
            Click("AimToggle");
            Assert.Equal("Aim: Point at target", Says(Shown("AimToggle")));

            store = Restart(store, file);
            LoadMenu();
            Assert.Equal("Aim: Point at target", Says(Shown("AimToggle")));

            store = Restart(store, file);
            GameScenes.PrepareEntry(GameScene.Name);
            Host.Load(GameScene.Name);
            Click("Pause");
            Assert.Equal("Aim: Point at target", Says(Shown("AimToggle")));
            // Flipped back on the pause card, the next run drags again.
            Click("AimToggle");
            Assert.Equal("Aim: Drag to turn", Says(Shown("AimToggle")));
            store = Restart(store, file);
            Assert.Equal(AimMode.DragToTurn, AimSetting.Mode);
        }
        finally
        {
            PlayerPrefs.Use(Prefs);
            store.Dispose();
        }
    }
}
