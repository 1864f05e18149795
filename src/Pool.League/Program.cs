using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Pool.Game.League;
using Pool.League.Telemetry;

namespace Pool.League;

public static class Program
{
    public const int UsageError = 64;

    public const string Usage = """
        Usage: Pool.League [options]
          --urls URL[;URL]    where to listen (default http://127.0.0.1:5080; port 0: any free port)
          --db CONNECTION     the database: a PostgreSQL connection string (Host=...;Username=...;Database=...)
                              or postgres://user:password@host:port/database, or a SQLite file or
                              Data Source=... string (default: league.db in the data folder)
          --db-file FILE      the database's connection string, read from FILE (for one with a password:
                              a command line is shown to every user of the machine, a file is not)
          --data-dir DIR      the folder of the default SQLite file (default: the current folder)
          --tiers N           rule tiers a day has rounds of (default 3)
          --workers N         verification worker processes (default: processors - 1, at least 1)
          --verifier COMMAND  the worker to run, with its arguments (default: this program --verify-worker)
          --job-timeout S     seconds a worker may take over one match before it is restarted (default 30)
          --trust-proxy ADDR  a proxy (an address, or a network such as 10.0.0.0/8) whose X-Forwarded-For names the
                              client that rate limits count for; repeat it or give a comma list (default: none, and
                              X-Forwarded-For is ignored)
          --metrics-from ADDR who may read /metrics: an address or a network, repeated or a comma list, or
                              none (default: loopback only, 127.0.0.0/8 and ::1; behind a trusted proxy the
                              client it forwards is the one that counts)
          --log-format F      text (default) or json: one JSON object a line (time, level, category,
                              message, fields)
          --board-deviation N the board of head-to-head ratings shows players whose deviation is under N
                              (1 to 350; default 150)
          --verify-worker     be a verification worker: one job a line in, one verdict a line out
          --help              show this text
        Once it listens it prints "league: listening on ADDRESS", one line per address (with --log-format
        json, a log line whose message that is).
        """;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--verify-worker")
            return VerifyWorker.ServeConsole();
        LeagueOptions options;
        try
        {
            var parsed = Parse(args);
            if (parsed is null)
            {
                Console.WriteLine(Usage);
                return 0;
            }
            options = parsed;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"league: {e.Message}");
            Console.Error.WriteLine(Usage);
            return UsageError;
        }

        await using var league = await LeagueServer.StartAsync(options);
        foreach (var address in league.Addresses)
        {
            string listening = $"league: listening on {address.GetLeftPart(UriPartial.Authority)}";
            // A JSON log is read by a collector: a bare line among its objects would be one it cannot read.
            if (options.LogFormat == LogFormat.Json) league.App.Logger.LogInformation("{Listening}", listening);
            else Console.WriteLine(listening);
        }
        await league.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>The options the command line asks for; null for --help. Throws <see cref="ArgumentException"/> on a wrong one.</summary>
    public static LeagueOptions? Parse(IReadOnlyList<string> args)
    {
        var o = new LeagueOptions();
        bool metricsFromGiven = false, metricsClosed = false;
        int databases = 0;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? attached = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0) { attached = a[(eq + 1)..]; a = a[..eq]; }
            string Value()
            {
                if (attached is not null) return attached;
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            int Number(int min, int max)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new ArgumentException($"{a} takes a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--urls":
                    var urls = Value().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    foreach (var u in urls)
                        if (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                            throw new ArgumentException($"--urls takes http:// addresses, not '{u}'");
                    if (urls.Length == 0) throw new ArgumentException("--urls needs an address");
                    o = o with { Urls = urls };
                    break;
                case "--db":
                    string db = Value();
                    o = o with { Database = string.IsNullOrWhiteSpace(db) ? throw new ArgumentException("--db needs a connection string or a file") : db };
                    databases++;
                    break;
                case "--db-file":
                    string file = Value();
                    string connection;
                    // Neither message says what the file holds: it is a secret's place.
                    try { connection = File.ReadAllText(file).Trim(); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        throw new ArgumentException($"--db-file: {file} cannot be read ({e.GetType().Name})");
                    }
                    o = o with { Database = connection.Length > 0 ? connection : throw new ArgumentException($"--db-file: {file} is empty") };
                    databases++;
                    break;
                case "--data-dir":
                    string dir = Value();
                    o = o with { DataFolder = string.IsNullOrWhiteSpace(dir) ? throw new ArgumentException("--data-dir needs a folder") : dir };
                    break;
                case "--tiers": o = o with { TierCount = Number(1, 100) }; break;
                case "--workers": o = o with { Workers = Number(1, 1024) }; break;
                case "--job-timeout": o = o with { JobTimeout = TimeSpan.FromSeconds(Number(1, 3600)) }; break;
                case "--board-deviation": o = o with { RatingBoardDeviation = Number(1, 350) }; break;
                case "--verifier":
                    var command = Value().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    o = o with { VerifierCommand = command.Length > 0 ? command : throw new ArgumentException("--verifier needs a command") };
                    break;
                case "--trust-proxy":
                    var proxies = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (proxies.Length == 0) throw new ArgumentException("--trust-proxy needs an address or a network");
                    o = o with { TrustedProxies = [.. o.TrustedProxies, .. proxies.Select(p => Network(a, p))] };
                    break;
                case "--metrics-from":
                    var readers = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (readers.Length == 0) throw new ArgumentException("--metrics-from needs an address, a network or none");
                    // The first one given replaces loopback, which is only the default; "none" closes /metrics to all.
                    if (!metricsFromGiven) o = o with { MetricsReaders = [] };
                    metricsFromGiven = true;
                    if (readers is ["none"]) { metricsClosed = true; break; }
                    o = o with { MetricsReaders = [.. o.MetricsReaders, .. readers.Select(r => Network(a, r))] };
                    break;
                case "--log-format":
                    string format = Value();
                    o = o with
                    {
                        LogFormat = format switch
                        {
                            "text" => LogFormat.Text,
                            "json" => LogFormat.Json,
                            _ => throw new ArgumentException($"--log-format takes text or json, not '{format}'"),
                        },
                    };
                    break;
                case "--help" or "-h": return null;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (databases > 1) throw new ArgumentException("the database is named once: --db or --db-file");
        if (metricsClosed && o.MetricsReaders.Count > 0) throw new ArgumentException("--metrics-from none closes /metrics to all, and another --metrics-from names a reader");
        return o;
    }

    /// <summary>An address (a network of that one address) or a network in CIDR form (10.0.0.0/8, fd00::/8).</summary>
    static IPNetwork Network(string flag, string text)
    {
        if (!text.Contains('/') && IPAddress.TryParse(text, out var address))
            return new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? 128 : 32);
        // 10.0.0.1/8 is refused rather than read as 10.0.0.0/8: which of the two was meant is the operator's to say.
        if (text.Contains('/') && IPNetwork.TryParse(text, out var network) && network.BaseAddress.Equals(IPAddress.Parse(text[..text.IndexOf('/')])))
            return network;
        throw new ArgumentException($"{flag} takes an address or a network such as 10.0.0.0/8, not '{text}'");
    }
}
