/*
 * Checks which object receives a press when several lie under the pointer. Overlap builds two
 * panels with press recorders over a world object, and the tests click at fixed points and compare
 * the recorded counts. Panels are tried from the top down, and a press that none of them takes
 * falls through to the world picker. Two tests ask the picking functions directly, without a
 * click.
 */
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.UI;

public sealed class PickingTests : UiTest
{
    Image back = null!, front = null!;
    GameObject world = null!;

    /// <summary>Two overlapping panels on a canvas over a world object that takes every press the UI does not.</summary>
    void Overlap(Action? tweak = null)
    {
        Build(() =>
        {
            var canvas = Ui.Canvas("C");
            back = Ui.Panel(canvas, "Back", Anchor.Center, Vector2.Zero, new Vector2(400, 300));
            front = Ui.Panel(canvas, "Front", Anchor.Center, new Vector2(100, 0), new Vector2(400, 300));
            // The recorders count presses, and they also make the panels handlers, without which a
            // press would be passed on to a parent.
            back.gameObject.AddComponent<PressRecorder>();
            front.gameObject.AddComponent<PressRecorder>();
            world = new GameObject("Table");
            world.AddComponent<PressRecorder>();
            tweak?.Invoke();
        });
        // This picker answers with the world object whatever the point, so a count of 0 on it
        // proves that the UI took the press first.
        Runtime.AddPicker(100, _ => world);
    }

    /// <summary>
    /// Back covers x 440 to 840 and Front 540 to 940, so 700 lies in both and 480 in Back alone.
    /// </summary>
    static readonly Vector2 Overlapped = new(700, 360); // inside both panels
    static readonly Vector2 BackOnly = new(480, 360);

    int Downs(Component c) => c.GetComponent<PressRecorder>()!.downs;

    [Fact]
    public void Later_sibling_is_on_top_and_keeps_the_press_from_the_world()
    {
        Overlap();
        Host.Click(Overlapped);
        Host.Click(BackOnly);
        Assert.Equal((1, 1, 0), (Downs(front), Downs(back), Downs(world.transform)));
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("not a raycast target")]
    [InlineData("disabled graphic")]
    public void Press_passes_a_widget_that_cannot_take_it_to_the_one_below(string how)
    {
        Overlap(() =>
        {
            switch (how)
            {
                case "inactive": front.gameObject.SetActive(false); break;
                case "not a raycast target": front.raycastTarget = false; break;
                // Here the object stays active and only its graphic is switched off, unlike the
                // first case.
                default: front.enabled = false; break;
            }
        });
        Host.Click(Overlapped);
        Assert.Equal((0, 1), (Downs(front), Downs(back)));
    }

    [Fact]
    public void Group_that_does_not_block_raycasts_lets_the_press_through_to_the_world()
    {
        Overlap(() =>
        {
            // Both panels move under one holder, and the group sits on the holder only. The flag
            // therefore has to reach the children for the world to get the press.
            var holder = Ui.Rect(back.transform.parent!.GetComponent<Canvas>()!, "Holder");
            back.transform.SetParent(holder.transform, false);
            front.transform.SetParent(holder.transform, false);
            holder.gameObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);
        });
        Host.Click(Overlapped);
        Assert.Equal((0, 0, 1), (Downs(front), Downs(back), Downs(world.transform)));
    }

    [Fact]
    public void Higher_sorting_order_canvas_wins_whatever_the_creation_order()
    {
        Image top = null!, bottom = null!;
        Build(() =>
        {
            // The higher canvas is created first, so picking by creation order alone would wrongly
            // return the bottom panel.
            top = Ui.Panel(Ui.Canvas("Overlay", 10), "Top", Anchor.Stretch);
            bottom = Ui.Panel(Ui.Canvas("Hud", 0), "Bottom", Anchor.Stretch);
        });
        Assert.Equal(top.gameObject, UiSystem.PickAt(new Vector2(10, 10)));
        // Changing the order later must count at the very next pick, with no frame run in between.
        top.GetComponentInParentCanvas().sortingOrder = -1;
        Assert.Equal(bottom.gameObject, UiSystem.PickAt(new Vector2(10, 10)));
    }

    [Fact]
    public void Press_on_a_child_without_handlers_reaches_the_nearest_handling_parent()
    {
        Overlap(() =>
        {
            var label = Ui.Label(front, "Caption", "Hello");
            // The recorder is on the panel and not on the label, so the press has to climb one
            // level to be counted.
            label.raycastTarget = true; // even a label that takes presses hands them up
        });
        Host.Click(Overlapped);
        Assert.Equal(1, Downs(front));
    }

    [Fact]
    public void Picker_comes_back_after_a_runtime_reset()
    {
        Overlap();
        Runtime.Reset();
        Image panel = null!;
        Build(() => panel = Ui.Panel(Ui.Canvas("Again"), "P", Anchor.Stretch));
        // Asks Runtime and not UiSystem, because the point is that the UI is registered as a
        // picker again after the reset. Calling UiSystem directly would pass even without that.
        Assert.Equal(panel.gameObject, Runtime.Pick(new Vector2(5, 5)));
    }
}

internal static class PickingTestExtensions
{
    /// <summary>
    /// Finds the nearest canvas at or above the component. The caller must know that there is one,
    /// as the result is not checked for null.
    /// </summary>
    public static Canvas GetComponentInParentCanvas(this Component c) => c.gameObject.GetComponentInParent<Canvas>()!;
}
