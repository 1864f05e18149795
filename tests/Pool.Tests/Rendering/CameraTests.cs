/*
 * Checks how an orthographic camera converts between screen pixels and world points, and which
 * camera counts as the main one. The tests set the screen size, place cameras through AddCamera,
 * and compare points by distance, because the conversions leave small float errors.
 */
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Rendering;

public sealed class CameraTests : EngineTest
{
    Camera AddCamera(Vector3 position, float size = 5f, string tag = Camera.MainCameraTag)
    {
        Camera? cam = null;
        var go = new GameObject("Camera") { tag = tag };
        go.transform.position = position;
        cam = go.AddComponent<Camera>(c => c.orthographicSize = size);
        return cam;
    }

    [Theory]
    // width, height, size: the top left pixel shows (cx − size·aspect, cy + size)
    [InlineData(1280, 720, 5f)]
    [InlineData(1920, 1080, 5f)]
    [InlineData(1024, 768, 5f)]
    [InlineData(800, 600, 2.5f)]
    public void Screen_corners_map_to_the_view_rectangle(int width, int height, float size)
    {
        // Screen y grows downwards while world y grows upwards, so pixel (0, 0) is the top left.
        // At 1280×720 and size 5, halfW is 5·1280/720 ≈ 8.889, which puts that corner at (−7.389,
        // 3).
        Screen.SetSize(width, height);
        var cam = AddCamera(new Vector3(1.5f, -2f, -10f), size);
        float halfW = size * width / height;

        AssertClose(new Vector3(1.5f - halfW, -2f + size, -10f), cam.ScreenToWorldPoint(new Vector3(0, 0, 0)));
        AssertClose(new Vector3(1.5f + halfW, -2f - size, -10f), cam.ScreenToWorldPoint(new Vector3(width, height, 0)));
        AssertClose(new Vector3(1.5f + halfW, -2f + size, -10f), cam.ScreenToWorldPoint(new Vector3(width, 0, 0)));
        // The z of a screen point is the distance in front of the camera: −10 + 0.24 = −9.76.
        AssertClose(new Vector3(1.5f, -2f, -9.76f), cam.ScreenToWorldPoint(new Vector3(width / 2f, height / 2f, 0.24f)));
        AssertClose(new Vector3(0, 0, 9.76f), cam.WorldToScreenPoint(new Vector3(1.5f - halfW, -2f + size, -0.24f)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Screen_and_world_points_round_trip(int width, int height)
    {
        Screen.SetSize(width, height);
        var cam = AddCamera(new Vector3(-3f, 0.7f, -10f), 4.2f);
        var rng = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            var world = new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 12 - 6, rng.NextSingle() * -9);
            AssertClose(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)));
            var screen = new Vector3(rng.NextSingle() * width, rng.NextSingle() * height, 10f);
            // Pixel coordinates run past 1000, where neighbouring floats lie about 0.0001 apart,
            // so the default tolerance would be too tight.
            AssertClose(screen, cam.WorldToScreenPoint(cam.ScreenToWorldPoint(screen)), 1e-3f);
        }
    }

    [Fact]
    public void Halving_the_size_zooms_in_around_the_centre_and_follows_a_resize()
    {
        var cam = AddCamera(new Vector3(2f, 1f, -10f));
        var corner = cam.ScreenToWorldPoint(Vector3.Zero);
        cam.orthographicSize = 2.5f;
        var zoomed = cam.ScreenToWorldPoint(Vector3.Zero);
        AssertClose(new Vector3(2f + (corner.X - 2f) / 2, 1f + (corner.Y - 1f) / 2, -10f), zoomed);

        // On a square screen both half extents equal the size, 2.5, so the top left corner moves
        // to (−0.5, 3.5) without the camera being touched.
        Screen.SetSize(720, 720);
        Assert.Equal(1f, cam.aspect);
        AssertClose(new Vector3(2f - 2.5f, 1f + 2.5f, -10f), cam.ScreenToWorldPoint(Vector3.Zero));
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_else_the_first_enabled()
    {
        Assert.Null(Camera.main);
        var first = AddCamera(Vector3.Zero, tag: "Untagged");
        var second = AddCamera(Vector3.Zero, tag: "Untagged");
        Assert.Same(first, Camera.main);
        var tagged = AddCamera(Vector3.Zero);
        Assert.Same(tagged, Camera.main);
        tagged.gameObject.SetActive(false);
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        // The first camera is disabled and the tagged one inactive, so removing the second leaves
        // no candidate. Reactivating the tagged object then brings it back without registering
        // anything anew.
        EngineObject.DestroyImmediate(second.gameObject);
        Assert.Null(Camera.main);
        tagged.gameObject.SetActive(true);
        Assert.Same(tagged, Camera.main);
    }

    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
