using System.Numerics;
using Pool.Engine;
using Xunit.Abstractions;

namespace Pool.Tests.Rendering;

/// <summary>
/// Opens a real window and draws the same ball turned four ways. What is painted on the ball turns with it; the
/// lamp's highlight stays where the lamp is, on the upper left of every ball.
/// </summary>
public sealed class BallHighlightWindowTests : EngineTest
{
    readonly ITestOutputHelper output;
    public BallHighlightWindowTests(ITestOutputHelper output) => this.output = output;

    const float Radius = 0.9f;
    static readonly float[] Xs = { -4.5f, -1.5f, 1.5f, 4.5f };

    static readonly Vector3[] Turns =
    {
        Vector3.Zero,
        new(90f, 0f, 0f),
        new(0f, 180f, 0f),
        new(35f, -60f, 120f),
    };

    /// <summary>Dark colours that change all the way round and from pole to pole, so any turn shows; only the highlight comes near white.</summary>
    static Texture2D Painted()
    {
        var tex = new Texture2D(64, 32, "turning");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, new Color(0.1f + 0.4f * x / 63f, (y / 4) % 2 == 0 ? 0.1f : 0.3f, 0.5f - 0.4f * x / 63f));
        tex.Apply();
        return tex;
    }

    [InProcessWindowFact]
    public void The_highlight_stays_toward_the_lamp_however_the_ball_has_turned()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var screen = Path.Combine(folder, "ball-highlight.png");
        if (File.Exists(screen)) File.Delete(screen);
        var painted = Painted();
        SceneManager.Register("balls", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>(c => { c.orthographicSize = 5f; c.backgroundColor = Color.black; });
            for (int i = 0; i < Xs.Length; i++)
            {
                var ball = new GameObject("Ball" + i);
                ball.transform.position = new Vector3(Xs[i], 0f, -0.2f);
                ball.transform.rotation = MathUtil.FromEuler(Turns[i]);
                ball.AddComponent<SphereRenderer>(r => { r.radius = Radius; r.material.mainTexture = painted; });
            }
        });
        SceneManager.LoadScene("balls");
        WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "ball highlight", Frames = 3, ScreenshotPath = screen, FrameCap = 0 });

        var shot = ImageFiles.Load(screen);
        Assert.NotNull(shot);
        float pixel = 10f / shot.height, halfWidth = 5f * shot.width / shot.height;
        static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

        var highlights = new List<Vector2>();
        var pictures = new List<Color[]>();
        foreach (float bx in Xs)
        {
            // Where the near-white pixels of this ball lie, from its centre, in pixels (x right, y up).
            var sum = Vector2.Zero;
            int n = 0;
            var picture = new List<Color>();
            int cx = (int)((bx + halfWidth) / pixel), cy = (int)(5f / pixel), r = (int)(Radius / pixel);
            for (int y = cy - r; y <= cy + r; y++)
                for (int x = cx - r; x <= cx + r; x++)
                {
                    var c = shot.GetPixel(x, y);
                    var off = new Vector2(x + 0.5f - (bx + halfWidth) / pixel, 5f / pixel - (y + 0.5f));
                    if (off.Length() > r - 2) continue;
                    picture.Add(c);
                    if (Luma(c) > 0.85f) { sum += off; n++; }
                }
            Assert.True(n > 0, $"no highlight on the ball at x = {bx}");
            highlights.Add(sum / n);
            pictures.Add(picture.ToArray());
            output.WriteLine($"ball at {bx}: highlight at {sum / n} px from the centre, {n} pixels");
        }

        // The balls really are turned: their pictures differ.
        for (int i = 1; i < pictures.Count; i++)
        {
            int differ = pictures[0].Zip(pictures[i]).Count(p => MathF.Abs(p.First.r - p.Second.r) + MathF.Abs(p.First.g - p.Second.g) + MathF.Abs(p.First.b - p.Second.b) > 0.1f);
            Assert.True(differ > pictures[0].Length / 10, $"ball {i} looks like ball 0: the turn did not show");
        }
        foreach (var h in highlights)
        {
            Assert.True(h.X < -0.1f * Radius / pixel && h.Y > 0.1f * Radius / pixel, $"the highlight at {h} is not on the upper left");
            Assert.True(Vector2.Distance(h, highlights[0]) < 1.5f, $"the highlight moved with the ball's turn: {h} against {highlights[0]}");
        }
    }
}
