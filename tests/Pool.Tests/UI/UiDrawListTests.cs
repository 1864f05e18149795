/*
 * Checks the draw commands that the UI tree produces, without opening a window. Each test builds a
 * small tree, collects its commands through Draws and compares their order, colour, rectangle or
 * scale. The list is a snapshot, so it is collected again after a group's alpha or enabled state
 * changes.
 */
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.UI;

public sealed class UiDrawListTests : UiTest
{
    [Fact]
    public void Group_alphas_multiply_down_the_tree()
    {
        Image outer = null!, inner = null!;
        Build(() =>
        {
            var canvas = Ui.Canvas("C");
            outer = Ui.Panel(canvas, "Outer", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 0.8f));
            var mid = Ui.Rect(outer, "Mid");
            inner = Ui.Panel(mid, "Inner", Anchor.Center, Vector2.Zero, new Vector2(50, 50), Color.white);
            Ui.Group(canvas, 0.5f);
            Ui.Group(mid, 0.5f);
            Ui.Group(inner, 0.8f);
        });
        var draws = Draws();
        // The panel's own alpha of 0.8 is multiplied by the canvas group's 0.5, giving 0.4. Single
        // also fails if the graphic is drawn twice or not at all.
        Assert.Equal(0.8f * 0.5f, draws.Single(d => d.graphic == outer).color.a, 5);
        Assert.Equal(0.5f * 0.5f * 0.8f, draws.Single(d => d.graphic == inner).color.a, 5);
        Assert.Equal(0.2f, CanvasGroup.AlphaAt(inner.transform), 5);

        // A disabled group has no effect; a group at zero hides its subtree.
        inner.GetComponent<CanvasGroup>()!.enabled = false;
        // Without its own 0.8 the inner panel keeps the canvas and mid groups: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, Draws().Single(d => d.graphic == inner).color.a, 5);
        outer.transform.parent!.GetComponent<CanvasGroup>()!.alpha = 0f;
        Assert.Empty(Draws());
    }

    [Fact]
    public void Draw_order_is_canvas_order_then_hierarchy_order_skipping_inactive_objects()
    {
        var names = new List<string>();
        Build(() =>
        {
            // Top is created first but has the higher order, so its panel must still come last.
            var top = Ui.Canvas("Top", 5);
            var hud = Ui.Canvas("Hud", 0);
            var a = Ui.Panel(hud, "A");
            Ui.Panel(a, "A1");
            Ui.Panel(hud, "B");
            Ui.Panel(top, "T");
            Ui.Panel(hud, "Hidden").gameObject.SetActive(false);
            a.transform.SetAsLastSibling(); // A and its child now above B
        });
        foreach (var d in Draws()) names.Add(d.graphic.name);
        Assert.Equal(new[] { "B", "A", "A1", "T" }, names);
    }

    [Fact]
    public void Draw_rects_follow_the_scale_factor_and_tints_multiply_colours()
    {
        Resize(1920, 1080);
        Button b = null!;
        Build(() => b = Ui.Button(Ui.Canvas("C"), "B", "Go", null, Anchor.Center, Vector2.Zero, new Vector2(200, 50)));
        var d = Draws().Single(x => x.graphic == b.targetGraphic);
        // At a scale of 1.5 the 200x50 button becomes 300x75. Centred on (960, 540), its corner is
        // at 960 - 150 = 810 and 540 - 37.5 = 502.5.
        Near(new(810, 502.5f, 300, 75), d.rect);
        Assert.Equal(new Vector2(1.5f, 1.5f), d.scale);
        Assert.Equal(UiTheme.accent, d.color);
    }
}
