using System.Diagnostics;
using System.Globalization;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Tournament;

namespace Pool;

/// <summary>
/// The scripted player's head-to-head game (<c>--autoplay --h2h</c>): once the menu is up its "Head to head" control
/// is pressed, as a player would; the league pairs the player (live, or with a ghost); against a live opponent the
/// scripted player says <see cref="Greeting"/> through the match's chat while the match counts in; it plays the
/// pairing's match; when the winner screen is entered the result is printed as one line,
/// <c>h2h: won 540 to 320 against NAME (live)</c> (<c>(live, opponent left)</c> when the league's result counted the
/// opponent as gone), and a
/// headless run then quits. With <c>--h2h-rematch</c> it first picks the free table on the table screen (the winner
/// screen offers a rematch only when the coins cover the stake), says <see cref="Farewell"/> on the first winner
/// screen and presses Rematch at once, and plays the second game too (a line for each). No result within <see cref="Patience"/> prints
/// <c>h2h: no result: ...</c> (exit 3), as does a league out of reach or of another build, at once, with its reason;
/// no Rematch control to press prints <c>h2h: no rematch offered</c> (exit 4).
/// </summary>
internal sealed class ScriptedHeadToHeadRun
{
    public const int Done = 0, NoResult = 3, NoRematch = 4;

    public const string Greeting = "Good Luck", Farewell = "Good Game";

    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    readonly bool quitWhenDone;
    readonly Stopwatch clock = new();
    int gamesLeft;
    bool tableChosen, pressed, greeted, chatOpened;
    int framesInWinner = -1;

    public ScriptedHeadToHeadRun(bool quitWhenDone, bool rematch = false)
    {
        this.quitWhenDone = quitWhenDone;
        gamesLeft = rematch ? 2 : 1;
        tableChosen = !rematch;
        HeadToHead.Entered += OnEntered;
        HeadToHead.Refused += OnRefused;
    }

    public int? ExitCode { get; private set; }

    /// <summary>The run is waiting on the league (searching, or for the result): a headless run slows its frames meanwhile.</summary>
    public bool WaitingForLeague => pressed && ExitCode is null && HeadToHead.Current is { Phase: HeadToHeadPhase.Searching or HeadToHeadPhase.Reported };

    public void Tick()
    {
        if (ExitCode is not null) return;
        if (framesInWinner >= 0)
        {
            // A few frames of the winner screen, so its start has run; then out, or a word and the rematch.
            if (++framesInWinner < 30) return;
            if (gamesLeft == 0)
            {
                End(Done, null);
                return;
            }
            if (GameObject.Find("Rematch") is not { activeInHierarchy: true } rematch || rematch.GetComponent<Button>() is not { } button)
            {
                End(NoRematch, "h2h: no rematch offered");
                return;
            }
            if (!SayThrough("Chat", Farewell)) return;
            // In the same frame as the phrase: it still goes, after the screen has gone.
            framesInWinner = -1;
            greeted = false;
            clock.Restart();
            button.Press();
            return;
        }
        if (!pressed)
        {
            if (SceneManager.GetActiveScene().name != MenuScene.Name) return;
            if (!tableChosen)
            {
                ChooseFreeTable();
                return;
            }
            if (GameObject.Find("HeadToHead")?.GetComponent<Button>() is not { } button) return;
            pressed = true;
            clock.Start();
            button.Press();
            return;
        }
        if (!greeted) Greet();
        if (clock.Elapsed > Patience)
            End(NoResult, string.Create(CultureInfo.InvariantCulture, $"h2h: no result within {Patience.TotalMinutes:0} minutes: {HeadToHead.Current?.Problem ?? HeadToHead.Current?.Phase.ToString() ?? "no game"}"));
    }

    /// <summary>Tables, the first (free) table, Back: one control a frame, as a player would.</summary>
    void ChooseFreeTable()
    {
        if (GameObject.Find(TableSelectionCanvas.CanvasName) is not { activeInHierarchy: true })
        {
            GameObject.Find("Tables")?.GetComponent<Button>()?.Press();
            return;
        }
        int free = TableSelectionCanvas.Tables.ToList().FindIndex(t => t.fee == 0);
        GameObject.Find("Table" + free.ToString(CultureInfo.InvariantCulture))?.GetComponent<Button>()?.Press();
        GameObject.Find("TablesBack")?.GetComponent<Button>()?.Press();
        tableChosen = true;
    }

    /// <summary>Against a live opponent, while the match counts in: the greeting.</summary>
    void Greet()
    {
        if (HeadToHead.Current is not { Phase: HeadToHeadPhase.Playing } game || SceneManager.GetActiveScene().name != GameScene.Name) return;
        greeted = game.IsGhost || SayThrough("ChatButton", Greeting);
    }

    /// <summary>The chat control named <paramref name="opener"/>, then on a later frame <paramref name="phrase"/> in its dialog: true once said.</summary>
    bool SayThrough(string opener, string phrase)
    {
        if (!chatOpened)
        {
            if (GameObject.Find(opener) is { activeInHierarchy: true } open && open.GetComponent<Button>() is { } b)
            {
                b.Press();
                chatOpened = true;
            }
            return false;
        }
        if (GameObject.Find("ChatMessagesList") is not { } list) return false;
        for (int i = 0; i < list.transform.childCount; i++)
        {
            var child = list.transform.GetChild(i);
            if (child.childCount == 0 || child.GetChild(0).GetComponent<Text>() is not { } label || label.text != phrase) continue;
            if (child.gameObject.GetComponent<Button>() is not { } button || !button.IsInteractable()) return false;
            button.Press();
            chatOpened = false;
            return true;
        }
        return false;
    }

    void OnEntered(HeadToHead game)
    {
        var r = game.Result!;
        var p = game.Pairing!;
        string Score(int? s) => s?.ToString(CultureInfo.InvariantCulture) ?? "none";
        string kind = p.Kind + (game.OpponentLeft ? ", opponent left" : "");
        Console.WriteLine($"h2h: {r.Outcome} {Score(r.MyScore)} to {Score(r.OpponentScore)} against {p.Opponent.Name ?? "Guest"} ({kind})");
        if (p.RatingChange is { } change) Console.WriteLine($"h2h: rating {Pool.Game.Tournament.RatingText.Change(change)}");
        gamesLeft--;
        framesInWinner = 0;
    }

    void OnRefused(HeadToHead game) => End(NoResult, "h2h: no result: " + game.Problem);

    void End(int code, string? line)
    {
        if (ExitCode is not null) return;
        ExitCode = code;
        if (line is not null) Console.WriteLine(line);
        HeadToHead.Entered -= OnEntered;
        HeadToHead.Refused -= OnRefused;
        if (quitWhenDone) Application.Quit();
    }
}
