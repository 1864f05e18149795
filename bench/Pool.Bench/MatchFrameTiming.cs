using System.Diagnostics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.State;

namespace Pool.Bench;

/// <summary>
/// Per-frame cost of the match scene while the balls of a full-power break roll (frame steps, physics,
/// guides; nothing drawn), and frames per second of an autoplayed stretch in a real window.
/// A percentile needs every frame's time, so this measures frames itself rather than through the harness.
/// </summary>
public static class MatchFrameTiming
{
    /// <summary>Frame times over <paramref name="breaks"/> full-power breaks, headless at 60 frames a second.</summary>
    public static void Headless(int breaks = 40)
    {
        var times = new List<double>();
        for (int run = 0; run < breaks; run++)
        {
            Runtime.Reset();
            Application.persistentDataPath = Directory.CreateTempSubdirectory("baize-bench-").FullName;
            PlayerPrefs.Use(new MemoryPrefsStore());
            var host = new HeadlessHost();
            GameScenes.RegisterAll();
            GameScenes.PrepareEntry(GameScene.Name);
            host.Load(GameScene.Name);
            host.RunUntil(() => GameManager.Instance.GiveTouchControls && !GameManager.Instance.stopTimer, 1000);
            var cc = GameManager.Instance.cueController!;
            cc.steps = ShotPowerScript.MaxSteps;
            cc.shouldShot = true;
            cc.startShoot = true;
            host.Frame();
            var sw = new Stopwatch();
            for (int f = 0; f < 600 && (cc.ballsInMovement || cc.dataSent || f < 5); f++)
            {
                sw.Restart();
                host.Frame();
                if (run > 0) times.Add(sw.Elapsed.TotalMilliseconds); // the first run warms everything up
            }
        }
        times.Sort();
        double P(double q) => times[Math.Clamp((int)Math.Ceiling(q * times.Count) - 1, 0, times.Count - 1)];
        Console.WriteLine($"match frames during a full-power break ({times.Count} frames over {breaks - 1} breaks): " +
            $"mean {times.Average():0.000} ms, p50 {P(0.5):0.000} ms, p99 {P(0.99):0.000} ms, max {times[^1]:0.000} ms");
    }

    /// <summary>Frames per second of the scripted player's match in a window, over <paramref name="frames"/> frames after the count-in.</summary>
    public static void Window(int frames = 600, int width = 1280, int height = 720, int? msaa = null)
    {
        Runtime.Reset();
        Application.persistentDataPath = Directory.CreateTempSubdirectory("baize-bench-").FullName;
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameScenes.RegisterAll();
        GameScenes.PrepareEntry(GameScene.Name);
        SceneManager.LoadScene(GameScene.Name);
        var pointer = new ScriptedInput();
        var player = new AutoPlayer(pointer, 11);
        var clock = new Stopwatch();
        int counted = 0;
        WindowHost.Run(new WindowOptions
        {
            Title = "frame rate",
            Width = width,
            Height = height,
            Msaa = msaa,
            Frames = 200 + frames,
            Input = pointer,
            BeforeFrame = () =>
            {
                player.Tick();
                if (Time.frameCount == 200) clock.Start();
                if (clock.IsRunning) counted++;
            },
        });
        clock.Stop();
        Console.WriteLine($"window at {Screen.width}x{Screen.height}: {counted} autoplayed frames in {clock.Elapsed.TotalSeconds:0.00} s = {counted / clock.Elapsed.TotalSeconds:0.0} frames per second (cap 60), {player.Shots} shots, {WindowHost.FrameCounts.drawn} frames drawn of {WindowHost.FrameCounts.run}, multisampling {(msaa is null ? "chosen by the window" : msaa + "x")}");
    }
}
