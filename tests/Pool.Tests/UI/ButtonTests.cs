/*
 * Drives a button with a simulated pointer and checks when it fires, how it is tinted and which
 * listeners run. OneButton builds a canvas with a single centred button whose click raises a
 * counter, and the tests then press, drag and release at fixed screen points. The later tests deal
 * with the two kinds of listener: persistent ones, bound as scene data, and run-time ones, which
 * can be removed. They also check that clones keep their own listener lists.
 */
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.UI;

public sealed class ButtonTests : UiTest
{
    Button button = null!;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the count starts at 0
    /// without being reset.
    /// </summary>
    int clicks;

    void OneButton(Action? tweak = null)
    {
        Build(() =>
        {
            var canvas = Ui.Canvas("Menu");
            button = Ui.Button(canvas, "Play", "Play", () => clicks++, Anchor.Center, Vector2.Zero, new Vector2(200, 60));
            // The tweak runs inside the build, after the button exists, so it can change the
            // button or add objects beside it.
            tweak?.Invoke();
        });
    }

    /// <summary>
    /// This is the centre of the 1280×720 screen. The 200×60 button covers x 540 to 740 and y 330
    /// to 390 around it.
    /// </summary>
    static readonly Vector2 OnButton = new(640, 360);
    static readonly Vector2 OffButton = new(100, 100);

    [Fact]
    public void Click_fires_once()
    {
        OneButton();
        Host.Click(OnButton);
        Host.Frames(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Click_on_the_label_counts_as_a_click_on_the_button()
    {
        OneButton();
        // The label lies over the button and would be the first thing hit, so its press has to be
        // handed up to the button.
        Host.Click(Centre(Ui.LabelOf(button)!));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(true)]   // press on it, drag off, release elsewhere
    [InlineData(false)]  // press elsewhere, drag onto it, release on it
    public void Press_and_release_must_both_be_on_the_button(bool startOnButton)
    {
        OneButton();
        Host.PressAt(startOnButton ? OnButton : OffButton);
        Host.DragTo(startOnButton ? OffButton : OnButton, 4);
        Host.Release();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Dragging_off_and_back_on_before_release_still_clicks()
    {
        OneButton();
        Host.PressAt(OnButton);
        Host.DragTo(OffButton, 2);
        // An offset of 30 is still well within the half width of 100, so the release lands on the
        // button at a different point from the press.
        Host.DragTo(OnButton + new Vector2(30, 0), 2);
        Host.Release();
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    [InlineData("after press")]
    public void Non_interactable_button_never_fires(string how)
    {
        OneButton(() =>
        {
            // The first two cases switch it off before any input, through its own flag or through
            // the group on the canvas above it. Both must show as the Disabled state.
            if (how == "button") button.interactable = false;
            if (how == "group") Ui.Group(button.transform.parent!.GetComponent<Canvas>()!).interactable = false;
        });
        Host.PressAt(OnButton);
        // Switching it off between press and release must cancel a click that has already begun.
        // The full click that follows must do nothing either.
        if (how == "after press") button.interactable = false;
        Host.Release();
        Host.Click(OnButton);
        Assert.Equal(0, clicks);
        Assert.Equal(ButtonState.Disabled, button.state);
    }

    [Fact]
    public void Button_tints_its_graphic_for_hover_press_and_disabled()
    {
        OneButton();
        var g = button.targetGraphic!;
        // The pointer starts off the button to show the normal colour. The 30 frames before each
        // comparison let a gradual colour change arrive, since the tints are compared exactly.
        Host.Pointer.MoveTo(OffButton); Host.Frames(30);
        Assert.Equal(UiTheme.accent, g.tint);
        Host.Pointer.MoveTo(OnButton); Host.Frames(30);
        Assert.Equal(ButtonState.Highlighted, button.state);
        Assert.Equal(UiTheme.accentHover, g.tint);
        Host.PressAt(OnButton); Host.Frames(30);
        Assert.Equal(UiTheme.accentPressed, g.tint);
        Host.Release();
        button.interactable = false; Host.Frames(30);
        Assert.Equal(UiTheme.disabled, g.tint);
    }

    [Fact]
    public void Listeners_can_be_removed_and_a_throwing_one_does_not_stop_the_rest()
    {
        OneButton();
        int other = 0;
        // The delegate is kept in a variable because removal needs an equal delegate, and a second
        // lambda with the same text would not be one.
        Action count = () => other++;
        // It is added before the counting listener, so the count can rise only if the call goes on
        // past the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(count);
        Host.Click(OnButton);
        button.onClick.RemoveListener(count);
        Host.Click(OnButton);
        // The builder's own listener ran on both clicks. The other one ran on the first only, as
        // it was removed before the second.
        Assert.Equal((2, 1), (clicks, other));
    }

    [Fact]
    public void Remove_all_drops_the_run_time_listeners_and_keeps_the_ones_the_scene_bound()
    {
        OneButton(); // the builder binds its click as scene data
        var ran = new List<string>();
        button.onClick.AddPersistentListener(() => ran.Add("bound"));
        button.onClick.AddListener(() => ran.Add("run-time"));
        button.onClick.AddListener(() => ran.Add("run-time 2"));
        Host.Click(OnButton);
        Assert.Equal(new[] { "bound", "run-time", "run-time 2" }, ran);
        // Two are persistent, the builder's click and "bound". The two run-time ones bring the
        // total to 4.
        Assert.Equal((4, 2), (button.onClick.listenerCount, button.onClick.persistentListenerCount));

        button.onClick.RemoveAllListeners();
        button.onClick.RemoveListener(button.onClick.Invoke); // not a listener: nothing happens
        ran.Clear();
        Host.Click(OnButton);
        // The builder's click survived the removal, so the second click still raised the counter.
        Assert.Equal(2, clicks);
        Assert.Equal(new[] { "bound" }, ran);
        Assert.Equal(2, button.onClick.listenerCount);
    }

    [Fact]
    public void A_clone_keeps_both_kinds_and_its_remove_all_leaves_the_template_alone()
    {
        GameObject template = null!;
        Button copy = null!;
        var ran = new List<string>();
        OneButton(() =>
        {
            template = GameObject.CreateTemplate("Template");
            template.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(100, 40));
            template.AddComponent<Image>();
            var b = template.AddComponent<Button>();
            b.onClick.AddPersistentListener(() => ran.Add("bound"));
            b.onClick.AddListener(() => ran.Add("run-time"));
            copy = EngineObject.Instantiate(template, button.transform.parent).GetComponent<Button>()!;
            // Moves the copy down, away from the centred button, so that a click at either centre
            // reaches only one of them.
            copy.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -200);
        });
        copy.onClick.RemoveAllListeners();
        Host.Click(Centre(copy));
        Assert.Equal(new[] { "bound" }, ran);
        ran.Clear();
        // The cloned delegates write to the same list, so it is cleared first. Invoking the
        // template directly then shows that its run-time listener is still there.
        template.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(new[] { "bound", "run-time" }, ran);
    }

    [Fact]
    public void Cloned_button_has_its_own_listeners_and_targets_its_own_graphic()
    {
        Button copy = null!;
        OneButton(() =>
        {
            var template = GameObject.CreateTemplate("Template");
            template.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(100, 40));
            var img = template.AddComponent<Image>();
            // The target is set to the template's own image. A clone that merely kept this
            // reference would tint the template, so it has to be redirected to the matching image
            // on the copy.
            template.AddComponent<Button>(b => b.targetGraphic = img);
            copy = EngineObject.Instantiate(template, button.transform.parent).GetComponent<Button>()!;
            copy.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -200);
        });
        int copyClicks = 0;
        // Added to the copy after cloning. The totals of one each show that neither button runs
        // the other's listeners.
        copy.onClick.AddListener(() => copyClicks++);
        Host.Click(OnButton);
        Host.Click(Centre(copy));
        Assert.Equal((1, 1), (clicks, copyClicks));
        Assert.Same(copy.GetComponent<Image>(), copy.targetGraphic);
    }
}
