/*
 * Checks when the window draws a frame and how it smooths edges, using small scenes built in code
 * instead of the game's own. The first test changes one thing at chosen frames and records which
 * frames were drawn, then samples the final picture. BlendedEdge renders a slanted square with a
 * given sample setting and counts its in-between pixels, so that settings can be compared by
 * number. Solid and Camera supply the textures and the view both scenes share, and a last theory
 * checks renderer names without opening a window.
 */
using System.Numerics;
using Pool.Engine;
using Xunit.Abstractions;

namespace Pool.Tests.Window;

/// <summary>
/// A window frame that would look exactly like the one on screen is run but not drawn; any change to what is
/// drawn (a world object moved, a text, the pixels of a picture, a tint) is drawn in the frame it happens.
/// Multisampling is the window's choice or the caller's.
/// </summary>
public sealed class UnchangedFrameWindowTests(ITestOutputHelper output) : EngineTest
{
    static Texture2D Solid(int size, Color c)
    {
        var t = new Texture2D(size, size, "solid");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) t.SetPixel(x, y, c);
        // Pixels are set first and applied once; the test of unchanged frames counts an Apply as a
        // change even when the pixels stay the same.
        t.Apply();
        return t;
    }

    static GameObject Camera()
    {
        // Within this class the bare name Camera means this method, so the constant needs the
        // longer Engine.Camera.
        var cam = new GameObject("Main Camera") { tag = Engine.Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        // The orthographic size is half the view's height, so the picture spans 10 units from top
        // to bottom; the pixel sums in the tests rely on that.
        cam.AddComponent<Camera>(c => { c.orthographicSize = 5f; c.backgroundColor = Color.black; });
        return cam;
    }

    [InProcessWindowFact]
    public void Only_frames_with_a_change_are_drawn_and_the_last_picture_is_the_latest_state()
    {
        // The scene's builder fills these in while it loads, and the changes and final checks then
        // act on the same objects.
        GameObject block = null!;
        Text label = null!;
        Image panel = null!;
        Texture2D picture = null!;
        SceneManager.Register("Still", _ =>
        {
            Camera();
            block = new GameObject("Block");
            block.AddComponent<SpriteRenderer>(r => r.sprite = new Sprite(Solid(8, Color.white), 8f)); // one unit square
            var canvas = Ui.Canvas("Ui");
            label = Ui.Label(canvas, "Label", "one", 40f, Anchor.TopLeft, new Vector2(20, -20), new Vector2(300, 60));
            panel = Ui.Panel(canvas, "Panel", Anchor.BottomRight, new Vector2(-20, 20), new Vector2(80, 80), Color.red, 0);
            picture = Solid(4, Color.blue);
            Ui.RawImage(canvas, "Picture", picture, Anchor.BottomLeft, new Vector2(20, 20), new Vector2(80, 80));
        });
        SceneManager.LoadScene("Still");

        // Keys are frame numbers counted from 1, and each change is made just before its frame
        // runs. The gaps of ten leave idle frames in between, which must not be drawn.
        var changes = new Dictionary<int, Action>
        {
            [20] = () => block.transform.position = new Vector3(2f, 0, 0),
            [30] = () => label.text = "two",
            [40] = () => { picture.SetPixel(0, 0, Color.green); picture.Apply(); },
            [50] = () => panel.color = Color.green,
            [60] = () => picture.Apply(), // a new version of the same pixels still counts as a change
        };
        var drawn = new List<int>();
        int frame = 0;
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "unchanged-frames.png");
        WindowHost.Run(new WindowOptions
        {
            Title = "unchanged frames", FixedFrameTime = 1f / 60f, FrameCap = 0, Frames = 80, RefreshSeconds = 0, Msaa = 0,
            ScreenshotPath = path,
            BeforeFrame = () =>
            {
                // LastFrameDrawn tells of the frame that has just ended, while frame still holds
                // that frame's number. The call before frame 21 thus records frame 20, and the
                // very first call has nothing to record.
                if (frame > 0 && WindowHost.LastFrameDrawn) drawn.Add(frame);
                frame++;
                if (changes.TryGetValue(frame, out var change)) change();
            },
        });
        output.WriteLine("drawn: " + string.Join(", ", drawn));
        Assert.Equal(new[] { 1, 20, 30, 40, 50, 60 }, drawn);
        // Of 80 frames run, the six listed above and the last one make 7 drawn. Frame 80 is
        // missing from the list because no BeforeFrame call follows it.
        Assert.Equal((80, 7), WindowHost.FrameCounts); // the last frame is drawn for its screenshot

        var shot = ImageFiles.Load(path)!;
        float perUnit = shot.height / 10f;
        // At 720 pixels high a unit is 72 pixels, so the block's centre is now 144 pixels right of
        // the middle. It reaches 36 pixels either side, which leaves the middle black for the next
        // check.
        Assert.True(shot.GetPixel((int)(shot.width / 2 + 2 * perUnit), shot.height / 2).g > 0.9f, "the block is drawn where it moved to");
        Assert.True(shot.GetPixel(shot.width / 2, shot.height / 2).g < 0.1f, "and no longer where it was");
        var p = panel.rectTransform.GetScreenRect();
        var c = shot.GetPixel((int)(p.X + p.Width / 2), (int)(p.Y + p.Height / 2));
        Assert.True(c.g > 0.9f && c.r < 0.1f, $"the panel shows its new colour, {c}");
    }

    /// <summary>How many pixels of a slanted white square on black are neither black nor white: its blended edge.</summary>
    int BlendedEdge(int? msaa, out int samples, out string renderer)
    {
        // The method runs three times within one test, so each run must start without the scene
        // and objects of the one before.
        Runtime.Reset();
        SceneManager.Register("Slant", _ =>
        {
            Camera();
            var go = new GameObject("Slanted");
            // The turn of 0.5 radians makes the edges cut across pixels; edges in line with the
            // pixel grid would give little or nothing to blend.
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            go.transform.localScale = new Vector3(4, 4, 1);
            go.AddComponent<SpriteRenderer>(r => r.sprite = new Sprite(Solid(8, Color.white), 8f));
        });
        SceneManager.LoadScene("Slant");
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", $"msaa-{msaa?.ToString() ?? "auto"}.png");
        // A lambda cannot capture out parameters, so the values go through locals. They are read
        // in BeforeFrame, while the window is running.
        int seen = -1;
        string name = "";
        WindowHost.Run(new WindowOptions
        {
            Title = "msaa", FixedFrameTime = 1f / 60f, FrameCap = 0, Frames = 3, Msaa = msaa, ScreenshotPath = path,
            BeforeFrame = () => { seen = WindowHost.MsaaSamples; name = GlFunctions.Renderer(); },
        });
        samples = seen;
        renderer = name;
        var shot = ImageFiles.Load(path)!;
        int blended = 0;
        // Red alone is enough, since white blended with black has equal channels. The margins of
        // 0.08 keep nearly pure black and white out of the count.
        for (int y = 0; y < shot.height; y++)
            for (int x = 0; x < shot.width; x++)
                if (shot.GetPixel(x, y).r is > 0.08f and < 0.92f) blended++;
        output.WriteLine($"msaa {msaa?.ToString() ?? "auto"} ({samples} samples): {blended} blended pixels");
        return blended;
    }

    [InProcessWindowFact]
    public void Multisampling_smooths_edges_when_asked_for_and_is_off_by_default_on_a_software_renderer()
    {
        int off = BlendedEdge(0, out int none, out _);
        int on = BlendedEdge(4, out int four, out _);
        int auto = BlendedEdge(null, out int chosen, out string renderer);
        Assert.Equal(0, none);
        Assert.Equal(4, four);
        // The square's outline is 16 units of 72 pixels: a good part of it is blended with 4 samples.
        Assert.True(on > 300, $"with 4 samples the edges are blended ({on} pixels)");
        // The limit scales with the smoothed count: with 900 blended pixels at 4 samples, fewer
        // than 90 may appear without them.
        Assert.True(off < on / 10, $"without samples the edges are hard ({off} against {on} blended pixels)");
        bool software = GlFunctions.IsSoftware(renderer);
        // The expected default follows the machine's own renderer, so the test holds on both
        // kinds: no samples in software, 4 otherwise.
        Assert.Equal(software ? 0 : 4, chosen);
        // The scene is the same each time, so the automatic run must give exactly the count of the
        // explicit setting it chose.
        Assert.Equal(software ? off : on, auto);
    }

    /// <summary>
    /// The pairs show that "LLVM" alone must not decide: the radeonsi name contains it and is
    /// hardware, while llvmpipe counts as software even when wrapped inside a zink name.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 17.0.6, 256 bits) (MESA_LLVMPIPE))", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void A_software_rasteriser_is_told_from_its_name(string renderer, bool software) =>
        Assert.Equal(software, GlFunctions.IsSoftware(renderer));
}
