/*
 * Checks that Escape and Enter reach one target at a time, chosen by canvas order and by whether
 * it is showing. Actions append their name to a shared list, so the final comparison proves both
 * which ones ran and in what order.
 */
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.UI;

public sealed class KeyboardTests : UiTest
{
    readonly List<string> ran = new();

    void Back(Component parent, string name) =>
        parent.gameObject.AddComponent<BackAction>().onBack.AddListener(() => ran.Add(name));

    [Fact]
    public void Esc_runs_the_back_action_of_the_topmost_showing_canvas()
    {
        Canvas menu = null!, dialog = null!;
        Build(() =>
        {
            menu = Ui.Canvas("Menu");
            Back(menu, "menu");
            dialog = Ui.Canvas("Dialog", sortingOrder: 5);
            Back(dialog, "dialog");
        });
        // The dialog's higher sorting order wins, and the menu's action must not run as well. With
        // the dialog hidden, the next press falls to the menu.
        Host.PressKey(KeyCode.Escape);
        dialog.gameObject.SetActive(false);
        Host.PressKey(KeyCode.Escape);
        Assert.Equal(new[] { "dialog", "menu" }, ran);
    }

    [Fact]
    public void Enter_presses_the_default_button_that_shows_and_can_be_pressed()
    {
        Button play = null!, ok = null!;
        Build(() =>
        {
            var canvas = Ui.Canvas("Menu");
            play = Ui.Button(canvas, "Play", "Play", () => ran.Add("play"), Anchor.Center, Vector2.Zero, new Vector2(200, 60));
            play.isDefault = true;
            Ui.Button(canvas, "Other", "Other", () => ran.Add("other"), Anchor.Center, new Vector2(0, 100), new Vector2(200, 60));
            var dialog = Ui.Canvas("Dialog", sortingOrder: 5);
            ok = Ui.Button(dialog, "Ok", "OK", () => ran.Add("ok"), Anchor.Center, Vector2.Zero, new Vector2(200, 60));
            ok.isDefault = true;
        });
        Host.PressKey(KeyCode.Enter);
        ok.interactable = false;
        Host.PressKey(KeyCode.Enter);
        // With OK disabled and Play hidden no default button is left. The third press adds
        // nothing, and Other is not used in its place.
        play.gameObject.SetActive(false);
        Host.PressKey(KeyCode.Enter);
        Assert.Equal(new[] { "ok", "play" }, ran);
    }
}
