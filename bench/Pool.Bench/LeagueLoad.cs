using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pool.Game.League;
using Pool.Game.Replay;
using Pool.League;

namespace Pool.Bench;

/// <summary>
/// <c>-- league [players] [matches]</c>: a league server on loopback (SQLite in a temporary folder, or the
/// PostgreSQL of BAIZE_LEAGUE_TEST_PG) with its verification workers busy, and players handing in real matches,
/// a pause of up to 2 s between two of a player's. Prints the answer times of the submissions against a floor
/// measured in the same run at the same time: the answer times of the cheapest signed-in call (the player's own
/// record), and the verifying rate per working core.
/// </summary>
public static class LeagueLoad
{
    /// <summary>
    /// Web defaults mean camel-case names on writing and case-insensitive matching on reading.
    /// </summary>
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static async Task<int> Run(string[] args)
    {
        int players = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        int each = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        string folder = Directory.CreateTempSubdirectory("baize-bench-league-").FullName;
        string? pg = Environment.GetEnvironmentVariable("BAIZE_LEAGUE_TEST_PG");
        int workers = Math.Max(1, Environment.ProcessorCount - 2);
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        if (pg is { Length: > 0 }) await OnPostgres(pg, $"CREATE SCHEMA \"{schema}\"");
        try
        {
            await using var league = await LeagueServer.StartAsync(new LeagueOptions
            {
                Urls = ["http://127.0.0.1:0"],
                Database = LeagueLoad.Database(pg, schema, folder),
                DataFolder = folder,
                TierCount = 1,
                Workers = workers,
                VerifierCommand = ["dotnet", Path.Combine(AppContext.BaseDirectory, "Pool.League.dll"), "--verify-worker"],
                PollInterval = TimeSpan.FromMilliseconds(500),
                RequestsPerWindow = 100_000,
                AnonymousRequestsPerWindow = 100_000,
                RegistrationsPerWindow = 100_000,
                SubmissionsPerWindow = 100_000,
                ConfigureBuilder = b => b.Logging.SetMinimumLevel(LogLevel.Warning),
            });
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = players + 8 };
            HttpClient Client(string? token) => LeagueLoad.Client(handler, league.BaseAddress, token);
            // One round, and an account a match (a player enters a round once): each of the players at a keyboard
            // plays its matches one after another, each as a player of its own.
            // Registration is timed against the cheapest signed-in call made at the same moment: each new account's
            // own record, asked for right after it is made.
            // The players' connections are open before the clock starts, as a game's is by the time it registers:
            // a crowd's TCP handshakes are no answer time of either call.
            await Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = players }, async (_, ct) =>
            {
                using var c = Client(null);
                (await c.GetAsync("/health", ct)).EnsureSuccessStatusCode();
            });
            var tokens = new string[players, each];
            var registrations = new ConcurrentBag<double>();
            var registrationFloor = new ConcurrentBag<double>();
            await Parallel.ForAsync(0, players * each, new ParallelOptions { MaxDegreeOfParallelism = players }, async (k, ct) =>
            {
                var account = LeagueAccount.Create();
                using var c = Client(null);
                var sw = Stopwatch.StartNew();
                (await c.PostAsJsonAsync("/v1/players", account.Registration, Json, ct)).EnsureSuccessStatusCode();
                registrations.Add(sw.Elapsed.TotalMilliseconds);
                tokens[k / each, k % each] = account.Token;
                using var mine = Client(account.Token);
                sw.Restart();
                (await mine.GetAsync("/v1/players/me", ct)).EnsureSuccessStatusCode();
                registrationFloor.Add(sw.Elapsed.TotalMilliseconds);
            });
            RoundInfo round;
            using (var c = Client(tokens[0, 0])) round = (await c.GetFromJsonAsync<RoundInfo[]>("/v1/rounds", Json))![0];
            var entries = new EntryInfo[players, each];
            await Parallel.ForAsync(0, players * each, async (k, ct) =>
            {
                using var c = Client(tokens[k / each, k % each]);
                var r = await c.PostAsync($"/v1/rounds/{round.RoundId}/entries", null, ct);
                var entry = (await r.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<EntryInfo>(Json, ct))!;
                entries[k / each, k % each] = entry;
            });
            // A recording counts for its own entry and player only: the round's match is played once, then played
            // again with the same strikes as each entry's own.
            var match = RecordedMatches.Play(entries[0, 0].Seed);
            var recordings = new string[players, each];
            for (int i = 0; i < players; i++)
                for (int j = 0; j < each; j++)
                {
                    var mine = HeadlessReplay.Run(match with { Entry = entries[i, j].EntryId, Player = tokens[i, j].Split('.')[0] }).Recorded!;
                    recordings[i, j] = Convert.ToBase64String(RecordingFormat.Write(mine));
                }

            var submissions = new ConcurrentBag<double>();
            var floor = new ConcurrentBag<double>();
            var handed = new ConcurrentDictionary<long, string>(); // submission id → its player's token
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
            {
                var pauses = new Random(i);
                for (int j = 0; j < each; j++)
                {
                    using var c = Client(tokens[i, j]);
                    await Task.Delay(pauses.Next(0, 2000));
                    var sw = Stopwatch.StartNew();
                    var r = await c.PostAsJsonAsync("/v1/submissions", new SubmissionRequest(entries[i, j].EntryId, match.FinalScore, recordings[i, j], $"bench-{i}-{j}-{Guid.NewGuid():N}"), Json);
                    submissions.Add(sw.Elapsed.TotalMilliseconds);
                    handed[(await r.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<SubmissionInfo>(Json))!.SubmissionId] = tokens[i, j];
                    sw.Restart();
                    (await c.GetAsync("/v1/players/me")).EnsureSuccessStatusCode();
                    floor.Add(sw.Elapsed.TotalMilliseconds);
                }
            })));
            double handedIn = clock.Elapsed.TotalSeconds;

            // asked after through the API, as the players' games do, until none is pending
            long total = (long)players * each;
            var open = new ConcurrentDictionary<long, string>(handed);
            long verified = 0;
            while (!open.IsEmpty && clock.Elapsed < TimeSpan.FromMinutes(10))
            {
                await Task.Delay(500);
                await Parallel.ForEachAsync(open.ToArray(), async (kv, ct) =>
                {
                    using var c = Client(kv.Value);
                    var info = (await c.GetFromJsonAsync<SubmissionInfo>($"/v1/submissions/{kv.Key}", Json, ct))!;
                    if (info.Status == SubmissionStatus.Pending) return;
                    open.TryRemove(kv.Key, out _);
                    if (info.Status == SubmissionStatus.Verified) Interlocked.Increment(ref verified);
                });
            }
            double seconds = clock.Elapsed.TotalSeconds;
            double P(ConcurrentBag<double> bag, double q)
            {
                var sorted = bag.OrderBy(x => x).ToArray();
                return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
            }
            double p99 = P(submissions, 0.99), floor99 = P(floor, 0.99);
            double register50 = P(registrations, 0.5), registerFloor50 = P(registrationFloor, 0.5);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"league ({(pg is { Length: > 0 } ? "PostgreSQL" : "SQLite")}, {workers} workers): {total} submissions by {players} players (an account a match) in {handedIn:F1} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"submission answer p50 {P(submissions, 0.5):F1} ms, p99 {p99:F1} ms (goal < 50 ms: {(p99 < 50 ? "met" : "missed")}); floor, the player's own record: p99 {floor99:F1} ms; ratio {p99 / floor99:F2}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"registration answer p50 {register50:F1} ms, p99 {P(registrations, 0.99):F1} ms; floor, the new player's own record: p50 {registerFloor50:F1} ms; ratio {register50 / registerFloor50:F2} (goal < 3: {(register50 / registerFloor50 < 3 ? "met" : "missed")})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verified {verified} of {total} in {seconds:F1} s from the first submission: {verified / seconds:F1} matches/s, {verified / seconds / workers:F2} matches/s/core"));
            return verified == total ? 0 : 1;
        }
        finally
        {
            if (pg is { Length: > 0 }) await OnPostgres(pg, $"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE");
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The benchmark's database: a schema of its own on the PostgreSQL given, or a SQLite file in its folder.</summary>
    internal static string Database(string? pg, string schema, string folder) =>
        pg is { Length: > 0 } ? new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ConnectionString : Path.Combine(folder, "league.db");

    /// <summary>A client of the league on the shared handler, signed in with <paramref name="token"/> when one is given.</summary>
    internal static HttpClient Client(HttpMessageHandler handler, Uri league, string? token)
    {
        var c = new HttpClient(handler, disposeHandler: false) { BaseAddress = league, Timeout = TimeSpan.FromSeconds(60) };
        if (token is not null) c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return c;
    }

    /// <summary>Runs one statement on the PostgreSQL of <paramref name="connection"/> (the benchmarks' schemas made and dropped).</summary>
    internal static async Task OnPostgres(string connection, string sql)
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
