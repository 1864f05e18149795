using System.Diagnostics;
using System.Numerics;
using Pool.Engine;
using Pool.Game;
using Pool.Game.League;
using Pool.Game.Tournament;
using Pool.Tests.League;
using Pool.Tests.Prefs;

namespace Pool.Tests.Tournament;

/// <summary>
/// A lobby scene to launch the service from, stand-ins for the match scene and the menu, a fresh data folder, a
/// league on loopback (<see cref="TestLeague"/>) with a client of a fresh account, and the service installed on
/// both. Clicks go through the headless host onto the service's own screens; what waits on the league's answers
/// runs frames until it shows.
/// </summary>
public abstract class TournamentTest : EngineTest
{
    protected const string Lobby = "Lobby";
    protected readonly TempFolder Folder = new();
    protected readonly LogCapture Log = new();
    readonly LeagueSetup setup = new();
    protected TestLeague League => setup.League;
    protected LeagueClient Client => setup.Client;
    protected TournamentServer Server { get; private set; }
    protected int LobbyClicks;

    readonly IPrefsStore previousPrefs;

    protected TournamentTest()
    {
        previousPrefs = PlayerPrefs.Use(new MemoryPrefsStore()); // the league screen keeps the player's tier there
        LaunchSettings.Seed = null;
        LaunchSettings.Table = null;
        Application.persistentDataPath = Folder.Path;
        SceneManager.Register(Controller.MatchScene, _ => new GameObject("MatchMarker"));
        SceneManager.Register(Controller.MenuScene, _ => new GameObject("MenuMarker"));
        // The lobby has a full-screen button of its own: the service's screen must keep presses from it.
        LoadScene(Lobby, _ => Ui.Button(Ui.Canvas("LobbyCanvas"), "LobbyButton", "Lobby", () => LobbyClicks++, Anchor.Stretch, Vector2.Zero, Vector2.Zero));
        Server = Install(setup.Service(Folder.Path));
    }

    protected static TournamentServer Install(TournamentServer server)
    {
        TournamentService.Use(server);
        return server;
    }

    /// <summary>Closes the service (as the game closing would) and opens it again on the same folder, for the same player.</summary>
    protected void Restart() => Restart(Folder.Path);

    /// <summary>The same, on <paramref name="folder"/> (another data folder), its sender on <paramref name="clock"/>.</summary>
    protected void Restart(string folder, TimeProvider? clock = null)
    {
        Server.Dispose();
        Server = Install(setup.Service(folder, clock));
    }

    /// <summary>The same, talking to the league through <paramref name="client"/> (another account, another time limit).</summary>
    protected void Restart(string folder, TimeProvider clock, LeagueClient client)
    {
        Server.Dispose();
        Server = Install(new TournamentServer(folder, client, LeagueSetup.RetryDelay, clock));
    }

    protected void WaitFor(Func<bool> condition, string what) => LeagueSteps.WaitFor(Host, condition, what);

    /// <summary>Launches from the current scene and waits until the league screen has today's rounds and can start a match.</summary>
    protected void LaunchAndWait(RecordingDelegate? controller = null) => LeagueSteps.LaunchAndWait(Host, controller ?? new RecordingDelegate());

    /// <summary>
    /// Launches from the current scene and waits until the league screen has today's rounds and the boards of the
    /// round chosen (Start match may be off: that round handed in already).
    /// </summary>
    protected void ShowLeague(RecordingDelegate? controller = null)
    {
        TournamentService.Launch(controller ?? new RecordingDelegate());
        Host.Frame();
        WaitFor(() => GameObject.FindObjectOfType<LeagueLobby>() is { Loaded: true, Idle: true, BoardsShown: true }, "the league screen and its boards");
    }

    /// <summary>The summary of the match just reported, waited on until the league has said its last word (and the rank is in).</summary>
    protected LeagueOutcome WaitForVerdict()
    {
        LeagueOutcome? outcome = null;
        WaitFor(() => (outcome = GameObject.FindObjectOfType<LeagueVerdictView>()?.Outcome) is not null, "the league's verdict on the summary");
        return outcome!;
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

    /// <summary>
    /// Launches from the lobby, enters today's round and returns the match's info once it began. A round is played
    /// once: when the player has handed in today's round of the tier already, the match is the next day's.
    /// </summary>
    protected MatchInfo StartMatch(RecordingDelegate? controller = null)
    {
        controller ??= new RecordingDelegate();
        if (Server.Submissions().Any(s => s.Round == League.TodaysRoundOf(TournamentServer.PreferredTier))) League.NextDay();
        if (ActiveScene != Lobby) Host.Load(Lobby);
        LaunchAndWait(controller);
        LeagueSteps.Enter(Host);
        return controller.Began!;
    }

    /// <summary>Stands in for a match's recording where nothing plays it again (the test league takes the claim as it is).</summary>
    protected static readonly byte[] SomeRecording = { 0x42, 0x42, 0x52, 0x43 };

    /// <summary>A whole match: start, report (with a recording, as the game always has one), back from the summary to the league screen and home.</summary>
    protected MatchInfo PlayMatch(int score)
    {
        var info = StartMatch();
        TournamentService.ReportFinalScore(score, SomeRecording);
        Host.Frame();
        Click("Back"); // to the league screen
        Host.Frame();
        Click("Leave");
        return info;
    }

    public override void Dispose()
    {
        base.Dispose(); // the runtime reset closes the installed service
        Server.Dispose();
        setup.Dispose();
        PlayerPrefs.Use(previousPrefs);
        Application.persistentDataPath = null;
        LaunchSettings.Seed = null;
        LaunchSettings.Table = null;
        Log.Dispose();
        Folder.Dispose();
    }
}
