using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pool.Engine;
using Pool.League;

namespace Pool;

/// <summary>
/// The league the game hosts itself when no other is named: the league server, in this process, listening on
/// loopback on a port the system picks, keeping its SQLite file in the game's data folder. The game talks to it
/// over HTTP like any remote league, and it checks the matches handed in as any league does: in worker processes
/// of this same executable (<c>--verify-worker</c>). It starts on the first call the game makes to the league (a
/// run that never talks to the league never starts it), its log lines go to the game's log, and it stops with
/// the game.
/// </summary>
internal sealed class EmbeddedLeague : IDisposable
{
    /// <summary>How the game names it to the player.</summary>
    public const string Name = "the league inside the game";

    /// <summary>The league's file in the data folder.</summary>
    public const string FileName = "league.db";

    /// <summary>Workers checking matches: one player hands in one match at a time.</summary>
    public const int Workers = 1;

    readonly string dataDir;
    readonly IReadOnlyList<string>? verifier;
    readonly object gate = new();
    Task<RunningLeague>? starting;
    bool disposed;

    /// <param name="verifier">The worker's command, or null for this executable with <c>--verify-worker</c>.</param>
    public EmbeddedLeague(string dataDir, IReadOnlyList<string>? verifier = null)
    {
        this.dataDir = dataDir;
        this.verifier = verifier;
    }

    /// <summary>True once the game has called on it (it is starting, running, or failed to start).</summary>
    public bool Started
    {
        get { lock (gate) return starting is not null; }
    }

    /// <summary>The league's address, once it listens; a start that failed is made again by the next call.</summary>
    public async Task<Uri> AddressAsync()
    {
        Task<RunningLeague> running;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (starting is { IsFaulted: true } or { IsCanceled: true }) starting = null;
            running = starting ??= StartAsync();
        }
        return (await running.ConfigureAwait(false)).BaseAddress;
    }

    Task<RunningLeague> StartAsync()
    {
        Debug.Log($"League: starting {Name} with its data in {Path.Combine(dataDir, FileName)}");
        return LeagueServer.StartAsync(new LeagueOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataFolder = dataDir,
            Database = Path.Combine(dataDir, FileName),
            Workers = Workers,
            VerifierCommand = verifier,
            // Its port is new each start, so its name comes from its folder: a game killed while its match was being
            // checked takes that match back the moment it starts again, rather than waiting out the lease.
            InstanceName = InstanceName(dataDir),
            ConfigureBuilder = b =>
            {
                b.Logging.ClearProviders();
                b.Logging.AddProvider(new GameLogProvider());
                // The game's own Ctrl+C and SIGTERM end the game, and the league with it; the league takes none for itself.
                b.Services.AddSingleton<IHostLifetime, GameLifetime>();
            },
        });
    }

    /// <summary>The league's name among the servers of its database: the same for every start on one data folder.</summary>
    internal static string InstanceName(string dataDir) =>
        $"{Environment.MachineName} game {Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..16]}";

    /// <summary>Stops the league (its workers with it), if it was started.</summary>
    public void Dispose()
    {
        Task<RunningLeague>? running;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            running = starting;
        }
        if (running is null) return;
        try
        {
            var league = running.Wait(TimeSpan.FromSeconds(10)) ? running.Result : null;
            league?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException e)
        {
            Debug.LogWarning($"League: {Name} did not stop cleanly ({e.InnerException?.Message ?? e.Message}).");
        }
    }

    /// <summary>A host lifetime that leaves the process's signals to the game.</summary>
    sealed class GameLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The league's log lines, into the game's log (information and up; the game's file has every line).</summary>
    sealed class GameLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Lines();

        public void Dispose() { }

        sealed class Lines : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => level >= Microsoft.Extensions.Logging.LogLevel.Information;

            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(level)) return;
                var text = "League: " + formatter(state, exception) + (exception is null ? "" : " (" + exception.Message + ")");
                if (level >= Microsoft.Extensions.Logging.LogLevel.Error) Debug.LogError(text);
                else if (level == Microsoft.Extensions.Logging.LogLevel.Warning) Debug.LogWarning(text);
                else Debug.Log(text);
            }
        }
    }
}
