namespace Pool;

/// <summary>
/// The league the game hosts itself when no other is named: the league server, in this process, listening on
/// loopback on a port the system picks, keeping its SQLite file in the game's data folder. The game talks to it
/// over HTTP like any remote league. It starts on the first call the game makes to the league (a run that never
/// talks to the league never starts it), and stops with the game.
/// </summary>
internal sealed class EmbeddedLeague : IDisposable
{
    /// <summary>How the game names it to the player.</summary>
    public const string Name = "the league inside the game";

    /// <summary>The league's file in the data folder.</summary>
    public const string FileName = "league.db";

    readonly string dataDir;
    readonly object gate = new();
    Task<Uri>? starting;
    bool disposed;

    public EmbeddedLeague(string dataDir) => this.dataDir = dataDir;

    /// <summary>The league's address, once it listens; a start that failed is made again by the next call.</summary>
    public Task<Uri> AddressAsync()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (starting is { IsFaulted: true } or { IsCanceled: true }) starting = null;
            return starting ??= StartAsync();
        }
    }

    Task<Uri> StartAsync() =>
        Task.FromException<Uri>(new NotSupportedException($"this build of the game carries no league server (it would keep {Path.Combine(dataDir, FileName)})"));

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
    }
}
