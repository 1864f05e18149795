using System.Numerics;
using Pool.Engine;
using Raylib_cs;
using Xunit.Abstractions;
using Color = Pool.Engine.Color;
using Texture2D = Pool.Engine.Texture2D;

namespace Pool.Tests.Rendering;

/// <summary>
/// Opens a real window and draws a black ball, lines and a ring on white. The world is also drawn into
/// textures of the smallest and a large window size, which have no multisampling whatever the window has:
/// in each picture, and in the window's own, every pixel near an outline must show the coverage of a
/// one-pixel ramp centred on the outline (the grey is one minus it): smooth, not a hard step, neither
/// softened twice nor shrunk.
/// </summary>
public sealed class SoftEdgeWindowTests : EngineTest
{
    readonly ITestOutputHelper output;
    public SoftEdgeWindowTests(ITestOutputHelper output) => this.output = output;

    static readonly Vector2 BallAt = new(-3f, 1.2f);
    const float BallRadius = 1.3f;
    static readonly Vector2 LineFrom = new(0.5f, -3.2f), LineTo = new(6.5f, -1.1f);
    const float LineHalf = 0.15f;
    static readonly Vector2 ThinFrom = new(-6.5f, -3.6f), ThinTo = new(-1.5f, -2.2f);
    const float ThinHalf = 0.017f; // 1.5 pixels wide in the smallest window
    static readonly Vector2 RingAt = new(3.5f, 2.2f);
    const float RingOuter = 1.2f, RingInner = 1.0f;

    /// <summary>Draws the world into textures of the given sizes once, in the frame it is armed for.</summary>
    sealed class TextureShots : IDrawPass
    {
        public readonly List<(string name, Texture2D? picture, float pixel)> Shots = new();
        public int Frame;
        readonly string folder;
        readonly (int w, int h)[] sizes;
        public TextureShots(string folder, params (int, int)[] sizes) { this.folder = folder; this.sizes = sizes; }

        public int Order => -1;

        public void Draw()
        {
            if (++Frame != 3) return;
            int sw = Screen.width, sh = Screen.height;
            foreach (var (w, h) in sizes)
            {
                var target = Raylib.LoadRenderTexture(w, h);
                Screen.SetSize(w, h); // the camera's view and pixel follow the picture being drawn
                try
                {
                    Raylib.BeginTextureMode(target);
                    new WorldDrawPass(new RaylibWorldCanvas()).Draw();
                    Raylib.EndTextureMode();
                }
                finally { Screen.SetSize(sw, sh); }
                var image = Raylib.LoadImageFromTexture(target.Texture);
                Raylib.ImageFlipVertical(ref image);
                string path = Path.Combine(folder, $"soft-edges-{w}x{h}.png");
                Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                Raylib.UnloadRenderTexture(target);
                Shots.Add(($"{w}x{h} texture", ImageFiles.Load(path), 10f / h));
            }
        }
    }

    [InProcessWindowFact]
    public void Edges_ramp_over_one_pixel_centred_on_the_outline_with_and_without_multisampling()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var screen = Path.Combine(folder, "soft-edges-window.png");
        if (File.Exists(screen)) File.Delete(screen);
        SceneManager.Register("edges", _ => BuildWorld());
        SceneManager.LoadScene("edges");
        var shots = new TextureShots(folder, (800, 450), (1920, 1080));
        DrawPasses.Register(shots);
        try
        {
            WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "soft edges", Frames = 5, ScreenshotPath = screen, FrameCap = 0 });
        }
        finally { DrawPasses.Unregister(shots); }

        var all = shots.Shots.ToList();
        var window = ImageFiles.Load(screen);
        Assert.NotNull(window);
        all.Add(("window", window, 10f / window.height));
        Assert.Equal(3, all.Count);
        foreach (var (name, picture, pixel) in all)
        {
            Assert.NotNull(picture);
            Assert.Equal(picture.width * 9, picture.height * 16);
            Check(name, picture, pixel, "ball", p => BallRadius - Vector2.Distance(p, BallAt), 2 * MathF.PI * BallRadius);
            Check(name, picture, pixel, "line", p => LineHalf - DistanceToSegment(p, LineFrom, LineTo), 2 * Vector2.Distance(LineFrom, LineTo));
            Check(name, picture, pixel, "thin line", p => ThinHalf - DistanceToSegment(p, ThinFrom, ThinTo), 2 * Vector2.Distance(ThinFrom, ThinTo));
            Check(name, picture, pixel, "ring", p => MathF.Min(RingOuter - Vector2.Distance(p, RingAt), Vector2.Distance(p, RingAt) - RingInner),
                2 * MathF.PI * (RingOuter + RingInner));
        }
    }

    /// <summary>
    /// Every pixel whose middle lies within two pixels of the outline given by <paramref name="inside"/> (how far a point
    /// lies inside it, in world units) is 1 − clamp(distance in pixels + 1/2); enough of them are in between.
    /// </summary>
    void Check(string picture, Texture2D shot, float pixel, string what, Func<Vector2, float> inside, float outlineLength)
    {
        float halfWidth = 5f * shot.width / shot.height;
        int checkedPixels = 0, between = 0;
        float worst = 0;
        string worstAt = "";
        for (int y = 0; y < shot.height; y++)
            for (int x = 0; x < shot.width; x++)
            {
                var world = new Vector2(-halfWidth + (x + 0.5f) * pixel, 5f - (y + 0.5f) * pixel);
                float d = inside(world) / pixel;
                if (MathF.Abs(d) > 2f) continue;
                var c = shot.GetPixel(x, y);
                float coverage = 1f - (c.r + c.g + c.b) / 3f;
                float expected = Math.Clamp(d + 0.5f, 0f, 1f);
                checkedPixels++;
                if (coverage > 0.15f && coverage < 0.85f) between++;
                float off = MathF.Abs(coverage - expected);
                if (off > worst) { worst = off; worstAt = $"({x}, {y}) {d:0.00} px inside: {coverage:0.00}, expected {expected:0.00}"; }
            }
        output.WriteLine($"{picture} {what}: {checkedPixels} pixels by the outline, {between} in between, worst {worstAt}");
        Assert.True(worst < 0.1f, $"{picture} {what}: at {worstAt}");
        // Along the outline about one pixel in every 1.4 lies well within the ramp.
        float along = outlineLength / pixel;
        Assert.True(between > 0.5f * along, $"{picture} {what}: only {between} pixels in between along an outline {along:0} px long");
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    static void BuildWorld()
    {
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>(c => { c.orthographicSize = 5f; c.backgroundColor = Color.white; });

        // Black is black all over the ball, highlight and all, so the grey is all coverage.
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(BallAt, -0.2f);
        ball.transform.rotation = MathUtil.FromEuler(new Vector3(-20, 30, 10));
        ball.AddComponent<SphereRenderer>(r => { r.radius = BallRadius; r.material.color = Color.black; });

        foreach (var (name, from, to, half) in new[] { ("Line", LineFrom, LineTo, LineHalf), ("Thin", ThinFrom, ThinTo, ThinHalf) })
            new GameObject(name).AddComponent<LineRenderer>(l =>
            {
                l.SetPositions(new[] { new Vector3(from, -1f), new Vector3(to, -1f) });
                l.startWidth = l.endWidth = 2 * half;
                l.startColor = l.endColor = Color.black;
                l.roundCaps = true;
            });

        var ring = new GameObject("Ring");
        ring.transform.position = new Vector3(RingAt, -1f);
        ring.AddComponent<ShapeRenderer>(s => { s.shape = ShapeKind.Ring; s.size = new Vector2(2 * RingOuter); s.thickness = RingOuter - RingInner; s.color = Color.black; });
    }
}
