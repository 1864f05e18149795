using System.Numerics;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.Scenes;
using Pool.Tests.Prefs;

namespace Pool.Tests.ScreenFitting;

public sealed class ScreenFittingTests : EngineTest
{
    static readonly Vector3 StickAt = new(-7.6f, -0.4f, -5f);
    Camera cam = null!;
    CanvasScaler scaler = null!;
    GameObject stick = null!;

    void Framed(int width, int height)
    {
        Screen.SetSize(width, height);
        LoadScene("Fit", _ =>
        {
            var canvas = Ui.Canvas("HUD");
            scaler = canvas.GetComponent<CanvasScaler>()!;
            stick = new GameObject("ShotPowerInd");
            stick.transform.position = StickAt;
            var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam = go.AddComponent<Camera>(c => c.orthographicSize = 5f);
            go.AddComponent<CameraAdjustSize>(a => { a.ScoreUICanvas = canvas; a.ShotStick = stick; }); // no limits: the rules alone
        });
    }

    [Theory]
    [InlineData(2160, 1080, 4f, 1f, -7.67f)]    // exactly 2
    [InlineData(2340, 1080, 4f, 1f, -7.853f)]   // about 2.17
    [InlineData(1920, 1080, 5f, 0.5f, -7.6f)]   // 16:9 keeps the scene's framing
    [InlineData(2000, 1080, 5f, 0.5f, -7.6f)]   // between 1.7 and 2
    public void Wide_and_ordinary_screens(int w, int h, float size, float match, float stickX)
    {
        Framed(w, h);
        Assert.Equal(size, cam.orthographicSize, 4);
        Assert.Equal(match, scaler.matchWidthOrHeight, 4);
        Assert.Equal(new Vector3(stickX, StickAt.Y, StickAt.Z), stick.transform.position);
    }

    [Fact]
    public void A_screen_of_one_point_six_gets_its_own_framing()
    {
        Framed(1280, 800);
        Assert.Equal(4.45f, cam.orthographicSize, 4);
        Assert.Equal(0.5f, scaler.matchWidthOrHeight);
        Assert.Equal(StickAt, stick.transform.position);
    }

    [Theory]
    [InlineData(1024, 768)]    // 4:3
    [InlineData(1200, 800)]    // exactly 1.5
    [InlineData(1700, 1000)]   // exactly 1.7
    public void Other_screens_keep_the_scene_framing(int w, int h)
    {
        Framed(w, h);
        Assert.Equal(5f, cam.orthographicSize);
        Assert.Equal(StickAt, stick.transform.position);
    }

    [Theory]
    [InlineData(2160, 1080)]
    [InlineData(2340, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    public void The_match_scene_keeps_the_table_the_top_bar_and_both_controls_in_view(int w, int h)
    {
        Screen.SetSize(w, h);
        LoadScene(GameScene.Name, GameScene.Build);
        var camera = Camera.main!;
        float halfWidth = camera.orthographicSize * w / h;
        Assert.True(camera.orthographicSize >= 5f - 1e-4f, $"size {camera.orthographicSize} crops the table under the top bar");
        var power = GameObject.Find("ShotPowerInd")!.transform.position;
        var spin = GameObject.Find("SpinButton")!.transform.position;
        Assert.True(MathF.Abs(power.X) + 0.45f <= halfWidth, $"power stick at {power.X} is cut at half width {halfWidth}");
        Assert.True(MathF.Abs(spin.X) + 0.6f <= halfWidth, $"spin button at {spin.X} is cut at half width {halfWidth}");
    }

    [Fact]
    public void The_three_two_to_one_point_seven_band_logs_its_own_framing()
    {
        using var log = new LogCapture();
        Framed(1280, 800);
        Assert.Contains("1.6 ------- 1", log.Lines.Select(l => l.text));
        Assert.Contains("1.6 ------- 2", log.Lines.Select(l => l.text));
    }

    [Fact]
    public void A_resized_window_is_framed_again_from_the_scene_framing()
    {
        Framed(2160, 1080);
        Screen.SetSize(1280, 720);
        Host.Frame();
        Assert.Equal(5f, cam.orthographicSize);
        Assert.Equal(0.5f, scaler.matchWidthOrHeight);
        Assert.Equal(StickAt, stick.transform.position);
        Screen.SetSize(2340, 1080);
        Host.Frame();
        Assert.Equal(4f, cam.orthographicSize);
        Assert.Equal(-7.853f, stick.transform.position.X, 4);
    }
}

public sealed class FrameRateReadoutTests : EngineTest
{
    [Theory]
    [InlineData(45, "45.00 FPS", "#5BE37A")]
    [InlineData(20, "20.00 FPS", "#FFD23F")]
    [InlineData(8, "8.00 FPS", "#FF4A3D")]
    public void Reads_the_real_rate_in_its_colour(int fps, string text, string colour)
    {
        Text readout = null!;
        LoadScene("Fps", _ =>
        {
            var canvas = Ui.Canvas("Overlay");
            readout = Ui.Label(canvas, "Fps", "");
            readout.gameObject.AddComponent<HUDFPS>();
        });
        Time.timeScale = 2f; // the match speeds game time up; the readout still shows real frames
        Host.FrameTime = 1f / fps;
        Host.Frames(fps * 2);
        Assert.Equal(text, readout.text);
        Assert.Equal(Color.Hex(colour), readout.color);
    }

    [Fact]
    public void Without_a_text_it_says_so_and_switches_off()
    {
        using var log = new LogCapture();
        HUDFPS fps = null!;
        LoadScene("Fps", _ => fps = new GameObject("Fps").AddComponent<HUDFPS>());
        Host.Frame();
        Assert.False(fps.enabled);
        Assert.Single(log.Lines, l => l.text.Contains("Text", StringComparison.Ordinal));
    }

    [Fact]
    public void F3_shows_and_hides_the_readout_in_every_scene()
    {
        LoadScene(MenuScene.Name, MenuScene.Build);
        var readout = GameObject.Find(FpsOverlay.Name)!.transform.Find("Readout")!.gameObject;
        Assert.False(readout.activeSelf);
        Host.PressKey(KeyCode.F3);
        Assert.True(readout.activeInHierarchy);
        LoadScene(GameScene.Name, GameScene.Build);
        Assert.True(readout.activeInHierarchy);
        Assert.Single(GameObject.FindObjectsOfType<FpsToggle>());
        Host.PressKey(KeyCode.F3);
        Assert.False(readout.activeSelf);
    }
}
