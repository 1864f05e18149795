/*
 * Works out on the CPU, with no window, the alpha that strokes and shapes give near their
 * outlines, and measures how far the ball mesh reaches. Outlines feeds case names and pixel sizes
 * to the first theory; Case turns a name into a triangle buffer plus a known outline point and
 * normal, through Stroke, or through Shape and OnShape; SoftEdges.At then samples along that
 * normal. The other theories send a line and a ring through a camera and WorldDrawPass, integrate
 * thin bands with Profile, and turn the ball's vertices at random. A scene is loaded before game
 * objects are made.
 */
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Rendering;

/// <summary>
/// The soft edges of lines, shapes and balls without multisampling: what a back end with the edge
/// shader draws across an outline is a one-pixel ramp centred on it, at any zoom; a line thinner than a
/// pixel keeps its weight; the ball mesh always reaches beyond the ball's soft outline.
/// </summary>
public sealed class SoftEdgeTests : EngineTest
{
    static readonly Vector2 Up = Vector2.UnitY, Down = -Vector2.UnitY, Left = -Vector2.UnitX, Right = Vector2.UnitX;
    /// <summary>
    /// Stroke passes the full width 2 * H = 0.5, so the true outline lies H from the centre line;
    /// the points in Case rest on that.
    /// </summary>
    const float H = 0.25f; // half the width of the test lines
    /// <summary>
    /// Shape and OnShape must use the same turn and position, or the expected points leave the
    /// drawn outline. At 30 degrees the straight sides of a box run along neither axis.
    /// </summary>
    static readonly Quaternion Turn30 = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);
    static readonly Vector2 ShapeAt = new(1f, 2f);

    /// <summary>
    /// Angles run anticlockwise from the x axis. With r left at 1 the result is a unit vector, so
    /// Polar(150, H) is a point on a round cap about the origin and Polar(150) the normal there.
    /// </summary>
    static Vector2 Polar(float degrees, float r = 1f) => new(r * MathF.Cos(degrees * MathUtil.Deg2Rad), r * MathF.Sin(degrees * MathUtil.Deg2Rad));

    /// <summary>
    /// The buffer is built for the given pixel size directly, without a camera. With caps false the
    /// line stops square at its last point instead of in a half circle of radius H.
    /// </summary>
    static TriangleBuffer Stroke(float pixel, bool caps, params Vector2[] points)
    {
        var tb = new TriangleBuffer();
        StrokeBuilder.Stroke(tb, points.Select(p => new Vector3(p, 0f)).ToArray(), false, caps, 2 * H, 2 * H, Color.white, Color.white, pixel);
        return tb;
    }

    /// <summary>
    /// Builds the shape straight into a fresh buffer, bypassing the draw pass, so the pixel size is
    /// the caller's and not a camera's. The positions come out in world units, with the object's
    /// place and turn applied.
    /// </summary>
    TriangleBuffer Shape(float pixel, Action<ShapeRenderer> setup)
    {
        var go = new GameObject("shape");
        go.transform.position = new Vector3(ShapeAt, 0f);
        go.transform.rotation = Turn30;
        var shape = go.AddComponent(setup);
        var tb = new TriangleBuffer();
        shape.Build(tb, Color.white, pixel);
        return tb;
    }

    /// <summary>A point of the shape's outline given in its own frame, and the outward normal there, in world units.</summary>
    static (Vector2, Vector2) OnShape(Vector2 local, Vector2 normal)
    {
        // The point is turned and then moved by ShapeAt, while the normal is a direction and is
        // only turned, which keeps its length at 1.
        var p = Vector3.Transform(new Vector3(local, 0f), Turn30);
        var n = Vector3.Transform(new Vector3(normal, 0f), Turn30);
        return (ShapeAt + new Vector2(p.X, p.Y), new Vector2(n.X, n.Y));
    }

    /// <summary>Something drawn at a pixel size, a point on its true outline and the outward normal there.</summary>
    (TriangleBuffer, Vector2, Vector2) Case(string name, float px)
    {
        // Size is the full width, so the outer radius is 1 and the thickness of 0.25 puts the
        // hole's edge at 0.75.
        static ShapeRenderer Ring(ShapeRenderer s) { s.shape = ShapeKind.Ring; s.size = new Vector2(2f); s.thickness = 0.25f; return s; }
        // The half sizes are 1.5 and 1. A thickness of 0 fills the box; 0.25 leaves a frame whose
        // inner side lies at y = 1 - 0.25 = 0.75.
        static ShapeRenderer Box(ShapeRenderer s, float corner, float thickness)
        {
            s.shape = ShapeKind.RoundedRect; s.size = new Vector2(3f, 2f); s.cornerRadius = corner; s.thickness = thickness;
            return s;
        }
        // Turning left at (3, 0), the path has its outer side between 270 and 360 degrees, hence
        // the sample at 310; the mirrored path has it between 0 and 90, hence 50. The inner corner
        // is at (3 - H, H), and the inside samples stand 4 pixels away from it so that the other
        // arm's ramp can't reach them.
        var elbowLeft = new[] { Vector2.Zero, new Vector2(3, 0), new Vector2(3, 2) };
        var elbowRight = new[] { Vector2.Zero, new Vector2(3, 0), new Vector2(3, -2) };
        var straight = new[] { Vector2.Zero, new Vector2(4, 0) };
        (TriangleBuffer, Vector2, Vector2) On(TriangleBuffer tb, (Vector2 p, Vector2 n) at) => (tb, at.p, at.n);
        // The normal points away from the ink, so for the inside of a ring or frame it points
        // towards the middle. The rounded corner has its centre at (1.5 - 0.5, 1 - 0.5) = (1,
        // 0.5), and its outline point lies 0.5 from there at 45 degrees.
        return name switch
        {
            "side of a line" => (Stroke(px, true, straight), new Vector2(2, H), Up),
            "other side of a line" => (Stroke(px, true, straight), new Vector2(1.3f, -H), Down),
            "tip of a round cap" => (Stroke(px, true, straight), new Vector2(-H, 0), Left),
            "slant of a round cap" => (Stroke(px, true, straight), Polar(150, H), Polar(150)),
            "square end" => (Stroke(px, false, straight), new Vector2(4, 0.1f), Right),
            "outside of a left bend" => (Stroke(px, true, elbowLeft), new Vector2(3, 0) + Polar(310, H), Polar(310)),
            "outside of a right bend" => (Stroke(px, true, elbowRight), new Vector2(3, 0) + Polar(50, H), Polar(50)),
            "inside of a bend, coming in" => (Stroke(px, true, elbowLeft), new Vector2(3 - H - 4 * px, H), Up),
            "inside of a bend, going out" => (Stroke(px, true, elbowLeft), new Vector2(3 - H, H + 4 * px), Left),
            "outside of a ring" => On(Shape(px, s => Ring(s)), OnShape(Polar(0), Polar(0))),
            "inside of a ring" => On(Shape(px, s => Ring(s)), OnShape(Polar(0, 0.75f), Polar(180))),
            "disc" => On(Shape(px, s => s.size = new Vector2(2f)), OnShape(Polar(40), Polar(40))),
            "side of a rounded rectangle" => On(Shape(px, s => Box(s, 0.5f, 0f)), OnShape(new Vector2(0.3f, 1f), Up)),
            "corner of a rounded rectangle" => On(Shape(px, s => Box(s, 0.5f, 0f)), OnShape(new Vector2(1f, 0.5f) + Polar(45, 0.5f), Polar(45))),
            "inside of a square frame" => On(Shape(px, s => Box(s, 0f, 0.25f)), OnShape(new Vector2(0.2f, 0.75f), Down)),
            "outside of a square frame, by its corner" => On(Shape(px, s => Box(s, 0f, 0.25f)), OnShape(new Vector2(1.5f, 0.9f), Right)),
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// Gives 16 names at 2 pixel sizes, 32 cases. A name added here needs an arm in Case, which
    /// throws for unknown names, and an entry in OnArcs if its outline is curved.
    /// </summary>
    public static TheoryData<string, float> Outlines()
    {
        var data = new TheoryData<string, float>();
        string[] names =
        {
            "side of a line", "other side of a line", "tip of a round cap", "slant of a round cap", "square end",
            "outside of a left bend", "outside of a right bend", "inside of a bend, coming in", "inside of a bend, going out",
            "outside of a ring", "inside of a ring", "disc", "side of a rounded rectangle", "corner of a rounded rectangle",
            "inside of a square frame", "outside of a square frame, by its corner",
        };
        foreach (var name in names)
            foreach (float pixel in new[] { 0.01f, 0.04f }) // two zooms: a line 50 and 12.5 pixels wide
                data.Add(name, pixel);
        return data;
    }

    // Arcs are cut into chords that keep within a twentieth of a pixel of the curve.
    static readonly HashSet<string> OnArcs = new()
    {
        "tip of a round cap", "slant of a round cap", "outside of a left bend", "outside of a right bend",
        "outside of a ring", "inside of a ring", "disc", "corner of a rounded rectangle",
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Across_an_outline_the_drawn_alpha_ramps_over_one_pixel_centred_on_it(string name, float pixel)
    {
        LoadScene("s", _ => { });
        var (tb, onOutline, normal) = Case(name, pixel);
        // The ramp falls by 1 per pixel, so a chord a twentieth of a pixel off its arc shifts the
        // alpha by up to 0.05; arcs get that much on top of the 0.02 for straight sides.
        float tolerance = OnArcs.Contains(name) ? 0.07f : 0.02f;
        // Distances are in pixels, positive outwards. They take in solid ink, the ramp and the
        // empty outside: at -0.6 the alpha should be 1, at -0.3 it is 0.8, at 0.2 it is 0.3, and
        // from 0.6 on it is 0.
        foreach (float d in new[] { -1.5f, -0.6f, -0.3f, -0.1f, 0f, 0.2f, 0.4f, 0.6f, 1f })
        {
            var (alpha, inside) = SoftEdges.At(tb, onOutline + normal * (d * pixel), pixel);
            float expected = Math.Clamp(0.5f - d, 0f, 1f);
            Assert.True(MathF.Abs(alpha - expected) < tolerance, $"{name}, pixel {pixel}: {d} px out the alpha is {alpha:0.000}, expected {expected:0.000}");
            // SoftEdges.At returns the greatest alpha of the triangles at a point, so an overlap
            // would not show in the alpha. Counting the triangles catches it; points on a shared
            // side are not counted as inside.
            Assert.True(inside <= 1, $"{name}: {inside} triangles overlap {d} px out");
        }
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.04f)]
    public void A_line_and_a_ring_drawn_through_the_camera_reach_one_pixel_beyond_their_outline(float pixel)
    {
        var canvas = new RecordingCanvas();
        LoadScene("s", _ =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 0, -10);
            // The orthographic size is half the view's height, so the view is pixel *
            // Screen.height units high and one screen pixel spans exactly the wanted world size.
            cam.AddComponent<Camera>(c => c.orthographicSize = pixel * Screen.height / 2f);
            new GameObject("line").AddComponent<LineRenderer>(l =>
            {
                l.SetPositions(new[] { new Vector3(-2, 0, 0), new Vector3(2, 0, 0) });
                l.startWidth = l.endWidth = 2 * H;
            });
            var ring = new GameObject("ring");
            // Five units up, the ring reaches down to about y = 3.96 at the larger pixel size, so
            // a split at y = 2 tells its corners from the line's.
            ring.transform.position = new Vector3(0, 5, 0);
            ring.AddComponent<ShapeRenderer>(s => { s.shape = ShapeKind.Ring; s.size = new Vector2(2f); s.thickness = 0.25f; });
        });
        Assert.Equal(pixel, Camera.main!.unitsPerPixel, 6);
        new WorldDrawPass(canvas).Draw();

        var corners = canvas.TriangleCorners;
        var line = corners.Where(p => p.Y < 2).ToList();
        Assert.Equal(H + pixel, line.Max(p => MathF.Abs(p.Y)), 5);   // a pixel beyond each side
        Assert.Equal(2 + pixel, line.Max(p => MathF.Abs(p.X)), 5);   // and beyond each square end
        var radii = corners.Where(p => p.Y >= 2).Select(p => Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(0, 5))).ToList();
        Assert.True(MathF.Abs(radii.Max() - (1 + pixel)) < 0.01f * pixel, $"the ring reaches {radii.Max()}");
        Assert.True(MathF.Abs(radii.Min() - (0.75f - pixel)) < 0.01f * pixel, $"the ring's hole reaches in to {radii.Min()}");
        // Drawn, the outlines are where they were asked for: the alpha is half way there.
        var drawn = canvas.Drawn;
        // HalfWay bisects for half the alpha found at its start, so each search must start in
        // solid ink and end outside. The ring searches start at 0.875, the middle of its band; the
        // inward one measures 0.125 from there, and 0.875 - 0.125 gives the hole's radius of 0.75.
        Assert.Equal(H, SoftEdges.HalfWay(drawn, Vector2.Zero, Up, 0f, 1f, pixel), 4);
        Assert.Equal(2f, SoftEdges.HalfWay(drawn, Vector2.Zero, Right, 0f, 3f, pixel), 4);
        Assert.Equal(1f, SoftEdges.HalfWay(drawn, new Vector2(0, 5), Right, 0.875f, 1.2f, pixel), 4);
        Assert.Equal(0.75f, 0.875f - SoftEdges.HalfWay(drawn, new Vector2(0.875f, 5), Left, 0f, 0.3f, pixel), 4);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void A_line_or_band_thinner_than_a_pixel_is_drawn_a_pixel_wide_and_fainter_keeping_its_weight(float widthPixels)
    {
        LoadScene("s", _ => { });
        const float pixel = 0.02f;
        // The width in world units, for instance 0.25 * 0.02 = 0.005.
        float w = widthPixels * pixel;
        var line = new TriangleBuffer();
        StrokeBuilder.Stroke(line, new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0) }, false, true, w, w, Color.white, Color.white, pixel);
        var ring = Shape(pixel, s => { s.shape = ShapeKind.Ring; s.size = new Vector2(2f); s.thickness = w; });

        // Across the line at x = 2, and out from the ring's middle along its turned x axis.
        var across = Profile(line, new Vector2(2, 0), Up, pixel);
        // The middle of the band lies half its thickness inside the outer radius of 1.
        var (mid, dir) = OnShape(Polar(0, 1 - w / 2), Polar(0));
        var through = Profile(ring, mid, dir, pixel);
        foreach (var (what, profile) in new[] { ("line", across), ("ring", through) })
        {
            Assert.True(MathF.Abs(profile.weight - widthPixels) < 0.02f * widthPixels, $"{what} {widthPixels} px wide weighs {profile.weight:0.000} px");
            Assert.True(MathF.Abs(profile.peak - MathF.Min(1f, widthPixels)) < 0.02f, $"{what} {widthPixels} px wide peaks at {profile.peak:0.000}");
            Assert.True(profile.reach <= MathF.Max(widthPixels / 2, 0.5f) + 0.5f + 0.01f, $"{what} {widthPixels} px wide shows {profile.reach:0.00} px from its middle");
        }
    }

    /// <summary>The drawn alpha summed across a line through <paramref name="middle"/> (in pixels), its peak, and how far from the middle any shows.</summary>
    static (float weight, float peak, float reach) Profile(TriangleBuffer tb, Vector2 middle, Vector2 dir, float pixel)
    {
        float weight = 0, peak = 0, reach = 0;
        const float step = 0.01f;
        // Three pixels to either side hold the widest profile, which reaches 2. Alpha times step
        // adds up to an area in pixels, so a solid line weighs its own width.
        for (float d = -3f; d <= 3f; d += step)
        {
            float a = SoftEdges.At(tb, middle + dir * (d * pixel), pixel).alpha;
            weight += a * step;
            peak = MathF.Max(peak, a);
            if (a > 0.001f) reach = MathF.Max(reach, MathF.Abs(d));
        }
        return (weight, peak, reach);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(9f)]    // a ball in the smallest window
    [InlineData(14f)]
    [InlineData(40f)]
    [InlineData(300f)]
    public void The_ball_mesh_reaches_a_pixel_beyond_the_ball_whatever_way_it_is_turned(float radiusPixels)
    {
        float grow = SphereMesh.Grow(radiusPixels);
        var vertices = new List<Vector3>();
        // Both ends of each range are included, so the points run over the whole mesh from 0 to 1
        // in both parameters.
        for (int r = 0; r <= SphereMesh.Rings; r++)
            for (int s = 0; s <= SphereMesh.Segments; s++)
                vertices.Add(SphereMesh.Point((float)s / SphereMesh.Segments, (float)r / SphereMesh.Rings) * grow);
        // The fixed seed repeats the same turns on each run, so a failure can be reproduced.
        var random = new Random(7);
        float least = float.MaxValue;
        for (int turn = 0; turn < 200; turn++)
        {
            // Taking away 0.5 gives components of either sign; normalizing makes them a rotation
            // that keeps lengths.
            var q = Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
            // Dropping Z is the view straight along that axis, without perspective.
            var seen = vertices.Select(v => Vector3.Transform(v, q)).Select(v => new Vector2(v.X, v.Y)).ToList();
            // How far the mesh's outline on screen reaches in each direction: its farthest vertex that way.
            for (int k = 0; k < 90; k++)
            {
                // The directions are 4 degrees apart, and adding the turn number shifts them from
                // one turn to the next.
                var u = Polar(k * 4f + turn);
                least = MathF.Min(least, seen.Max(v => Vector2.Dot(v, u)));
            }
        }
        // Lengths are in ball radii, so a pixel is 1 / radiusPixels: at 2 pixels the mesh must
        // reach 1.5, at 300 about 1.0033.
        Assert.True(least >= 1f + 1f / radiusPixels, $"at {radiusPixels} px the mesh reaches only {(least - 1f) * radiusPixels:0.00} px beyond the ball");
        // Nor much more: every pixel the mesh covers runs the ball shader.
        Assert.True(least <= 1f + 1f / radiusPixels + 0.02f, $"at {radiusPixels} px the mesh reaches {(least - 1f) * radiusPixels:0.00} px beyond the ball");
    }
}
