/*
 * Runs the window loop for 30 frames on a scene built by BuildWorld, then loads the saved picture
 * and compares chosen pixels with the colours expected there. World points become pixels through
 * the scene's own camera, which is still read after the loop has ended. Flat colours are compared
 * by AssertNear, while the ball's shading is judged by comparing the Brightness of two sides.
 * Objects moved in BuildWorld must stay in step with the points the test reads.
 */
using System.Numerics;
using Pool.Engine;
using Xunit.Abstractions;

namespace Pool.Tests.Rendering;

/// <summary>
/// Opens a real window, draws a small world for a few frames and checks the saved last frame.
/// </summary>
public sealed class WindowScreenshotTests : EngineTest
{
    readonly ITestOutputHelper output;
    public WindowScreenshotTests(ITestOutputHelper output) => this.output = output;

    static readonly Color Background = new(0.05f, 0.25f, 0.12f, 1f);
    static readonly Color LineColor = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>
    /// Turns the ball by a fixed 2 degrees per update, whatever the frame time. The new turn stands
    /// on the left of the product, so it is applied after the present rotation and about the
    /// world's X axis, not the ball's own.
    /// </summary>
    sealed class Roll : Behaviour
    {
        protected internal override void Update()
            => transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -2f * MathUtil.Deg2Rad) * transform.rotation;
    }

    [InProcessWindowFact]
    public void Window_draws_the_world_and_saves_the_last_frame()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "world.png");
        // A picture left by an earlier run would otherwise satisfy the checks even if this run
        // saved none.
        if (File.Exists(path)) File.Delete(path);
        SceneManager.Register("world", _ => BuildWorld());
        SceneManager.LoadScene("world");

        int frames = WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "render check", Frames = 30, ScreenshotPath = path, FrameCap = 0 });

        Assert.Equal(30, frames);
        var shot = ImageFiles.Load(path);
        Assert.NotNull(shot);
        output.WriteLine($"saved {path} ({shot.width}x{shot.height})");
        var cam = Camera.main!;
        // Uses the camera's screen point as a pixel index, so the screen size must still be that
        // of the picture. The casts drop the fraction, which picks the pixel holding the point.
        Color At(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            return shot.GetPixel((int)s.X, (int)s.Y);
        }

        // The view's corner lies clear of the objects in BuildWorld.
        AssertNear(Background, shot.GetPixel(2, 2));
        AssertNear(new Color(0.2f, 0.4f, 0.9f), At(new Vector3(-5f, 2f, 0f)));   // sprite centre
        AssertNear(LineColor, At(new Vector3(-5.6f, -2f, -3f)));                 // near the start of the line
        // Both points lie 0.45 * 1.414 = 0.64 from the ball's middle, inside its radius of 0.7,
        // one to the upper left and one to the lower right. The texture's colours there depend on
        // how far the ball has rolled, so only a difference in brightness is asked for.
        var lit = Brightness(At(new Vector3(1.5f - 0.45f, 0.5f + 0.45f, 0)));
        var shaded = Brightness(At(new Vector3(1.5f + 0.45f, 0.5f - 0.45f, 0)));
        Assert.True(lit > shaded + 0.15f, $"ball lit side {lit:0.00} should be brighter than its far side {shaded:0.00}");
        // This point is 0.8 * 1.414 = 1.13 from the middle, beyond the ball and clear of its
        // neighbours.
        AssertNear(Background, At(new Vector3(1.5f + 0.8f, 0.5f + 0.8f, 0)));    // just outside the ball
    }

    static void BuildWorld()
    {
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>(c => c.backgroundColor = Background);

        var tex = new Texture2D(64, 64, "panel");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // A white border 4 texels wide surrounds the blue, so the sprite's centre, which
                // the test reads, is plain blue.
                bool edge = x < 4 || y < 4 || x >= 60 || y >= 60;
                tex.SetPixel(x, y, edge ? Color.white : new Color(0.2f, 0.4f, 0.9f));
            }
        var spriteGo = new GameObject("Sprite");
        spriteGo.transform.position = new Vector3(-5, 2, 0);
        spriteGo.transform.localEulerAngles = new Vector3(0, 0, 15);
        spriteGo.AddComponent<SpriteRenderer>(s => s.sprite = new Sprite(tex, 32f));

        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(1.5f, 0.5f, -0.24f);
        ball.transform.rotation = MathUtil.FromEuler(-20, 30, 0);
        ball.AddComponent<SphereRenderer>(r => { r.radius = 0.7f; r.material.mainTexture = BallTexture(); });
        ball.AddComponent<Roll>();

        var plain = new GameObject("White Ball");
        plain.transform.position = new Vector3(4f, 0.5f, -0.24f);
        plain.AddComponent<SphereRenderer>(r => r.radius = 0.7f);

        var line = new GameObject("Guide");
        line.AddComponent<LineRenderer>(l =>
        {
            // The path bends both ways. Its first stretch runs level at y = -2, and the test reads
            // it at x = -5.6, near the start, where the fade from alpha 1 to 0.4 has hardly begun.
            l.SetPositions(new[] { new Vector3(-6, -2, -3), new Vector3(-3, -2, -3), new Vector3(-1, -3.5f, -3), new Vector3(2, -1.5f, -3), new Vector3(5, -3, -3) });
            l.startWidth = 0.3f; l.endWidth = 0.1f;
            l.startColor = LineColor; l.endColor = LineColor.WithAlpha(0.4f);
            l.roundCaps = true;
        });

        // The ring, the panel and the white ball appear in the picture, but no check reads them;
        // keep them away from the points that are read.
        var ring = new GameObject("Ring");
        ring.transform.position = new Vector3(4f, 3f, -1f);
        ring.AddComponent<ShapeRenderer>(s => { s.shape = ShapeKind.Ring; s.size = new Vector2(1.5f, 1.5f); s.thickness = 0.12f; s.color = new Color(1, 1, 1, 0.8f); });
        var panel = new GameObject("Panel");
        panel.transform.position = new Vector3(-1f, 3f, 1f);
        panel.AddComponent<ShapeRenderer>(s => { s.shape = ShapeKind.RoundedRect; s.size = new Vector2(3f, 1.2f); s.cornerRadius = 0.3f; s.thickness = 0; s.color = new Color(0, 0, 0, 0.5f); });
    }

    /// <summary>A striped ball: white caps, a yellow band, a white spot with a dark ring facing the viewer, and a red dot to show rolling.</summary>
    static Texture2D BallTexture()
    {
        const int w = 256, h = 128;
        var tex = new Texture2D(w, h, "ball");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Half a texel is added to take the colour at the texel's middle.
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                // The band covers v from 0.3 to 0.7, which is rows 38 to 89 of 128.
                var c = MathF.Abs(v - 0.5f) < 0.2f ? new Color(0.98f, 0.78f, 0.05f) : new Color(0.96f, 0.95f, 0.9f);
                // The texture is twice as wide as high, so distances in u are doubled to make the
                // spot round in texels.
                float du = (u - 0.5f) * 2f, dv = v - 0.5f;
                float d = MathF.Sqrt(du * du + dv * dv);
                if (d < 0.14f) c = d > 0.08f && d < 0.10f ? new Color(0.1f, 0.1f, 0.1f) : new Color(0.96f, 0.95f, 0.9f);
                float ru = (u - 0.1f) * 2f, rv = v - 0.25f;
                // Written last, the dot wins over the band, whose edge at v = 0.3 it crosses: it
                // spans v from 0.19 to 0.31.
                if (ru * ru + rv * rv < 0.06f * 0.06f) c = new Color(0.8f, 0.1f, 0.1f);
                tex.SetPixel(x, y, c);
            }
        return tex;
    }

    static float Brightness(Color c) => (c.r + c.g + c.b) / 3f;

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The default tolerance of 0.06 is
    /// about 15 steps of 255.
    /// </summary>
    static void AssertNear(Color expected, Color actual, float tolerance = 0.06f)
    {
        bool ok = MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance && MathF.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"expected about {expected}, got {actual}");
    }
}
