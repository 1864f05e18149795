/*
 * Builds a PostgreSQL cluster in a temporary folder by running the server's own tools, then lets a
 * test stop and start it at will. StartAsync finds the binaries, hands the folder to postgres,
 * runs initdb and starts the server, in that order. Port and data folder stay the same over a
 * restart, so Connection remains valid. DisposeAsync stops the server and deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pool.League.Tests;

/// <summary>
/// A PostgreSQL cluster of one test's own (the server binaries the shared test server runs from), so the test may
/// stop and start it without pulling the database from under every other test. As root: it runs as postgres.
/// </summary>
public sealed class ThrowawayPostgres : IAsyncDisposable
{
    readonly string folder, bin;

    public int Port { get; }

    /// <summary>
    /// No password is needed because initdb sets trust authentication. The timeout of 5 seconds
    /// bounds an attempt to connect while the server is down.
    /// </summary>
    public string Connection => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Timeout=5";

    ThrowawayPostgres(string folder, string bin, int port)
    {
        this.folder = folder;
        this.bin = bin;
        Port = port;
    }

    public static async Task<ThrowawayPostgres> StartAsync()
    {
        // Takes the highest version: shorter paths sort first, then by text, so of 9, 15 and 16
        // the last is 16, where plain text order would end with 9.
        var bin = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderBy(d => d.Length).ThenBy(d => d, StringComparer.Ordinal).LastOrDefault()
            ?? throw new InvalidOperationException("no PostgreSQL server binaries under /usr/lib/postgresql");
        string folder = Directory.CreateTempSubdirectory("baize-pg-faults.").FullName;
        var pg = new ThrowawayPostgres(folder, bin, Loopback.FreePort());
        // Must come before initdb, which runs as postgres and has to write in a folder root has
        // just created.
        await Run("chown", "postgres", folder);
        await pg.AsPostgres("initdb", "-D", Path.Combine(folder, "data"), "-A", "trust", "-U", "postgres", "-E", "UTF8");
        await pg.StartServerAsync();
        return pg;
    }

    /// <summary>
    /// With -w the task ends once the server is ready, or fails after 60 seconds. The -k option
    /// keeps its Unix socket in this folder.
    /// </summary>
    public Task StartServerAsync() => AsPostgres("pg_ctl", "-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
        "-o", $"-k {folder} -p {Port} -c listen_addresses=127.0.0.1 -c fsync=off", "start");

    /// <summary>
    /// Fast mode cuts off connected clients instead of waiting for them to leave.
    /// </summary>
    public Task StopServerAsync() => AsPostgres("pg_ctl", "-D", Path.Combine(folder, "data"), "-m", "fast", "-w", "stop");

    Task AsPostgres(string program, params string[] args) => Run("runuser", ["-u", "postgres", "--", Path.Combine(bin, program), .. args]);

    static async Task Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs, because a full pipe would block it.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: exit {p.ExitCode}: {await errors}{await output}");
    }

    public async ValueTask DisposeAsync()
    {
        // Drops idle pooled connections, so later tests are not handed one to a server that is
        // gone.
        Npgsql.NpgsqlConnection.ClearAllPools();
        try { await StopServerAsync(); } catch (InvalidOperationException) { } // stopped already
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
