using System.Numerics;
using Pool.Engine;
using P = Pool.Engine.Physics;

namespace Pool.Tests.Physics;

/// <summary>Sphere and ray casts against the exact geometry, and picking with the pointer.</summary>
public sealed class QueryTests : EngineTest
{
    const float R = 0.185f;

    static void Shapes()
    {
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(2f, 0.3f, -0.24f);
        ball.AddComponent<SphereCollider>(s => s.radius = R);
        var box = new GameObject("box");
        box.transform.position = new Vector3(-3f, 0f, -0.24f);
        box.AddComponent<BoxCollider>(b => b.size = new Vector3(1f, 2f, 1f));
        var turned = new GameObject("turned");
        turned.transform.position = new Vector3(0f, 3f, -0.24f);
        turned.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        turned.AddComponent<BoxCollider>(b => b.size = new Vector3(1f, 1f, 1f));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0.1f)]
    [InlineData(0.5f, -0.5f, 1f, 0.6f)]
    [InlineData(0f, 0.6f, 1f, -0.1f)]
    public void A_sphere_cast_meets_a_sphere_at_the_exact_touching_distance(float ox, float oy, float dx, float dy)
    {
        LoadScene("q", _ => Shapes());
        var o = new Vector3(ox, oy, -0.24f);
        var d = Vector3.Normalize(new Vector3(dx, dy, 0));
        Assert.True(P.SphereCast(o, R, d, out var hit));
        Assert.Equal("ball", hit.gameObject.name);
        // |o + d t - c| = 2R, in doubles
        double mx = ox - 2.0, my = oy - 0.3, ddx = d.X, ddy = d.Y;
        double bq = mx * ddx + my * ddy, cq = mx * mx + my * my - 4.0 * R * R;
        double t = -bq - Math.Sqrt(bq * bq - cq);
        Assert.Equal(t, hit.distance, 4);
        var centre = o + d * hit.distance;
        Assert.Equal(R, Vector3.Distance(hit.point, new Vector3(2f, 0.3f, -0.24f)), 4);
        Assert.Equal(2 * R, Vector3.Distance(centre, new Vector3(2f, 0.3f, -0.24f)), 4);
    }

    [Theory]
    [InlineData(0f, 0f, -1f, 0f, 3f - 0.5f - R)]                 // face: distance to the face less the radius
    [InlineData(0f, 1.1f, -1f, 0f, 3f - 0.5f - 0.15564382f)]    // grazing the edge at y = 1: sqrt(R² - 0.1²) short of it
    [InlineData(0f, 0.5f, 0f, 1f, 2.5f - 0.70710678f - R)]        // the turned box's corner points down at x = 0
    public void A_sphere_cast_meets_a_box_at_the_exact_distance(float ox, float oy, float dx, float dy, float expected)
    {
        LoadScene("q", _ => Shapes());
        var o = new Vector3(ox, oy, -0.24f);
        var d = new Vector3(dx, dy, 0);
        Assert.True(P.SphereCast(o, R, d, out var hit, 10f, P.AllLayers));
        Assert.NotEqual("ball", hit.gameObject.name);
        Assert.Equal(expected, hit.distance, 4);
    }

    [Fact]
    public void Max_distance_and_layer_masks_limit_a_cast()
    {
        LoadScene("q", _ => Shapes());
        Assert.False(P.SphereCast(new Vector3(0, 0.3f, -0.24f), R, Vector3.UnitX, out _, 1f));
        Assert.False(P.Raycast(new Vector3(0, 0.3f, -0.24f), Vector3.UnitX, out _, 10f, 1 << 5));
        Assert.True(P.Raycast(new Vector3(0, 0.3f, -0.24f), Vector3.UnitX, out var hit, 10f, 1 << 0));
        Assert.Equal(2f - R, hit.distance, 5);
        Assert.Equal(-Vector3.UnitX, hit.normal);
    }

    /// <summary>
    /// A ball at the origin, another straight above where a ball touching the first from the left would
    /// roll, a wall (x from -3.5 to -2.5, y from -2 to 2) and a box turned by 45° about (3, 0).
    /// </summary>
    static void ContactShapes()
    {
        static void Ball(string name, float x, float y)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(x, y, -0.24f);
            go.AddComponent<SphereCollider>(s => s.radius = R);
        }
        Ball("ball", 0f, 0f);
        Ball("far", -2 * R, 2f);
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(-3f, 0f, -0.24f);
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(1f, 4f, 1f));
        var turned = new GameObject("turned");
        turned.transform.position = new Vector3(3f, 0f, -0.24f);
        turned.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        turned.AddComponent<BoxCollider>(b => b.size = Vector3.One);
    }

    [Theory]
    // touching the ball from the left (centres 2R apart)
    [InlineData(-0.37f, 0f, R, 1f, 0f, "ball", 0f)]               // straight into it
    [InlineData(-0.37f, 0f, R, 1f, 0.6f, "ball", 0f)]             // a cut into it
    [InlineData(-0.37f, 0f, R, 0f, 1f, "far", 2f - 0.37f)]        // along it: the next ball up
    [InlineData(-0.37f, 0f, R, 0f, -1f, null, 0f)]                // along it the other way: nothing
    [InlineData(-0.37f, 0f, R, -1f, 0f, "wall", 2.5f - 3 * R)]    // away from it: the wall
    [InlineData(-0.37f, 0f, R, -1f, 0.6f, "wall", 2.2682393f)]    // away at a slant: (2.5 - 3R) * sqrt(1.36)
    // overlapping the ball
    [InlineData(-0.3f, 0f, R, 1f, 0f, "ball", 0f)]
    [InlineData(-0.3f, 0f, R, -1f, 0f, "wall", 2.5f - 0.3f - R)]
    // touching the wall's face, overlapping it, and with the centre inside the wall
    [InlineData(-2.315f, 0f, R, -1f, 0f, "wall", 0f)]
    [InlineData(-2.315f, 0f, R, 0f, 1f, null, 0f)]                // sliding along the face
    [InlineData(-2.315f, 0f, R, 1f, 0f, "ball", 2.315f - 2 * R)]
    [InlineData(-2.4f, 0f, R, -1f, 0f, "wall", 0f)]
    [InlineData(-2.4f, 0f, R, 1f, 0f, "ball", 2.4f - 2 * R)]
    [InlineData(-2.6f, 0f, R, -1f, 0f, "wall", 0f)]               // the nearest face is the right one
    [InlineData(-2.6f, 0f, R, 1f, 0f, "ball", 2.6f - 2 * R)]
    // touching the turned box's lower left face: its normal is (-1, -1) / sqrt 2
    [InlineData(2.5156318f, -0.4843682f, R, 1f, 1f, "turned", 0f)]
    [InlineData(2.5156318f, -0.4843682f, R, 1f, -1f, null, 0f)]
    // rays from inside the wall, on its face, and inside the ball
    [InlineData(-2.6f, 0f, 0f, 1f, 0f, "ball", 2.6f - R)]         // heading out through the nearest face
    [InlineData(-2.6f, 0f, 0f, -1f, 0f, "wall", 0f)]
    [InlineData(-2.6f, 0f, 0f, 0f, 1f, null, 0f)]                 // along the nearest face
    [InlineData(-2.5f, 0f, 0f, 1f, 0f, "ball", 2.5f - R)]
    [InlineData(-2.5f, 0f, 0f, -1f, 0f, "wall", 0f)]
    [InlineData(0.1f, 0f, 0f, -1f, 0f, "ball", 0f)]
    [InlineData(0.1f, 0f, 0f, 1f, 0f, "turned", 2.2928932f - 0.1f)] // out of the ball onto the turned box's corner
    public void A_cast_that_starts_in_contact_hits_that_collider_only_when_heading_into_it(
        float ox, float oy, float radius, float dx, float dy, string? expected, float distance)
    {
        LoadScene("contact", _ => ContactShapes());
        var o = new Vector3(ox, oy, -0.24f);
        var d = Vector3.Normalize(new Vector3(dx, dy, 0f));
        bool hit = radius > 0f ? P.SphereCast(o, radius, d, out var info) : P.Raycast(o, d, out info);
        Assert.Equal(expected, hit ? info.gameObject.name : null);
        if (!hit) return;
        Assert.Equal(distance, info.distance, 4);
    }

    [Theory]
    [InlineData(-0.37f, 0f, R, "ball")]          // touching
    [InlineData(-0.3f, 0f, R, "ball")]           // overlapping
    [InlineData(-2.4f, 0f, R, "wall")]           // overlapping a face
    [InlineData(-2.6f, 0f, 0f, "wall")]          // a point inside
    [InlineData(2.5f, -0.45f, R, "turned")]      // 0.172 off the turned box's face
    [InlineData(2.45f, -0.45f, R, "")]           // 0.207 off it
    [InlineData(-1.2f, 1f, R, "")]
    [InlineData(-0.185f, 1f, 0.85f, "ball far")] // reaching both balls
    public void Overlap_finds_every_collider_the_sphere_reaches(float x, float y, float radius, string expected)
    {
        LoadScene("contact", _ => ContactShapes());
        var names = P.OverlapSphere(new Vector3(x, y, -0.24f), radius).Select(c => c.gameObject.name).Order();
        Assert.Equal(expected, string.Join(' ', names));
    }

    [Fact]
    public void Picking_returns_the_nearest_solid_collider_under_the_pointer()
    {
        GameObject ball = null!, table = null!;
        LoadScene("pick", _ =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>(c => c.orthographicSize = 5);
            table = new GameObject("table");
            table.AddComponent<BoxCollider>(b => b.size = new Vector3(6f, 4f, 0.2f));
            ball = new GameObject("ball");
            ball.transform.position = new Vector3(1f, 0f, -0.24f);
            ball.AddComponent<SphereCollider>(s => s.radius = R);
            var trigger = new GameObject("trigger");
            trigger.transform.position = new Vector3(-1f, 0f, -1f);
            trigger.AddComponent<SphereCollider>(s => { s.radius = 0.5f; s.isTrigger = true; });
        });
        var cam = Camera.main!;
        Vector2 Screen(float x, float y) { var s = cam.WorldToScreenPoint(new Vector3(x, y, 0)); return new Vector2(s.X, s.Y); }
        Assert.Same(ball, Runtime.Pick(Screen(1.1f, 0.05f)));
        Assert.Same(table, Runtime.Pick(Screen(-1f, 0f)));
        Assert.Null(Runtime.Pick(Screen(4f, 3f)));
    }
}
