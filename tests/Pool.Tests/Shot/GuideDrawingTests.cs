using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Shot;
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
    static LineRenderer Ring => GameObject.Find("Circle")!.GetComponent<LineRenderer>()!;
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

    /// <summary>
    /// Where a ring's soft edges are half way, out from its centre along a bearing (degrees clockwise from up):
    /// its inner and outer radius as drawn, searched from the middle of its band at <paramref name="middle"/>.
    /// </summary>
    static (float inner, float outer) RingRadii(Renderer ring, float middle, float bearing)
    {
        var centre = Flat(ring.transform.position);
        var drawn = DrawnSoft(ring);
        float px = UnitsPerPixel, a = bearing * MathUtil.Deg2Rad;
        var outward = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var mid = centre + outward * middle;
        float outer = middle + SoftEdges.HalfWay(drawn, mid, outward, 0f, 20 * px, px);
        float inner = middle - SoftEdges.HalfWay(drawn, mid, -outward, 0f, middle, px);
        return (inner, outer);
    }

    /// <summary>The ghost ball's ring measured through its first point, where the ring is laid from.</summary>
    static (float inner, float outer) RingRadii(LineRenderer ring)
        => RingRadii(ring, Vector2.Distance(Flat(ring.transform.position), Flat(ring.transform.TransformPoint(ring.GetPosition(0)))), CircleLineRenderer.FirstAngle);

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

    [Theory]
    [InlineData(0, 0.34202f, 0.93969f)]    // 20°, where the ring starts
    [InlineData(5, 0.93969f, -0.34202f)]   // 110°
    [InlineData(10, -0.34202f, -0.93969f)] // 200°
    [InlineData(15, -0.93969f, 0.34202f)]  // 290°
    [InlineData(20, 0.34202f, 0.93969f)]   // round again onto the first
    public void The_ghost_ring_is_laid_through_twenty_one_points_inside_the_cue_balls_radius(int index, float sin, float cos)
    {
        var laid = GameObject.Find("Circle")!.GetComponent<CircleLineRenderer>()!;
        float r = 0.95f * Ball("WhiteBall").GetComponent<SphereCollider>()!.radius;
        Assert.Same(Ring, laid.lineRenderer);
        Assert.Equal(20, laid.segments);
        Assert.Equal(r, laid.xradius, 6);
        Assert.Equal(r, laid.yradius, 6);
        Assert.Equal(21, Ring.positionCount);
        Assert.False(Ring.useWorldSpace);
        var p = Ring.GetPosition(index);
        Assert.Equal(sin * r, p.X, 4);
        Assert.Equal(cos * r, p.Y, 4);
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void The_guides_points_and_the_ghost_ball_lie_at_minus_three()
    {
        Assert.True(Cue.ballCollideFirst, "the opening aim meets the rack, so every guide shows");
        Assert.Equal(-3f, Cue.endPosition.Z);
        Assert.Equal(-3f, Ring.transform.position.Z);
        foreach (var name in new[] { "Line", "Line2", "Line3" })
            for (int i = 0; i < Guide(name).positionCount; i++) Assert.Equal(-3f, Guide(name).GetPosition(i).Z);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(640, 360)] // the band at its least width in pixels
    public void The_ghost_ring_is_drawn_as_the_round_ball_sized_ring_it_was(int width, int height)
    {
        Resize(width, height);
        var round = new GameObject("RoundRing").AddComponent<ShapeRenderer>(s =>
        {
            s.shape = ShapeKind.Ring;
            s.size = new Vector2(2 * TableGeometry.BallRadius);
            s.thickness = ShotRig.RingWidth;
            s.minPixelThickness = ShotRig.LeastGuidePixels;
        });
        round.transform.position = Ring.transform.position;
        float px = UnitsPerPixel;
        float middle = TableGeometry.BallRadius - MathF.Max(ShotRig.RingWidth, ShotRig.LeastGuidePixels * px) / 2;
        // Through the ring's points and half way between them, all round.
        foreach (float bearing in new[] { 20f, 29f, 101f, 164f, 245f, 339f })
        {
            var (inner, outer) = RingRadii(Ring, middle, bearing);
            var (wasInner, wasOuter) = RingRadii(round, middle, bearing);
            Assert.True(MathF.Abs(outer - wasOuter) < 0.25f * px, $"at {bearing}° the ring's outer edge moved {(outer - wasOuter) / px:0.00} px");
            Assert.True(MathF.Abs(inner - wasInner) < 0.25f * px, $"at {bearing}° the ring's inner edge moved {(inner - wasInner) / px:0.00} px");
        }
    }

    [Fact]
    public void A_path_into_a_cushion_is_drawn_only_as_far_as_the_cushion()
    {
        ClearTableExcept("WhiteBall", "Ball3");
        PlaceCueBall(new Vector2(1.5f, 0.2f));
        Place("Ball3", new Vector2(3f, 1.7f));
        Host.Frames(2);
        var toBall = new Vector2(1.5f, 1.5f);
        Cue.AimAt(MathF.Atan2(toBall.Y, toBall.X) * MathUtil.Rad2Deg);
        var path = Guide("Line3");
        Assert.True(path.isVisible);
        // The path's own end stays three centre distances on, past the cushion; the drawing stops at the cushion.
        Assert.True(path.GetPosition(1).Y > TableGeometry.Top + 0.1f, $"the path ends at {path.GetPosition(1)}");
        float px = UnitsPerPixel, reach = MathF.Max(ShotRig.PathWidth, ShotRig.LeastGuidePixels * px) / 2 + 1.5f * px;
        var drawn = Drawn(path);
        Assert.True(drawn.Max(p => p.Y) <= TableGeometry.Top + reach, $"the path is drawn up to {drawn.Max(p => p.Y):0.000}, the cushion is at {TableGeometry.Top}");
        Assert.True(drawn.Max(p => p.Y) >= TableGeometry.Top, "the path stops short of the cushion");
    }
}
