using System.Numerics;
using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.Scenes;
using Pool.Game.State;
using Pool.Game.Tournament;
using Xunit.Abstractions;

namespace Pool.Tests.Window;

/// <summary>The match screens in a real window: the result panel filled in, and the service's summary after submitting.</summary>
public sealed class MatchScreenTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>Ends the match as won a moment after the scene starts, with a score to show.</summary>
    sealed class EndSoon : Behaviour
    {
        public Action? after;
        float t;
        bool done;
        protected internal override void Update()
        {
            t += Time.unscaledDeltaTime;
            if (done || t < 0.3f) return;
            done = true;
            var c = GameObject.FindObjectOfType<GameControllerScript>()!;
            ScoreManager.Instance!.scoreCount = 725;
            GameManager.Instance.trickShot = 1;
            GameManager.Instance.score_dict["Ball2"] = "250";
            GameManager.Instance.score_dict["Ball6"] = "75";
            c.time = 41.6f;
            c.GameOver(true);
            after?.Invoke();
        }
    }

    string Shoot(string name, int frames, Action<GameObject>? extra = null)
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameScenes.RegisterAll();
        SceneManager.sceneLoaded += scene =>
        {
            if (scene.name != GameScene.Name) return;
            var go = new GameObject("EndSoon");
            go.AddComponent<EndSoon>();
            extra?.Invoke(go);
        };
        SceneManager.LoadScene(GameScene.Name);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "match screens", Frames = frames, ScreenshotPath = path, FrameCap = 60 });
        output.WriteLine("screenshot: " + path);
        return path;
    }

    [InProcessWindowFact]
    public void The_result_panel_shows_every_row_and_the_submit_control()
    {
        var shot = ImageFiles.Load(Shoot("result", 170))!;
        var controller = GameObject.FindObjectOfType<GameControllerScript>()!;
        Assert.All(controller.GameOverBallsCountTexts, r => Assert.True(r.gameObject.activeInHierarchy));
        Assert.Equal("+41", controller.GameOverBallsCountTexts[8].text);
        Assert.Equal("966", controller.GameOverBallsCountTexts[10].text); // 725 + 41 + 200
        Assert.True(controller.SubmitButton!.activeInHierarchy);
        // The submit control is drawn in the accent colour near the panel's foot.
        var r = controller.SubmitButton.GetComponent<Image>()!.GetScreenRect();
        var c = shot.GetPixel((int)(r.X + 12), (int)(r.Y + r.Height / 2));
        Assert.True(c.r > 0.7f && c.g > 0.5f && c.b < 0.4f, $"submit control colour {c}");
    }

    [InProcessWindowFact]
    public void Submitting_shows_the_leagues_summary()
    {
        var server = new TournamentServer(DataFolder);
        TournamentService.Use(server);
        server.Launch(new Controller());
        GameObject.FindObjectsOfType<Button>().First(b => b.name.Contains("Start")).onClick.Invoke();
        Shoot("summary", 260, go => go.GetComponent<EndSoon>()!.after = () =>
            go.AddComponent<SubmitLater>());
        var record = server.History().First();
        Assert.Equal(966, record.Score);
        Assert.True(server.IsScreenOpen);
    }

    /// <summary>Presses the pause control once the count-in is over.</summary>
    sealed class PauseSoon : Behaviour
    {
        float t;
        protected internal override void Update()
        {
            t += Time.unscaledDeltaTime;
            if (t < 3.4f) return;
            GameObject.FindObjectsOfType<Button>().First(b => b.name == "Pause").onClick.Invoke();
            Destroy(this);
        }
    }

    [InProcessWindowFact]
    public void The_pause_card_offers_resume_and_the_music_and_sound_switches()
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameScenes.RegisterAll();
        SceneManager.sceneLoaded += scene => { if (scene.name == GameScene.Name) new GameObject("PauseSoon").AddComponent<PauseSoon>(); };
        SceneManager.LoadScene(GameScene.Name);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "pause.png");
        WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "pause", Frames = 260, ScreenshotPath = path, FrameCap = 60 });
        output.WriteLine("screenshot: " + path);
        Assert.Equal(0f, Time.timeScale);
        var overlay = GameObject.Find("PauseOverlay");
        Assert.NotNull(overlay);
        var shot = ImageFiles.Load(path)!;
        var music = GameObject.Find("MusicToggle")!.GetComponent<Image>()!;
        Assert.Same(Pool.Game.Art.Icons.ToggleOn, music.sprite);
        var r = music.GetScreenRect();
        var c = shot.GetPixel((int)(r.X + r.Width * 0.3f), (int)(r.Y + r.Height / 2));
        Assert.True(c.g > c.r + 0.2f, $"the music switch shows on (green), not {c}");
    }

    sealed class SubmitLater : Behaviour
    {
        float t;
        protected internal override void Update()
        {
            t += Time.unscaledDeltaTime;
            if (t > 2.5f) { GameObject.FindObjectOfType<GameControllerScript>()!.GoHome(); Destroy(this); }
        }
    }
}
