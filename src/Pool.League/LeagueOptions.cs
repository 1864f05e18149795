using System.Net;
using Microsoft.AspNetCore.Builder;
using Pool.League.Telemetry;

namespace Pool.League;

/// <summary>How a league server runs: where it listens, where it keeps its data, and how it checks the matches handed in.</summary>
public sealed record LeagueOptions
{
    /// <summary>The addresses to listen on; port 0 lets the system choose (the bound address is on <see cref="RunningLeague.BaseAddress"/>).</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:5080"];

    /// <summary>
    /// The database: a PostgreSQL connection string (<c>Host=...</c>, or a <c>postgres://</c> address), a SQLite
    /// connection string (<c>Data Source=...</c>) or a SQLite file's path; null: <c>league.db</c> in <see cref="DataFolder"/>.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>The folder of the default SQLite file (made if missing).</summary>
    public string DataFolder { get; init; } = Directory.GetCurrentDirectory();

    /// <summary>Rule tiers a day has rounds of: tiers 0 to TierCount-1.</summary>
    public int TierCount { get; init; } = 3;

    /// <summary>
    /// The program (and its arguments) a verification worker runs: it reads jobs on its standard input and answers on
    /// its standard output. Null: this process's own executable with <c>--verify-worker</c>.
    /// </summary>
    public IReadOnlyList<string>? VerifierCommand { get; init; }

    /// <summary>Verification worker processes kept running (at least 1).</summary>
    public int Workers { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Longest a worker may take over one job before it is taken for hung and restarted.</summary>
    public TimeSpan JobTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Times a job is given to a (fresh) worker before the submission is rejected as unverifiable.</summary>
    public int JobAttempts { get; init; } = 3;

    /// <summary>
    /// How long a submission taken up for verification stays this instance's without word from it: the hold is
    /// renewed every third of it while the work goes on, so an instance that died has its submissions taken up
    /// elsewhere this soon, and a long job never loses its hold while its instance lives.
    /// </summary>
    public TimeSpan VerificationLease { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The name this instance holds its submissions under, the same across its restarts, so that a restart takes
    /// back at once what it held when it stopped (a kill included). It must be its own among the live instances on
    /// one database. Null: the machine's name and the addresses the server listens on, which no other live process
    /// on the machine can have (a server with no address, or one whose name another server of this process has,
    /// gets a new name each start, and its rows wait out their leases).
    /// </summary>
    public string? InstanceName { get; init; }

    /// <summary>How often the database is looked at for pending submissions nobody is working on (another instance's, say).</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Largest request body taken, in bytes (a recording is a few KiB).</summary>
    public long MaxRequestBody { get; init; } = 512 * 1024;

    /// <summary>Requests a player (or, before signing in, an address) may make in one <see cref="RateWindow"/>.</summary>
    public int RequestsPerWindow { get; init; } = 600;

    /// <summary>Requests without a valid token one remote address may make in one <see cref="RateWindow"/>.</summary>
    public int AnonymousRequestsPerWindow { get; init; } = 600;

    /// <summary>Submissions a player may hand in in one <see cref="RateWindow"/>.</summary>
    public int SubmissionsPerWindow { get; init; } = 30;

    /// <summary>
    /// Registrations (POST /v1/players) one client address may make in one <see cref="RateWindow"/>, in a bucket of
    /// their own; null: as many as <see cref="AnonymousRequestsPerWindow"/>.
    /// </summary>
    public int? RegistrationsPerWindow { get; init; }

    public TimeSpan RateWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Proxies (single addresses or networks) whose X-Forwarded-For names the client a request's limits are counted
    /// for; from any other address the header is ignored. None: every request is its connection's address.
    /// </summary>
    public IReadOnlyList<IPNetwork> TrustedProxies { get; init; } = [];

    /// <summary>
    /// Who may read /metrics (the client's address, as a trusted proxy forwarded it): an operator's page, not the
    /// internet's, so loopback alone out of the box. None: nobody, and it answers 404 as to everyone else.
    /// </summary>
    public IReadOnlyList<IPNetwork> MetricsReaders { get; init; } = [IPNetwork.Parse("127.0.0.0/8"), IPNetwork.Parse("::1/128")];

    /// <summary>How the log is written on the console: lines of text, or one JSON object a line.</summary>
    public LogFormat LogFormat { get; init; } = LogFormat.Text;

    /// <summary>What a client is told to wait (Retry-After) when the database is down or failing.</summary>
    public TimeSpan FaultRetryAfter { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Largest request headers taken, in bytes, all of them together (a token is under a hundred).</summary>
    public int MaxRequestHeaders { get; init; } = 16 * 1024;

    /// <summary>How long a head-to-head search waits for a live opponent before it is offered a ghost (a verified run of another player).</summary>
    public TimeSpan HeadToHeadGhostAfter { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A head-to-head player not heard from for this long is shown to its opponent as having lost its connection (the
    /// game reports a few times a second); a search this stale is not paired.
    /// </summary>
    public TimeSpan HeadToHeadPresence { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>
    /// A head-to-head player whose connection is lost counts as gone (its opponent wins) only once it has been silent
    /// this long and has handed in no match; every server start gives each seat this long again, so a league that was
    /// away does not decide against players who could not reach it.
    /// </summary>
    public TimeSpan HeadToHeadGrace { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>
    /// A head-to-head search is first paired only with one whose rating is within this many points of its own; the
    /// window widens with the time either of the two has waited, to anyone of the stake tier at
    /// <see cref="HeadToHeadAnyRatingAfter"/>.
    /// </summary>
    public double HeadToHeadRatingWindow { get; init; } = 100;

    /// <summary>How long a search waits before any opponent of its stake tier will do, whatever the ratings (and never past the time for a ghost).</summary>
    public TimeSpan HeadToHeadAnyRatingAfter { get; init; } = TimeSpan.FromSeconds(2.5);

    /// <summary>The board of ratings shows only players whose deviation (grown by the days since they played) is under this: ratings the league is sure enough of.</summary>
    public double RatingBoardDeviation { get; init; } = 150;

    /// <summary>Shortest time between two chat phrases of one player in one pairing.</summary>
    public TimeSpan ChatInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>A player whose game has not polled the league for this long is shown to its friends as offline.</summary>
    public TimeSpan FriendPresence { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long an invite to a match waits for the friend's answer.</summary>
    public TimeSpan InviteLifetime { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Friend codes a player may try (POST /v1/friends) in one <see cref="RateWindow"/>, in a bucket of their own: a
    /// code is eight of 29 signs, so at this rate finding someone's by guessing takes lifetimes.
    /// </summary>
    public int FriendCodesPerWindow { get; init; } = 10;

    /// <summary>The clock the days, rounds and submissions are read off (tests set their own).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Last word on the host before it is built: logging, a test server, more services.</summary>
    public Action<WebApplicationBuilder>? ConfigureBuilder { get; init; }
}
