/*
 * Checks how anchors, pivot, size and scale turn into a box on the screen, and how that box is
 * tied to the object's transform. Anchored and local positions are in reference pixels with y up,
 * while screen boxes and world positions are in screen pixels with y down. Most tests build a
 * small layout and compare boxes worked out by hand for a 1280×720 window. Others resize the
 * window or write to the transform to check the conversion in both directions.
 */
using System.Drawing;
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.UI;

public sealed class RectTransformTests : UiTest
{
    // Reference layouts are for 1280×720; at 1920×1080 everything is 1.5 times larger.
    [Theory]
    [InlineData(1280, 720, Anchor.TopLeft, 20, -20, 200, 100, 20, 20, 200, 100)]
    [InlineData(1920, 1080, Anchor.TopLeft, 20, -20, 200, 100, 30, 30, 300, 150)]
    [InlineData(1280, 720, Anchor.BottomRight, -10, 10, 100, 50, 1170, 660, 100, 50)]
    [InlineData(1920, 1080, Anchor.BottomRight, -10, 10, 100, 50, 1755, 990, 150, 75)]
    [InlineData(1280, 720, Anchor.Center, 100, 50, 200, 100, 640, 260, 200, 100)]   // y up: +50 is higher on screen
    [InlineData(1920, 1080, Anchor.Center, 100, 50, 200, 100, 960, 390, 300, 150)]
    [InlineData(1280, 720, Anchor.Stretch, 0, 0, -40, -40, 20, 20, 1240, 680)]
    [InlineData(1920, 1080, Anchor.Stretch, 0, 0, -40, -40, 30, 30, 1860, 1020)]
    [InlineData(1280, 720, Anchor.StretchTop, 0, -10, -100, 60, 50, 10, 1180, 60)]
    [InlineData(1920, 1080, Anchor.StretchLeft, 15, 0, 80, 0, 22.5, 0, 120, 1080)]
    public void Screen_rect_follows_anchors_position_and_size(int w, int h, Anchor anchor, float px, float py, float sw, float sh,
        float x, float y, float rw, float rh)
    {
        // A box anchored to a corner is placed by that same corner: bottom right at (-10, 10) ends
        // at x 1270 and y 710, so a 100×50 panel starts at (1170, 660). On a stretched axis the
        // size is added to the parent's, so -100 on StretchTop gives a width of 1180.
        Resize(w, h);
        Image panel = null!;
        Build(() => panel = Ui.Panel(Ui.Canvas("C"), "P", anchor, new Vector2(px, py), new Vector2(sw, sh)));
        Near(new RectangleF(x, y, rw, rh), panel.GetScreenRect());
    }

    [Fact]
    public void Pivot_chooses_the_point_that_sits_at_the_anchor()
    {
        RectTransform rt = null!;
        Build(() =>
        {
            rt = Ui.Rect(Ui.Canvas("C"), "R", Anchor.Center, Vector2.Zero, new Vector2(100, 50));
            rt.pivot = new Vector2(0, 1); // top left corner on the screen centre
        });
        Near(new(640, 360, 100, 50), rt.GetScreenRect());
        // The box's own rectangle is measured from its pivot with y up. With the pivot at the top
        // left it therefore reaches down to -50.
        Assert.Equal(new RectangleF(0, -50, 100, 50), rt.rect);
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_scale_with_it_about_its_pivot()
    {
        Image parent = null!, child = null!;
        Build(() =>
        {
            parent = Ui.Panel(Ui.Canvas("C"), "Parent", Anchor.TopLeft, new Vector2(100, -100), new Vector2(400, 200));
            // The parent ends at (500, 300), so the child's bottom right corner is at (490, 290)
            // and its box starts at (440, 270).
            child = Ui.Panel(parent, "Child", Anchor.BottomRight, new Vector2(-10, 10), new Vector2(50, 20));
        });
        Near(new(100, 100, 400, 200), parent.GetScreenRect());
        Near(new(440, 270, 50, 20), child.GetScreenRect());

        // A pop-in scale on the parent: scaled about its top left pivot, the child moves and shrinks with it.
        parent.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        Near(new(100, 100, 200, 100), parent.GetScreenRect());
        // The child's right edge lies 390 from the parent's left and its bottom 190 from the top.
        // Halved, these give 295 and 195, and the 25×10 box starts at (270, 185).
        Near(new(270, 185, 25, 10), child.GetScreenRect());

        // Scaling the child alone keeps its pivot (the bottom right corner) in place.
        parent.transform.localScale = Vector3.One;
        child.transform.localScale = new Vector3(2, 2, 1);
        // The corner stays at (490, 290) while the size doubles to 100×40, so the box grows up and
        // to the left.
        Near(new(390, 250, 100, 40), child.GetScreenRect());
    }

    [Fact]
    public void Writing_local_position_moves_the_box_and_becomes_its_anchored_position()
    {
        RectTransform rt = null!;
        Build(() => rt = Ui.Rect(Ui.Canvas("C"), "R", Anchor.TopLeft, new Vector2(20, -20), new Vector2(100, 40)));
        // The transform holds the pivot relative to the parent's pivot (the canvas centre), y up.
        Assert.Equal(new Vector3(-620, 340, 0), rt.transform.localPosition);

        rt.transform.localPosition += new Vector3(0, -100, 0); // a label gliding down
        Near(new(20, 120, 100, 40), rt.GetScreenRect());
        Assert.Equal(new Vector2(20, -120), rt.anchoredPosition);

        rt.anchoredPosition = new Vector2(50, -50); // and the other way round, last writer wins
        Assert.Equal(new Vector3(-590, 310, 0), rt.transform.localPosition);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void World_position_is_the_screen_pixel_of_the_pivot(int w, int h)
    {
        Resize(w, h);
        RectTransform inner = null!;
        Build(() =>
        {
            var panel = Ui.Panel(Ui.Canvas("C"), "P", Anchor.TopLeft, new Vector2(100, -100), new Vector2(400, 200));
            // The half scale makes the conversion pass through both the parent's scale and the
            // canvas factor. At 1280×720 the pivot comes to (220, 140), and at 1920×1080 to (330,
            // 210).
            panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
            inner = Ui.Rect(panel, "Inner", Anchor.Center, new Vector2(40, 20), new Vector2(60, 60));
        });
        var r = inner.GetScreenRect();
        var p = inner.transform.position;
        // The inner box has its pivot in the middle, so the centre of its screen box is the pixel
        // to expect.
        Assert.Equal(r.X + r.Width / 2, p.X, 2);
        Assert.Equal(r.Y + r.Height / 2, p.Y, 2);

        // Putting the object at a screen point (say over a ball) centres it there.
        inner.transform.position = new Vector3(300, 500, 0);
        Assert.Equal(new Vector2(300, 500), Centre(inner.GetScreenRect()) , new Vec2Tolerance(0.01f));
    }

    [Fact]
    public void Stretched_boxes_follow_a_window_resize_and_keep_their_offsets()
    {
        RectTransform rt = null!;
        Build(() =>
        {
            // Match 0 scales by width alone. The bar's bottom edge is 20 above the screen's, at
            // 700, and its height of 30 puts the top at 670.
            rt = Ui.Rect(Ui.Canvas("C", 0, 0f), "Bar", Anchor.StretchBottom, new Vector2(0, 20), new Vector2(-40, 30));
        });
        Near(new(20, 670, 1240, 30), rt.GetScreenRect());
        Resize(2560, 1440); // factor 2
        Near(new(40, 1340, 2480, 60), rt.GetScreenRect());
        // The offset is kept in reference pixels, so doubling the window changes the screen box
        // but not this value.
        Assert.Equal(new Vector2(0, 20), rt.anchoredPosition);
    }

    [Fact]
    public void Insets_set_the_edges_of_a_stretched_box()
    {
        RectTransform rt = null!;
        Build(() =>
        {
            rt = Ui.Rect(Ui.Canvas("C"), "R");
            // The order is left, top, right, bottom: 1280 - 10 - 30 = 1240 wide and 720 - 20 - 40
            // = 660 high.
            rt.SetInsets(10, 20, 30, 40);
        });
        Near(new(10, 20, 1240, 660), rt.GetScreenRect());
    }
}

/// <summary>
/// Lets an xUnit comparison accept two points that lie no further apart than the given distance.
/// </summary>
public sealed class Vec2Tolerance(float tol) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tol;
    /// <summary>
    /// Points within the tolerance count as equal and so must share a hash code. A constant is a
    /// simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
