using System.Numerics;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.Scenes;
using Pool.Game.State;
using Pool.Game.Tournament;
using Pool.Tests.League;
using Pool.Tests.Prefs;

namespace Pool.Tests.Menu;

/// <summary>The game's own scenes with a fresh prefs store and league; presses go through the headless host onto the real buttons.</summary>
public abstract class MenuTest : EngineTest
{
    protected readonly MemoryPrefsStore Prefs = new();
    protected readonly LogCapture Log = new();
    protected readonly LeagueSetup League = new();
    protected TournamentServer Server { get; }

    protected MenuTest()
    {
        PlayerPrefs.Use(Prefs);
        GameScenes.RegisterAll();
        Server = League.Service(DataFolder);
        TournamentService.Use(Server);
    }

    /// <summary>A new run of the game on the same prefs file: a fresh runtime and build list, the file opened again.</summary>
    protected static IPrefsStore Restart(IPrefsStore previous, string file)
    {
        Runtime.Reset();
        previous.Dispose();
        var store = SqlitePrefsStore.Open(file);
        PlayerPrefs.Use(store);
        GameScenes.RegisterAll();
        return store;
    }

    protected static GameManager GM => GameManager.Instance;
    protected static string ActiveScene => SceneManager.GetActiveScene().name;
    protected static InitMenuScript Menu => GameObject.FindObjectOfType<InitMenuScript>()!;

    /// <summary>An active object by name, or a failure saying it is not on screen.</summary>
    protected static GameObject Shown(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"'{name}' is not on screen");

    protected static bool IsShown(string name) => GameObject.Find(name) is not null;

    protected static Vector2 CentreOf(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Clicks the middle of the named object, as a player would.</summary>
    protected void Click(string name) => Host.Click(CentreOf(Shown(name)));

    protected void LoadMenu() => Host.Load(MenuScene.Name);

    /// <summary>From the menu to the table selection through its button.</summary>
    protected void OpenTables()
    {
        Click("Tables");
        Host.Frame();
    }

    public override void Dispose()
    {
        base.Dispose();
        Server.Dispose();
        League.Dispose();
        Log.Dispose();
    }
}
