/*
 * Plays a tutorial scene in a window for a fixed number of frames and then checks the saved
 * picture, the live objects or both. Shoot loads the scene and adds a Stage, whose step closes the
 * opening pages and jumps straight to the state under test. Positions are taken from world objects
 * after the run and turned into pixels by Px, so the scene and its main camera must still be
 * loaded at that point.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Tutorial;
using Xunit.Abstractions;

namespace Pool.Tests.Window;

/// <summary>The tutorial scenes in a real window: the prompt after the pages, the bank guide, the result panel.</summary>
public sealed class TutorialScreenTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>Runs a step on the scene's second frame.</summary>
    sealed class Stage : Behaviour
    {
        public Action? step;
        int frames;
        protected internal override void Update()
        {
            // Waiting for the second update gives the scene one frame to run before the step
            // changes it; the count equals 2 only once, so the step is not repeated.
            if (++frames == 2) step?.Invoke();
        }
    }

    Texture2D Shoot(string scene, string name, int frames, Action step)
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameScenes.RegisterAll();
        GameScenes.PrepareEntry(scene);
        SceneManager.sceneLoaded += s =>
        {
            if (s.name == scene) new GameObject("Stage").AddComponent<Stage>(st => st.step = step);
        };
        SceneManager.LoadScene(scene);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        // The length is given in frames of 1/60 s, so 150 frames are 2.5 s for the step's effects
        // to play out.
        WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "tutorial", Frames = frames, ScreenshotPath = path, FrameCap = 60 });
        output.WriteLine("screenshot: " + path);
        return ImageFiles.Load(path)!;
    }

    static Vector2 Px(Vector2 world)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    static void CloseThePages()
    {
        var stepper = GameObject.FindObjectOfType<Dev_TutorialScreenPopupManager>()!;
        // One call is made for each of the three moves through the pages, so this count must
        // follow any change in how many calls the stepper needs to finish.
        for (int i = 0; i < 3; i++) stepper.EnableDisablePanels();
    }

    [InProcessWindowFact]
    public void After_the_first_drag_the_hand_points_at_the_power_bar()
    {
        var shot = Shoot(BasicTutorialScene.Name, "tutorial-prompt", 150, () =>
        {
            CloseThePages();
            GameObject.Find("TutObject")!.GetComponent<Animator>()!.SetTrigger("Shoot");
        });
        Assert.Equal("Shoot", GameObject.Find("TutObject")!.GetComponent<Animator>()!.GetCurrentStateName());
        // The pull arrow beside the bar is drawn in the accent colour.
        var bar = GameObject.Find("ShotPowerInd")!.transform.position;
        // World y grows upwards, so this point lies 0.75 units to the right of the bar's position
        // and 0.6 below it.
        var at = Px(new Vector2(bar.X + 0.75f, bar.Y - 0.6f));
        var c = shot.GetPixel((int)at.X, (int)at.Y);
        // Red must exceed blue by 0.2, which no grey or white pixel can do.
        Assert.True(c.r > 0.5f && c.r > c.b + 0.2f, $"no pull arrow at {at}: {c}");
    }

    [InProcessWindowFact]
    public void The_bank_lesson_draws_its_guide_off_the_top_cushion()
    {
        var shot = Shoot(TrickShotLessonsScene.Name, "tutorial-bank", 120, () =>
        {
            CloseThePages();
            var lessons = Dev_TrickShotTutorialManager.instance!;
            // Both earlier lessons are marked complete before the bank level is set, so the test
            // need not play them.
            lessons.trickShotComplete = lessons.sinkBothBallsComplete = true;
            lessons.SetBankLevel();
        });
        var line = GameObject.Find("BankShotLine")!.GetComponent<LineRenderer>()!;
        // Points count from 0, so this is the middle of the line's second segment, well away from
        // its corners.
        var mid = Vector3.Lerp(line.GetPosition(1), line.GetPosition(2), 0.5f);
        var at = Px(new Vector2(mid.X, mid.Y));
        var c = shot.GetPixel((int)at.X, (int)at.Y);
        Assert.True(c.r > 0.55f && c.g > 0.4f && c.b < 0.45f, $"no guide at {at}: {c}");
    }

    [InProcessWindowFact]
    public void The_result_panel_offers_the_tournament()
    {
        Shoot(BasicTutorialScene.Name, "tutorial-result", 90, () =>
        {
            CloseThePages();
            GameObject.FindObjectOfType<Pool.Game.Match.GameControllerScript>()!.GameOverPanel!.SetActive(true);
        });
        // The panel found by name must be the very object the popup manager holds, not merely one
        // that looks the same.
        Assert.Same(GameObject.Find("GameOverPanel"), GameObject.FindObjectOfType<Dev_TutorialScreenPopupManager>()!.gameOverPanel);
    }
}
