using System.Numerics;
using Pool.Engine;
using Pool.Game.State;
using Pool.Game.Tournament;

namespace Pool.Game.Scenes;

/// <summary>The main menu: play a tournament match through the service, or a practice match on one's own.</summary>
public static class MenuScene
{
    public const string Name = "Menu";

    public static void Build(Scene scene)
    {
        AudioRig.Create();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => { c.orthographicSize = 5f; c.backgroundColor = GameScene.Background; });

        var canvas = Ui.Canvas("Menu");
        Ui.Label(canvas, "Title", GameInfo.Name, 88, Anchor.Top, new Vector2(0, -120), new Vector2(1000, 110), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        Ui.Label(canvas, "Tagline", "Pot against the clock", 30, Anchor.Top, new Vector2(0, -222), new Vector2(1000, 44), TextAnchor.MiddleCenter, UiTheme.textDim);
        Ui.Button(canvas, "Play", "Play", Play, Anchor.Center, new Vector2(0, -10), new Vector2(320, 70), fontSize: 34);
        Ui.Button(canvas, "Practice", "Practice", Practice, Anchor.Center, new Vector2(0, -100), new Vector2(320, 64), ButtonStyle.Secondary);
        Ui.Label(canvas, "Best", $"Best score: {GameManager.Instance.GetBestScore()}", 24, Anchor.Bottom, new Vector2(0, 40), new Vector2(800, 36),
            TextAnchor.MiddleCenter, UiTheme.textDim);
    }

    /// <summary>A tournament match: the service takes over and starts the match.</summary>
    static void Play()
    {
        var gm = GameManager.Instance;
        gm.tableNumber = 0;
        gm.offlineMode = true;
        gm.roomOwner = true;
        TournamentService.Launch(new Controller());
    }

    /// <summary>A match on one's own, without the service; its score still goes to the service at the end.</summary>
    static void Practice()
    {
        var gm = GameManager.Instance;
        gm.tableNumber = 0;
        gm.offlineMode = true;
        gm.roomOwner = true;
        SceneManager.LoadScene(GameScene.Name);
    }
}
