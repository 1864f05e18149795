using System.Numerics;
using Pool.Engine;
using Pool.Game;
using Pool.Game.Tournament;
using Pool.Tests.Prefs;

namespace Pool.Tests.Tournament;

/// <summary>
/// A lobby scene to launch the service from, stand-ins for the match scene and the menu, a fresh data folder,
/// and the service installed on it. Clicks go through the headless host onto the service's own screens.
/// </summary>
public abstract class TournamentTest : EngineTest
{
    protected const string Lobby = "Lobby";
    protected readonly TempFolder Folder = new();
    protected readonly LogCapture Log = new();
    protected TournamentServer Server { get; private set; }
    protected int LobbyClicks;

    protected TournamentTest()
    {
        LaunchSettings.Seed = null;
        LaunchSettings.Table = null;
        Application.persistentDataPath = Folder.Path;
        SceneManager.Register(Controller.MatchScene, _ => new GameObject("MatchMarker"));
        SceneManager.Register(Controller.MenuScene, _ => new GameObject("MenuMarker"));
        // The lobby has a full-screen button of its own: the service's screen must keep presses from it.
        LoadScene(Lobby, _ => Ui.Button(Ui.Canvas("LobbyCanvas"), "LobbyButton", "Lobby", () => LobbyClicks++, Anchor.Stretch, Vector2.Zero, Vector2.Zero));
        Server = Install(new TournamentServer(Folder.Path));
    }

    protected static TournamentServer Install(TournamentServer server)
    {
        TournamentService.Use(server);
        return server;
    }

    /// <summary>Closes the service (as the game closing would) and opens it again on the same folder.</summary>
    protected void Restart()
    {
        Server.Dispose();
        Server = Install(new TournamentServer(Folder.Path));
    }

    protected static string ActiveScene => SceneManager.GetActiveScene().name;

    protected void Click(string buttonName)
    {
        var go = GameObject.Find(buttonName) ?? throw new Xunit.Sdk.XunitException($"no button '{buttonName}' on screen");
        var r = go.GetComponent<RectTransform>()!.GetScreenRect();
        Host.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>The value shown on a score tile of the open screen.</summary>
    protected static string Tile(string name) =>
        GameObject.Find(name)!.GetComponentsInChildren<Text>().Single(t => t.name == "Value").text;

    /// <summary>Launches from the lobby, starts a match and returns its info.</summary>
    protected MatchInfo StartMatch(RecordingDelegate? controller = null)
    {
        controller ??= new RecordingDelegate();
        if (ActiveScene != Lobby) Host.Load(Lobby);
        TournamentService.Launch(controller);
        Host.Frame();
        Click("StartMatch");
        return controller.Began!;
    }

    /// <summary>A whole match: start, report, back from the summary.</summary>
    protected MatchInfo PlayMatch(int score)
    {
        var info = StartMatch();
        TournamentService.ReportFinalScore(score);
        Host.Frame();
        Click("Back");
        return info;
    }

    public override void Dispose()
    {
        base.Dispose(); // the runtime reset closes the installed service
        Server.Dispose();
        Application.persistentDataPath = null;
        LaunchSettings.Seed = null;
        LaunchSettings.Table = null;
        Log.Dispose();
        Folder.Dispose();
    }
}
