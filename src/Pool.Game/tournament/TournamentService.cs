using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>
/// The game's way to the tournament service: one <see cref="TournamentServer"/> for the run, opened on the data
/// folder (<see cref="Application.persistentDataPath"/>) on first use. Tests install their own with
/// <see cref="Use"/>. A fresh runtime (<see cref="Runtime.Reset"/>) closes the current one; the next use opens
/// the service again, as a new run of the game would.
/// </summary>
public static class TournamentService
{
    static TournamentServer? server;

    static TournamentService()
    {
        Runtime.Resetting += static () =>
        {
            server?.Dispose();
            server = null;
        };
    }

    /// <summary>The service for this run, a client of <see cref="League"/>.</summary>
    public static TournamentServer Server => server ??= new TournamentServer(Application.persistentDataPath, League);

    /// <summary>
    /// The league this run's service is a client of: set by the game at start-up, before the service opens (the
    /// league at the address the command line names, or the one the game hosts itself); null for none.
    /// </summary>
    public static Pool.Game.League.LeagueClient? League { get; set; }

    /// <summary>
    /// Opens the service at start-up, once the data folder is known, so what an earlier run left behind (a match
    /// left running by a crash, scores waiting in the outbox) is settled then, not at the next Play.
    /// </summary>
    public static void Open() => _ = Server;

    /// <summary>Forgets the player's league: the ledger's matches and waiting scores (switch user).</summary>
    public static void Forget() => Server.Forget();

    /// <summary>Makes <paramref name="replacement"/> the service and returns the previous one (not disposed).</summary>
    public static TournamentServer? Use(TournamentServer? replacement)
    {
        var previous = server;
        server = replacement;
        return previous;
    }

    public static void Launch(IMatchDelegate controller) => Server.Launch(controller);

    /// <summary>Launches and enters today's round of <paramref name="tier"/> as soon as the league answers (the scripted runs).</summary>
    public static void LaunchInto(IMatchDelegate controller, int tier) => Server.Launch(controller, tier);

    public static IReadOnlyDictionary<string, string> GetMatchRules() => Server.GetMatchRules();

    /// <summary>Reports the final score, with the match's recording (kept in the ledger beside it) when there is one.</summary>
    public static void ReportFinalScore(int score, byte[]? recording = null)
    {
        ScoreReported?.Invoke(score);
        Server.ReportFinalScore(score, recording);
    }

    /// <summary>The player left the match before its end: abandoned in the ledger, never a score; then back to the menu.</summary>
    public static void AbandonMatch() => Server.AbandonMatch();

    /// <summary>Raised with every final score the game reports (the scripted player's runs print it).</summary>
    public static event Action<int>? ScoreReported;

    /// <summary>Raised on the frame a match's summary has the league's last word on it (the scripted runs print it).</summary>
    public static event Action<LeagueOutcome>? LeagueDecided;

    internal static void TellLeagueDecided(LeagueOutcome outcome) => LeagueDecided?.Invoke(outcome);

    public static int RandomInt(int min, int max) => Server.RandomInt(min, max);
}
