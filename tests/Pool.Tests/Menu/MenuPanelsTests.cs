using Pool.Engine;
using Pool.Game.Scenes;

namespace Pool.Tests.Menu;

/// <summary>
/// The menu shows before its hidden panels are built: they follow over the next frames, and a panel the player
/// opens before its turn is built on the spot, once.
/// </summary>
public sealed class MenuPanelsTests : MenuTest
{
    static readonly string[] Panels = { "CountryPanel", "CueShop", TableSelectionCanvas.CanvasName, MatchingScreen.CanvasName, ChatShop.CanvasName };

    static int Built(string panel) => GameObject.FindObjectsOfType<Canvas>(includeInactive: true).Count(c => c.gameObject.name == panel);

    /// <summary>The menu's first frame, and no more.</summary>
    void ShowMenu()
    {
        SceneManager.LoadScene(MenuScene.Name);
        Host.Frame();
        Assert.True(IsShown("Play"));
    }

    [Fact]
    public void Every_panel_is_built_hidden_within_a_few_frames_of_the_menu_and_handed_to_the_shared_state()
    {
        ShowMenu();
        Assert.True(Host.RunUntil(() => Panels.All(p => Built(p) == 1), maxFrames: 30), "a panel was not built");
        Host.Frames(5);
        foreach (var panel in Panels)
        {
            Assert.Equal(1, Built(panel));
            Assert.False(IsShown(panel), $"{panel} shows by itself");
        }
        Assert.Equal(TableSelectionCanvas.CanvasName, GM.tablesCanvas?.name);
        Assert.Equal(MatchingScreen.CanvasName, GM.MatchPlayersCanvas?.name);
        Assert.NotNull(GM.matchPlayerObject);
        Assert.NotNull(GM.backButtonMatchPlayers);
        Assert.NotNull(GM.coinsTextShop);
        Assert.True(IsShown("Play"));
    }

    [Theory]
    [InlineData("Cues", "CountryPanel")]
    [InlineData("Shop", "CueShop")]
    [InlineData("Tables", TableSelectionCanvas.CanvasName)]
    [InlineData("HeadToHead", MatchingScreen.CanvasName)]
    [InlineData("ChatShop", ChatShop.CanvasName)]
    public void A_panel_opened_on_the_menus_first_frame_opens_at_once_and_is_built_once(string button, string panel)
    {
        ShowMenu();
        Click(button);
        Assert.True(IsShown(panel), $"{button} did not open {panel}");
        Host.Frames(10);
        Assert.Equal(1, Built(panel));
        Assert.True(IsShown(panel), $"{panel} closed by itself");
    }
}
