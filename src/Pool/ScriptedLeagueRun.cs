using System.Diagnostics;
using System.Globalization;
using Pool.Engine;
using Pool.Game;
using Pool.Game.Scenes;
using Pool.Game.State;
using Pool.Game.Tournament;

namespace Pool;

/// <summary>
/// The scripted player's league match (<c>--autoplay --round N</c>): once the menu is up the league is launched
/// and today's round of rule tier N entered, as a player would from the league screen; the scripted player plays
/// the match; the league's verdict on it is printed as one line, <c>league: verified SCORE, rank R of P in BOARD</c>
/// or <c>league: rejected: REASON</c>, and a headless run then quits. A league that does not answer, or no verdict
/// within <see cref="Patience"/>, is printed as <c>league: no verdict: ...</c>, and so at once is a round the league
/// cannot let the player enter (no round of that tier today, another version of the game). A round the player has handed in
/// already is not played again (the league takes one match a player a round): <c>league: played already: ...</c>. A
/// score the disk has no room for is waited on (it is kept as soon as there is room) for <see cref="RoomPatience"/>,
/// then the run ends with <c>league: not kept: ...</c> and <see cref="NotKept"/>.
/// </summary>
internal sealed class ScriptedLeagueRun
{
    /// <summary>Exit codes: verified; rejected or refused; no verdict; the round was handed in already; the score could not be saved here.</summary>
    public const int Verified = 0, NotCounted = 1, NoVerdict = 3, PlayedAlready = 5, NotKept = 6;

    /// <summary>Longest the run waits for the league, all in.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <summary>Longest the run waits for room on a full disk to keep its score, before it ends saying the score is not kept.</summary>
    public static readonly TimeSpan RoomPatience = TimeSpan.FromSeconds(20);

    readonly int tier;
    readonly bool quitWhenDone;
    readonly Stopwatch clock = new();
    readonly Stopwatch unsaved = new();
    bool launched;

    public ScriptedLeagueRun(int tier, bool quitWhenDone)
    {
        this.tier = tier;
        this.quitWhenDone = quitWhenDone;
        TournamentService.LeagueDecided += OnDecided;
    }

    /// <summary>How the run ended, once it has.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>The league's screens are up and the run is waiting for an answer from it.</summary>
    public bool WaitingForLeague => launched && ExitCode is null && TournamentService.Server.IsScreenOpen;

    /// <summary>Call before each frame.</summary>
    public void Tick()
    {
        if (ExitCode is not null) return;
        if (!launched)
        {
            // Once the menu is built and has run a frame, as a player would find it.
            var active = SceneManager.GetActiveScene();
            if (active.name != MenuScene.Name || !active.isLoaded || GameObject.FindObjectOfType<Pool.Game.Menu.InitMenuScript>() is null) return;
            launched = true;
            clock.Start();
            // As the menu's Play launches the league.
            var gm = GameManager.Instance;
            (gm.offlineMode, gm.roomOwner) = (true, true);
            TournamentService.LaunchInto(new Controller(), tier);
            return;
        }
        var line = TournamentService.Server.ScreenLine ?? "";
        if (TournamentService.Server.UnsavedScores is { } why)
        {
            if (!unsaved.IsRunning) Console.WriteLine(Program.WaitingForRoom(why));
            unsaved.Start();
            if (unsaved.Elapsed > RoomPatience)
            {
                End(NotKept, string.Create(CultureInfo.InvariantCulture,
                    $"league: not kept: the score could not be saved on this computer ({why}) within {RoomPatience.TotalSeconds:0} s, so it was not handed in"));
                return;
            }
        }
        else unsaved.Reset();
        if (TournamentService.Server.RoundPlayedAlready is not null && TournamentService.Server.CurrentMatch is null
            && TournamentService.Server.ScreenShown == EntryScreenName)
            End(PlayedAlready, "league: played already: " + line);
        else if (CannotEnter.Any(l => line.StartsWith(l, StringComparison.Ordinal)) && TournamentService.Server.CurrentMatch is null
            && TournamentService.Server.ScreenShown == EntryScreenName)
            End(NoVerdict, "league: no verdict: " + line);
        else if (clock.Elapsed > Patience)
            End(NoVerdict, string.Create(CultureInfo.InvariantCulture, $"league: no verdict within {Patience.TotalMinutes:0} minutes: {line}"));
    }

    const string EntryScreenName = "CueLeagueEntry";

    /// <summary>
    /// The league screen's lines that say the round asked for cannot be entered now: the league is unreachable, has no
    /// round of that tier today (or none at all), or plays another version. Waiting would change none of them.
    /// </summary>
    static readonly string[] CannotEnter =
    {
        "League unreachable",
        "The league has no round of tier ",
        "The league has no round open",
        "The league plays version ",
    };

    void OnDecided(LeagueOutcome o)
    {
        var s = o.Submission;
        if (s.State == LeagueState.Verified)
        {
            string rank = o.Rank is { } r ? string.Create(CultureInfo.InvariantCulture, $", rank {r.Rank} of {o.Players} in {o.Board}") : "";
            End(Verified, string.Create(CultureInfo.InvariantCulture, $"league: verified {s.VerifiedScore}{rank}"));
        }
        else End(NotCounted, $"league: {(s.State == LeagueState.Rejected ? "rejected" : "refused")}: {s.Reason ?? s.Problem}");
    }

    void End(int code, string line)
    {
        if (ExitCode is not null) return;
        ExitCode = code;
        Console.WriteLine(line);
        TournamentService.LeagueDecided -= OnDecided;
        if (quitWhenDone) Application.Quit();
    }
}
