using System.Numerics;
using Pool.Engine;
using Xunit.Abstractions;

namespace Pool.Tests.Rendering;

/// <summary>Opens a real window, draws world text over a coloured panel and checks the saved frame.</summary>
public sealed class WorldTextWindowTests : EngineTest
{
    readonly ITestOutputHelper output;
    public WorldTextWindowTests(ITestOutputHelper output) => this.output = output;

    static readonly Color Cloth = new(0.1f, 0.42f, 0.22f, 1f);
    static readonly Color Gold = new(1f, 0.82f, 0.2f, 1f);

    [InProcessWindowFact]
    public void World_text_is_drawn_over_the_cloth_where_it_stands()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            Runtime.Reset();
            var path = Path.Combine(AppContext.BaseDirectory, "screenshots", $"world_text_{w}x{h}.png");
            if (File.Exists(path)) File.Delete(path);
            WorldText big = null!, popped = null!, small = null!, faded = null!;
            SceneManager.Register("text", _ =>
            {
                var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
                cam.transform.position = new Vector3(0, 0, -10);
                cam.AddComponent<Camera>(c => c.backgroundColor = Color.black);
                var panel = new GameObject("Cloth");
                panel.AddComponent<ShapeRenderer>(s => { s.shape = ShapeKind.RoundedRect; s.size = new Vector2(14f, 8f); s.cornerRadius = 0.4f; s.thickness = 0; s.color = Cloth; });
                big = Label("88", new Vector3(-4f, 1.5f, -1f), t => t.fontSize = 2f);
                popped = Label("<b>+15</b>", new Vector3(2.5f, 1.5f, -1f), t => { t.fontSize = 0.8f; t.color = Gold; t.outlineWidth = 0.05f; });
                popped.transform.localScale = new Vector3(1.8f, 1.8f, 1f);
                small = Label("Pocket value <color=#FFD040>20</color>", new Vector3(-5.5f, -1.5f, -1f), t => { t.fontSize = 0.35f; t.alignment = TextAnchor.MiddleLeft; t.outlineWidth = 0.02f; });
                faded = Label("<size=0.9>50</size>", new Vector3(3.5f, -2f, -1f), t => t.material.color = Color.white.WithAlpha(0.5f));
                faded.transform.localEulerAngles = new Vector3(0, 0, 30);
            });
            SceneManager.LoadScene("text");

            int frames = WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "world text check", Width = w, Height = h, Frames = 6, ScreenshotPath = path, FrameCap = 0 });

            Assert.Equal(6, frames);
            var shot = ImageFiles.Load(path);
            Assert.NotNull(shot);
            output.WriteLine($"saved {path} ({shot.width}x{shot.height})");
            var cam = Camera.main!;

            var bigBox = Count(shot, cam, big, Color.white);
            Assert.True(bigBox.text > 0.12f && bigBox.cloth > 0.3f, $"88: {bigBox}");
            var popBox = Count(shot, cam, popped, Gold);
            Assert.True(popBox.text > 0.1f && popBox.dark > 0.05f, $"+15 with its outline: {popBox}");
            var smallBox = Count(shot, cam, small, Color.white);
            Assert.True(smallBox.text > 0.03f, $"small label: {smallBox}");
            var fadedBox = Count(shot, cam, faded, Color.Lerp(Cloth, Color.white, 0.5f));
            Assert.True(fadedBox.text > 0.04f, $"faded label: {fadedBox}");
            var beside = cam.WorldToScreenPoint(new Vector3(0f, -3f, 0f));
            Near(Cloth, shot.GetPixel((int)beside.X, (int)beside.Y));
        }
    }

    static WorldText Label(string text, Vector3 at, Action<WorldText> setup)
    {
        var go = new GameObject(text);
        go.transform.position = at;
        return go.AddComponent<WorldText>(t => { t.text = text; setup(t); });
    }

    /// <summary>Shares of the pixels in a text's (upright, unrotated part of the) box that show the text colour, the cloth, or a dark outline.</summary>
    static (float text, float cloth, float dark) Count(Texture2D shot, Camera cam, WorldText label, Color ink)
    {
        var (min, max) = label.LocalBox();
        var sc = label.transform.lossyScale;
        var pos = label.transform.position;
        // For a turned label keep to the middle of its box, which stays inside it.
        float keep = label.transform.localEulerAngles.Z == 0 ? 1f : 0.45f;
        var a = cam.WorldToScreenPoint(pos + new Vector3(min.X * sc.X * keep, max.Y * sc.Y * keep, 0));
        var b = cam.WorldToScreenPoint(pos + new Vector3(max.X * sc.X * keep, min.Y * sc.Y * keep, 0));
        int text = 0, cloth = 0, dark = 0, all = 0;
        for (int y = (int)a.Y; y < (int)b.Y; y++)
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                var c = shot.GetPixel(x, y);
                all++;
                if (Close(ink, c, 0.12f)) text++;
                else if (Close(Cloth, c, 0.06f)) cloth++;
                else if (c.r + c.g + c.b < 0.25f) dark++;
            }
        return all == 0 ? (0, 0, 0) : ((float)text / all, (float)cloth / all, (float)dark / all);
    }

    static bool Close(Color e, Color c, float tolerance)
        => MathF.Abs(e.r - c.r) <= tolerance && MathF.Abs(e.g - c.g) <= tolerance && MathF.Abs(e.b - c.b) <= tolerance;

    static void Near(Color expected, Color actual) => Assert.True(Close(expected, actual, 0.06f), $"expected about {expected}, got {actual}");
}
