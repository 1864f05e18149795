/*
 * Checks the dialog shown when the device has no network: that it appears at start, holds input
 * back from the screen beneath, can end the game and exists once across scene loads. Each test
 * sets Device.ReachabilityOverride before loading the menu, because the dialog's state is checked
 * straight after the load. The controller outlives a scene and is also held in GameManager, so the
 * tests compare that reference with the object they find.
 */
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Screens;
using Pool.Game.State;

namespace Pool.Tests.Intro;

public sealed class ConnectionLostTests : IntroTest
{
    static GameObject? Dialog() => GameObject.FindObjectOfType<ConnectionLostController>()?.canvas;

    /// <summary>
    /// Inactive buttons are searched too, and Single throws unless exactly one is named Quit, so a
    /// second one in the scene would break these tests.
    /// </summary>
    static Button Quit() => GameObject.FindObjectsOfType<Button>(true).Single(b => b.name == "Quit");

    [Fact]
    public void Without_a_network_the_dialog_shows_at_start_and_stays_through_scene_loads()
    {
        Device.ReachabilityOverride = NetworkReachability.NotReachable;
        LoadMenu();
        var controller = GameObject.FindObjectOfType<ConnectionLostController>()!;
        Assert.True(Dialog()!.activeInHierarchy);
        Assert.Same(controller, GameManager.Instance.connectionLost);

        LoadMenu();
        Host.Frame();
        // Inactive objects count here, so a second controller that the reload made and merely hid
        // would still fail.
        Assert.Single(GameObject.FindObjectsOfType<ConnectionLostController>(true));
        Assert.Same(controller, GameObject.FindObjectOfType<ConnectionLostController>());
        Assert.True(Dialog()!.activeInHierarchy);
        Assert.Same(controller, GameManager.Instance.connectionLost);
    }

    [Fact]
    public void The_dialog_holds_the_screens_below_and_its_quit_control_ends_the_game()
    {
        Device.ReachabilityOverride = NetworkReachability.NotReachable;
        Open();
        Host.Click(Centre(Parts.BackButton));
        Assert.True(Parts.MatchPlayersCanvas.activeSelf); // the press went to the dialog, not the screen below
        Host.PressKey(KeyCode.Escape);
        Assert.True(Parts.MatchPlayersCanvas.activeSelf);
        Assert.False(Application.QuitRequested);
        Host.Click(Centre(Quit()));
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Enter_quits_from_the_dialog()
    {
        Device.ReachabilityOverride = NetworkReachability.NotReachable;
        LoadMenu();
        Host.PressKey(KeyCode.Enter);
        Assert.True(Application.QuitRequested);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void With_a_network_the_dialog_stays_hidden(NetworkReachability network)
    {
        Device.ReachabilityOverride = network;
        Open();
        Assert.False(Dialog()!.activeSelf);
        Assert.NotNull(GameManager.Instance.connectionLost);
        // The click that the dialog swallows without a network reaches the back button here and
        // closes the screen, so a hidden dialog must not take input.
        Host.Click(Centre(Parts.BackButton));
        Assert.False(Parts.MatchPlayersCanvas.activeSelf);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void Removed_at_once_and_made_anew_by_the_next_scene()
    {
        Device.ReachabilityOverride = NetworkReachability.NotReachable;
        LoadMenu();
        var first = (ConnectionLostController)GameManager.Instance.connectionLost!;
        first.destroy();
        // No frame runs between the removal and this lookup, so destroy must take the object out
        // at once.
        Assert.Null(GameObject.Find(ConnectionLostDialog.Name));
        first.destroy(); // a second removal finds nothing to do
        LoadMenu();
        var second = GameObject.FindObjectOfType<ConnectionLostController>()!;
        Assert.NotSame(first, second);
        Assert.Same(second, GameManager.Instance.connectionLost);
        Assert.True(second.canvas!.activeInHierarchy);
    }
}
