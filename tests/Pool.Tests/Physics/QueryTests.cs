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
    public void A_cast_that_starts_overlapping_hits_at_distance_zero_and_max_distance_and_masks_apply()
    {
        LoadScene("q", _ => Shapes());
        Assert.True(P.SphereCast(new Vector3(2f, 0.1f, -0.24f), R, Vector3.UnitX, out var hit));
        Assert.Equal(0f, hit.distance);
        Assert.False(P.SphereCast(new Vector3(0, 0.3f, -0.24f), R, Vector3.UnitX, out _, 1f));
        Assert.False(P.Raycast(new Vector3(0, 0.3f, -0.24f), Vector3.UnitX, out _, 10f, 1 << 5));
        Assert.True(P.Raycast(new Vector3(0, 0.3f, -0.24f), Vector3.UnitX, out hit, 10f, 1 << 0));
        Assert.Equal(2f - R, hit.distance, 5);
        Assert.Equal(-Vector3.UnitX, hit.normal);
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
