using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;
using Pool.Tests.Rendering;

namespace Pool.Tests.Shot;

/// <summary>What the guides draw on the match table: how wide, where the aim line starts, the ghost ball's size, and what they lie under.</summary>
public sealed class GuideDrawingTests : ShotTest
{
    public GuideDrawingTests()
    {
        PastCountIn();
        Ready();
    }

    static LineRenderer Guide(string name) => GameObject.Find(name)!.GetComponent<LineRenderer>()!;
    static ShapeRenderer Ring => GameObject.Find("Circle")!.GetComponent<ShapeRenderer>()!;
    SphereRenderer CueBallPicture => Ball("WhiteBall").GetComponent<SphereRenderer>()!;

    static List<Vector2> Drawn(Renderer r)
    {
        var canvas = new RecordingCanvas();
        r.Draw(canvas);
        return canvas.TriangleCorners.Select(Flat).ToList();
    }

    static TriangleBuffer DrawnSoft(Renderer r)
    {
        var canvas = new RecordingCanvas();
        r.Draw(canvas);
        return canvas.Drawn;
    }

    /// <summary>The width of a straight guide as drawn, in screen pixels: twice where its soft edge is half way, from its axis.</summary>
    static float PixelsAcross(LineRenderer line)
    {
        var a = Flat(line.GetPosition(0));
        var b = Flat(line.GetPosition(1));
        var across = Vector2.Normalize(new Vector2(a.Y - b.Y, b.X - a.X));
        float px = UnitsPerPixel;
        return 2 * SoftEdges.HalfWay(DrawnSoft(line), (a + b) / 2, across, 0f, 20 * px, px) / px;
    }

    /// <summary>Where the ring's soft edges are half way, out from its centre: its inner and outer radius as drawn.</summary>
    static (float inner, float outer) RingRadii(ShapeRenderer ring)
    {
        var centre = Flat(ring.transform.position);
        var drawn = DrawnSoft(ring);
        float px = UnitsPerPixel;
        float r = ring.size.X / 2, band = MathF.Max(ring.thickness, ring.minPixelThickness * px);
        float middle = r - band / 2;
        float outer = SoftEdges.HalfWay(drawn, centre, Vector2.UnitX, middle, r + 5 * px, px);
        float inner = middle - SoftEdges.HalfWay(drawn, centre + Vector2.UnitX * middle, -Vector2.UnitX, 0f, middle, px);
        return (inner, outer);
    }

    void Resize(int width, int height)
    {
        Screen.SetSize(width, height);
        Host.Frames(2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 360)] // a small window: the widths hold at their floor
    public void Every_guide_is_at_least_two_pixels_wide(int width, int height)
    {
        Resize(width, height);
        Assert.True(Cue.ballCollideFirst, "the opening aim meets the rack, so every guide shows");
        foreach (var name in new[] { "Line", "Line2", "Line3" })
        {
            Assert.True(Guide(name).isVisible, name);
            float px = PixelsAcross(Guide(name));
            Assert.True(px >= 2f, $"{name} is {px:0.00} px wide at {width}x{height}");
        }
        var (inner, outer) = RingRadii(Ring);
        float band = (outer - inner) / UnitsPerPixel;
        Assert.True(band >= 2f, $"the ghost ball's ring is {band:0.00} px wide at {width}x{height}");
    }

    [Fact]
    public void The_aim_line_grows_with_the_window()
    {
        float at720 = PixelsAcross(Guide("Line"));
        Resize(1920, 1080);
        float at1080 = PixelsAcross(Guide("Line"));
        Assert.Equal(1.5f, at1080 / at720, 2);
    }

    [Fact]
    public void The_aim_line_leaves_from_the_cue_balls_edge_and_stays_off_its_middle()
    {
        var ball = CueBall;
        float r = CueBallPicture.drawnRadius;
        var line = Guide("Line");
        Assert.Equal(r, Vector2.Distance(ball, Flat(line.GetPosition(0))), 4);
        // Its rounded end tucks under the ball's rim, never near the middle.
        float nearest = Drawn(line).Min(p => Vector2.Distance(p, ball));
        Assert.True(nearest > 0.5f * r, $"the aim line reaches {nearest:0.000} from the cue ball's centre");
    }

    [Fact]
    public void The_ghost_ball_ring_is_as_wide_as_a_ball()
    {
        var centre = Flat(Ring.transform.position);
        Assert.Equal(2 * CueBallPicture.drawnRadius, 2 * RingRadii(Ring).outer, 4);
        Assert.Equal(Flat(Cue.endPosition), centre);
    }

    [Fact]
    public void The_guides_are_drawn_on_the_cloth_and_shadows_and_under_every_ball_and_the_cue()
    {
        var order = new WorldDrawPass(new RecordingCanvas()).CollectSorted().ToList();
        int At(Renderer r)
        {
            int i = order.IndexOf(r);
            Assert.True(i >= 0, r.name + " is not drawn");
            return i;
        }
        var guides = new Renderer[] { Guide("Line"), Guide("Line2"), Guide("Line3"), Ring }.Select(At).ToList();
        var balls = AllBalls().Where(b => b.activeInHierarchy).Select(b => At(b.GetComponent<SphereRenderer>()!)).ToList();
        var shadows = AllBalls().Select(b => b.GetComponent<FakeShadowController>()!.shadow!.GetComponent<SpriteRenderer>()!).Select(At).ToList();
        int table = At(GameObject.Find("TablePicture")!.GetComponent<SpriteRenderer>()!);
        int cue = At(Cue.cue!.GetComponent<SpriteRenderer>()!);
        Assert.True(table < shadows.Min(), "the shadows lie on the table");
        Assert.True(shadows.Max() < guides.Min(), "the guides lie over the shadows");
        Assert.True(guides.Max() < balls.Min(), "the guides lie under the balls");
        Assert.True(balls.Max() < cue, "the cue lies over the balls");
    }
}
