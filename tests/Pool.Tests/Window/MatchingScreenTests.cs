using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Scenes;
using Pool.Game.State;
using Pool.Tests.Intro;
using Xunit.Abstractions;
using RectangleF = System.Drawing.RectangleF;

namespace Pool.Tests.Window;

/// <summary>The matching screen in a real window: the reel mid-scroll, and the reveal of an opponent.</summary>
public sealed class MatchingScreenTests(ITestOutputHelper output) : EngineTest
{
    MatchingScreen.Parts? parts;

    (string path, Texture2D shot) Shoot(string name, int frames, Action<MatchingScreen.Parts>? extra = null, int width = 1280, int height = 720)
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        SceneManager.Register("MatchingShot", _ =>
        {
            parts = IntroScene.Build();
            var p = parts;
            After.Run(0.1f, p.open);
            extra?.Invoke(p);
        });
        SceneManager.LoadScene("MatchingShot");
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "matching screen", Frames = frames, ScreenshotPath = path, FrameCap = 60, Width = width, Height = height });
        output.WriteLine("screenshot: " + path);
        return (path, ImageFiles.Load(path)!);
    }

    static Color At(Texture2D shot, RectangleF r, float fx, float fy) => shot.GetPixel((int)(r.X + r.Width * fx), (int)(r.Y + r.Height * fy));

    [InProcessWindowFact]
    public void Mid_scroll_the_reel_runs_between_the_frames_and_the_VS_badge()
    {
        var (_, shot) = Shoot("matching-scroll", 100);
        var control = parts!.Control;
        Assert.Equal(10, control.avatars.Count);
        Assert.False(control.startedGame);

        // The VS badge: red disc in the middle, gold rays at its rim.
        var vs = control.vsText!.GetComponent<RectTransform>()!.GetScreenRect();
        var disc = At(shot, vs, 0.5f, 0.25f);
        Assert.True(disc.r > 0.55f && disc.g < 0.4f && disc.b < 0.4f, $"VS badge disc {disc}");

        // Both frames: gold on the left, red on the right, on their bands.
        var my = control.AvatarFrameMy!.GetComponent<RectTransform>()!.GetScreenRect();
        var band = At(shot, my, 0.5f, 6f / 272f);
        Assert.True(band.r > 0.6f && band.g > 0.45f && band.r > band.b + 0.25f, $"my frame {band}");
        var op = control.AvatarFrameOpponent!.GetComponent<RectTransform>()!.GetScreenRect();
        var opBand = At(shot, op, 0.5f, 6f / 272f);
        Assert.True(opBand.r > 0.55f && opBand.r > opBand.g + 0.25f, $"opponent frame {opBand}");

        // A tile in the window shows a picture (bright, not the window's dark backing), and nothing of the reel
        // shows above the frame.
        // (Tiles pass by, so look down the window's middle: most of it shows pictures, a little the gaps between
        // them, where the window's dark backing shows.)
        var backing = Color.Hex("#081210");
        int picture = 0, samples = 0;
        for (float fy = 0.2f; fy <= 0.8f; fy += 0.02f, samples++)
        {
            // A row shows a picture when any of three points across it does (a dark bit of a portrait, such as
            // hair, does not span the row as the gaps between tiles do).
            bool shows = new[] { 0.3f, 0.5f, 0.7f }.Any(fx =>
            {
                var px = At(shot, op, fx, fy);
                return MathF.Abs(px.r - backing.r) + MathF.Abs(px.g - backing.g) + MathF.Abs(px.b - backing.b) > 0.15f;
            });
            if (shows) picture++;
        }
        Assert.True(picture > samples * 0.75f, $"reel window: {picture} of {samples} samples show a picture");
        var above = shot.GetPixel((int)(op.X + op.Width / 2), (int)(op.Y - 40));
        var backdrop = UiTheme.background;
        Assert.True(MathF.Abs(above.r - backdrop.r) < 0.05f && MathF.Abs(above.g - backdrop.g) < 0.05f, $"above the reel {above}");
    }

    [InProcessWindowFact]
    public void The_reveal_puts_the_opponent_in_the_frame_and_fills_the_pot()
    {
        var (_, shot) = Shoot("matching-reveal", 600, p => After.Run(1.0f, () =>
        {
            GameManager.Instance.nameOpponent = "Bree";
            GameManager.Instance.avatarOpponent = Avatars.All[1];
            p.Control.foundPlayer = true;
        }));
        var control = parts!.Control;
        Assert.True(control.startedGame);
        Assert.Equal("Bree", control.opponentNameText!.text);
        Assert.Equal("30M", control.center!.text);
        var pot = control.centerCoins!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.InRange(pot.Y, 0, Screen.height);
    }

    [InProcessWindowFact]
    public void Without_a_network_the_no_connection_dialog_covers_the_screen()
    {
        Device.ReachabilityOverride = NetworkReachability.NotReachable;
        var (_, shot) = Shoot("connection-lost", 40);
        var quit = GameObject.FindObjectsOfType<Button>(true).Single(b => b.name == "Quit");
        Assert.True(quit.gameObject.activeInHierarchy);
        var c = At(shot, quit.GetComponent<RectTransform>()!.GetScreenRect(), 0.1f, 0.5f);
        Assert.True(c.r > 0.6f && c.g < 0.45f, $"quit control colour {c}");
    }

    [InProcessWindowFact]
    public void On_a_four_by_three_screen_both_frames_stay_whole()
    {
        var (_, shot) = Shoot("matching-4x3", 60, width: 1024, height: 768);
        foreach (var frame in new[] { parts!.Control.AvatarFrameMy!, parts.Control.AvatarFrameOpponent! })
        {
            var r = frame.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(r.X >= 0 && r.Right <= shot.width, $"{frame.name} at {r} on a {shot.width} wide screen");
        }
        var cancel = parts.CancelButton.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(cancel.Bottom <= shot.height);
    }
}
