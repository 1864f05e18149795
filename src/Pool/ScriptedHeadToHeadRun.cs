using System.Diagnostics;
using System.Globalization;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Tournament;

namespace Pool;

/// <summary>
/// The scripted player's head-to-head game (<c>--autoplay --h2h</c>): once the menu is up its "Head to head" control
/// is pressed, as a player would; the league pairs the player (live, or with a ghost); the scripted player plays the
/// pairing's match; when the winner screen is entered the result is printed as one line,
/// <c>h2h: won 540 to 320 against NAME (live)</c> (<c>(live, opponent left)</c> when the opponent went), and a
/// headless run then quits. No result within <see cref="Patience"/> prints <c>h2h: no result: ...</c> (exit 3).
/// </summary>
internal sealed class ScriptedHeadToHeadRun
{
    public const int Done = 0, NoResult = 3;

    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    readonly bool quitWhenDone;
    readonly Stopwatch clock = new();
    bool pressed;
    int framesInWinner = -1;

    public ScriptedHeadToHeadRun(bool quitWhenDone)
    {
        this.quitWhenDone = quitWhenDone;
        HeadToHead.Entered += OnEntered;
    }

    public int? ExitCode { get; private set; }

    /// <summary>The run is waiting on the league (searching, or for the result): a headless run slows its frames meanwhile.</summary>
    public bool WaitingForLeague => pressed && ExitCode is null && HeadToHead.Current is { Phase: HeadToHeadPhase.Searching or HeadToHeadPhase.Reported };

    public void Tick()
    {
        if (ExitCode is not null)
        {
            // A few frames of the winner screen, so its start has run, then out.
            if (framesInWinner >= 0 && ++framesInWinner == 30 && quitWhenDone) Application.Quit();
            return;
        }
        if (!pressed)
        {
            if (SceneManager.GetActiveScene().name != MenuScene.Name) return;
            if (GameObject.Find("HeadToHead")?.GetComponent<Button>() is not { } button) return;
            pressed = true;
            clock.Start();
            button.Press();
            return;
        }
        if (clock.Elapsed > Patience)
            End(NoResult, string.Create(CultureInfo.InvariantCulture, $"h2h: no result within {Patience.TotalMinutes:0} minutes: {HeadToHead.Current?.Problem ?? HeadToHead.Current?.Phase.ToString() ?? "no game"}"));
    }

    void OnEntered(HeadToHead game)
    {
        var r = game.Result!;
        var p = game.Pairing!;
        string Score(int? s) => s?.ToString(CultureInfo.InvariantCulture) ?? "none";
        string kind = p.Kind + (game.OpponentGone ? ", opponent left" : "");
        End(Done, $"h2h: {r.Outcome} {Score(r.MyScore)} to {Score(r.OpponentScore)} against {p.Opponent.Name ?? "Guest"} ({kind})");
        framesInWinner = 0;
    }

    void End(int code, string line)
    {
        if (ExitCode is not null) return;
        ExitCode = code;
        Console.WriteLine(line);
        HeadToHead.Entered -= OnEntered;
        if (code != Done && quitWhenDone) Application.Quit();
    }
}
