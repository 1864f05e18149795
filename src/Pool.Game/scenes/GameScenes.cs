using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.State;

namespace Pool.Game.Scenes;

/// <summary>The build list of the game's scenes, and how a scene is entered from the command line.</summary>
public static class GameScenes
{
    /// <summary>Scenes in which a match or lesson is played.</summary>
    static readonly string[] playScenes = { "GameScene", "TutorialScene", "TutorialScene_2", "TrickShotTutorialScene" };

    static readonly (string name, Action<Scene> build)[] buildList =
    {
        (LoginSplashScene.Name, LoginSplashScene.Build),
        (GameScene.Name, GameScene.Build),
        (BasicTutorialScene.Name, BasicTutorialScene.Build),
        (TrickShotLessonsScene.Name, TrickShotLessonsScene.Build),
        (MenuScene.Name, MenuScene.Build),
        (ShowcaseScene.Name, ShowcaseScene.Build),
        (WinnerScene.Name, WinnerScene.Build),
    };

    /// <summary>Registers every scene at its build-list position.</summary>
    public static void RegisterAll()
    {
        foreach (var (name, build) in buildList) SceneManager.Register(name, build);
        SceneManager.sceneLoaded += GuestSession.SceneEntered;
    }

    public static IEnumerable<string> Names() => buildList.Select(e => e.name);

    /// <summary>The scene the game opens with when no other is asked for.</summary>
    public const string StartScene = LoginSplashScene.Name;

    public static bool IsPlayScene(string name) => playScenes.Contains(name);

    /// <summary>Sets up the shared state for a scene started directly: a play scene is entered as practice is.</summary>
    public static void PrepareEntry(string scene)
    {
        if (!IsPlayScene(scene)) return;
        var gm = GameManager.Instance;
        gm.tableNumber = 0;
        gm.offlineMode = true;
        gm.roomOwner = true;
    }
}
