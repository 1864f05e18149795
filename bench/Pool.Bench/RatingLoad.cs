/*
 * Drives a league server inside this process over real HTTP and ends with an exit code. `Run`
 * works in strict phases: start the server, get the seed players' runs through verification, let
 * the players play at once, then print the timings and read the database. One recorded match feeds
 * everything, replayed under each entry and player instead of being played anew. The player tasks
 * share only the `times` bags, three interlocked counters and the `replaying` semaphore, and the
 * report reads these after every task has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pool.Game.League;
using Pool.Game.Replay;
using Pool.League;
using Pool.League.Data;

namespace Pool.Bench;

/// <summary>
/// <c>-- ratings [players] [games]</c>: head to head at scale on a league server on loopback (SQLite in a temporary
/// folder, or the PostgreSQL of BAIZE_LEAGUE_TEST_PG), with its verification workers busy: every player queues as
/// the game does (a poll every 300 ms), is paired with a ghost (a verified run of the day's round, later of another
/// player's head-to-head game), hands in its match, polls until the result, then reads its rating, the board and
/// its history. Prints each call's answer times against a floor measured in the same run at the same time (the
/// player's own record), and checks in the database that every rating update was applied once and in order: each
/// player's games, in the order kept, each began where the one before ended, and each decided game moved it once.
/// </summary>
public static class RatingLoad
{
    /// <summary>
    /// Used for both writing requests and reading answers, so property names take the same web form
    /// (camel case, matched without regard to case) in each direction.
    /// </summary>
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Players whose day-round runs stand in as the first ghosts.</summary>
    const int Seeds = 8;

    /// <summary>
    /// Returns 0 only when no chain is broken, the kept updates equal the decided seats and no
    /// player failed. The 50 ms goal is printed but does not change the exit code.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        int players = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
        int games = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2;
        string folder = Directory.CreateTempSubdirectory("baize-bench-ratings-").FullName;
        string? pg = Environment.GetEnvironmentVariable("BAIZE_LEAGUE_TEST_PG");
        // Leaves two processors to the server and the players, but keeps at least one worker: 8
        // processors give 6, and 2 give 1 rather than 0.
        int workers = Math.Max(1, Environment.ProcessorCount - 2);
        // A fresh name per run keeps runs on the same PostgreSQL apart, and lets the clean-up drop
        // the whole schema without touching other tables.
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        if (pg is { Length: > 0 }) await LeagueLoad.OnPostgres(pg, $"CREATE SCHEMA \"{schema}\"");
        string database = LeagueLoad.Database(pg, schema, folder);
        try
        {
            // Port 0 lets the system pick a free port, so clients must take the address from
            // `league.BaseAddress`. All players call from one machine, hence the very high request
            // limits. Being declared inside the try, the server is disposed before the finally
            // block removes its schema and folder.
            await using var league = await LeagueServer.StartAsync(new LeagueOptions
            {
                Urls = ["http://127.0.0.1:0"],
                Database = database,
                DataFolder = folder,
                TierCount = 1,
                Workers = workers,
                VerifierCommand = ["dotnet", Path.Combine(AppContext.BaseDirectory, "Pool.League.dll"), "--verify-worker"],
                PollInterval = TimeSpan.FromMilliseconds(500),
                HeadToHeadGhostAfter = TimeSpan.FromSeconds(1),
                RequestsPerWindow = 100_000,
                AnonymousRequestsPerWindow = 100_000,
                RegistrationsPerWindow = 100_000,
                SubmissionsPerWindow = 100_000,
                ConfigureBuilder = b => b.Logging.SetMinimumLevel(LogLevel.Warning),
            });
            // Each player awaits one call at a time, so this many connections means no call waits
            // for a free one, which would otherwise count as answer time.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = players + 16 };
            HttpClient Client(string? token) => LeagueLoad.Client(handler, league.BaseAddress, token);
            var times = new ConcurrentDictionary<string, ConcurrentBag<double>>();
            // The clock covers the call with its buffered body, but not the JSON parsing done by
            // the caller. An error status is still timed before it throws; a call that throws by
            // itself leaves no time.
            async Task<HttpResponseMessage> Timed(string call, Func<Task<HttpResponseMessage>> send)
            {
                var sw = Stopwatch.StartNew();
                var r = await send();
                times.GetOrAdd(call, _ => []).Add(sw.Elapsed.TotalMilliseconds);
                return r.EnsureSuccessStatusCode();
            }
            async Task<string> Register()
            {
                var account = LeagueAccount.Create();
                using var c = Client(null);
                (await c.PostAsJsonAsync("/v1/players", account.Registration, Json)).EnsureSuccessStatusCode();
                return account.Token;
            }
            // The player's id is the part of the token before the first dot: "abc.def" gives
            // "abc". Recordings must name their player by it.
            static string Id(string token) => token.Split('.')[0];

            // The first ghosts: a few players' verified runs of the day's round, one real match played again as each one's own.
            var seedTokens = await Task.WhenAll(Enumerable.Range(0, Seeds).Select(_ => Register()));
            RoundInfo round;
            using (var c = Client(seedTokens[0])) round = (await c.GetFromJsonAsync<RoundInfo[]>("/v1/rounds", Json))![0];
            MatchRecording? match = null;
            var seedRuns = new List<(HttpClient Client, long Id)>();
            foreach (var token in seedTokens)
            {
                var c = Client(token);
                var entry = (await (await c.PostAsync($"/v1/rounds/{round.RoundId}/entries", null)).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<EntryInfo>(Json))!;
                match ??= RecordedMatches.Play(entry.Seed); // the day's seed is every entrant's: one match, played again as each one's own
                // Replaying with this entry and player yields a new recording that carries them,
                // so each seed hands in its own run of the shared match.
                var mine = HeadlessReplay.Run(match with { Entry = entry.EntryId, Player = Id(token) }).Recorded!;
                var sent = await c.PostAsJsonAsync("/v1/submissions",
                    new SubmissionRequest(entry.EntryId, mine.FinalScore, Convert.ToBase64String(RecordingFormat.Write(mine)), Guid.NewGuid().ToString("N")), Json);
                // The client stays open here because the loop below polls with it, then disposes
                // of it.
                seedRuns.Add((c, (await sent.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<SubmissionInfo>(Json))!.SubmissionId));
            }
            // The players start only once no seed run is pending, since the first ghosts come from
            // these runs. This wait has no time limit.
            foreach (var (c, id) in seedRuns)
            {
                while ((await c.GetFromJsonAsync<SubmissionInfo>($"/v1/submissions/{id}", Json))!.Status == SubmissionStatus.Pending) await Task.Delay(200);
                c.Dispose();
            }

            var played = match ?? throw new InvalidOperationException("no seed player played");
            var tokens = await Task.WhenAll(Enumerable.Range(0, players).Select(_ => Register()));
            var replaying = new SemaphoreSlim(1, 1); // the engine's runtime is one a process
            int decided = 0, moved = 0, failed = 0;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
            {
                using var c = Client(tokens[i]);
                // Seeded by the player's number, so the pauses are the same from run to run while
                // differing between players.
                var random = new Random(i);
                try
                {
                    for (int g = 0; g < games; g++)
                    {
                        await Task.Delay(random.Next(0, 3000));
                        // A stake of the player's own: nobody else is on it, so a ghost comes (after the league's second).
                        var queue = new QueueRequest(0, 1000 + i, i % 40, $"bench-{i}-{g}-{random.Next():x8}");
                        long pairing;
                        // Every poll sends the same request, key included, until an answer names a
                        // pairing. Nothing limits the wait except a failed call, which leaves
                        // through the catch below.
                        while (true)
                        {
                            var q = (await (await Timed("PUT queue", () => c.PutAsJsonAsync("/v1/h2h/queue", queue, Json))).Content.ReadFromJsonAsync<QueueInfo>(Json))!;
                            if (q.PairingId is { } p) { pairing = p; break; }
                            await Task.Delay(300);
                        }
                        var state = (await (await Timed("GET pairing", () => c.GetAsync($"/v1/h2h/pairings/{pairing}"))).Content.ReadFromJsonAsync<PairingState>(Json))!;
                        byte[] bytes;
                        // Waiting for the engine and replaying happen outside `Timed`, so they
                        // slow the players down without entering any answer time. The release sits
                        // in a finally because a replay that threw would otherwise block every
                        // other player.
                        await replaying.WaitAsync();
                        try { bytes = RecordingFormat.Write(HeadlessReplay.Run(played with { Entry = state.EntryId, Player = Id(tokens[i]) }).Recorded!); }
                        finally { replaying.Release(); }
                        await Timed("POST submission", () => c.PostAsJsonAsync("/v1/submissions",
                            new SubmissionRequest(state.EntryId, played.FinalScore, Convert.ToBase64String(bytes), $"bench-{i}-{g}-{Guid.NewGuid():N}"), Json));
                        var until = Stopwatch.StartNew();
                        // The progress call doubles as the poll, as its answer is the pairing's
                        // latest state. After five minutes without a result the loop gives up.
                        while (state.Result is null && until.Elapsed < TimeSpan.FromMinutes(5))
                        {
                            await Task.Delay(300);
                            state = (await (await Timed("POST progress", () => c.PostAsJsonAsync($"/v1/h2h/pairings/{pairing}/progress",
                                new ProgressRequest(played.FinalScore, played.Shots.Count, 0, true), Json))).Content.ReadFromJsonAsync<PairingState>(Json))!;
                        }
                        // Done with or without a result, so that the player has left the queue
                        // before the next game asks for a new pairing.
                        await Timed("DELETE queue", () => c.DeleteAsync("/v1/h2h/queue"));
                        // A game without a result counts as failed and skips the reads below, but
                        // the player goes on to the next game.
                        if (state.Result is null) { Interlocked.Increment(ref failed); continue; }
                        Interlocked.Increment(ref decided);
                        if (state.RatingChange is not null) Interlocked.Increment(ref moved);
                        await Timed("GET rating", () => c.GetAsync("/v1/h2h/rating"));
                        await Timed("GET ratings", () => c.GetAsync("/v1/h2h/ratings"));
                        await Timed("GET history", () => c.GetAsync("/v1/h2h/history"));
                        // Taken amid the same load as the other calls, which makes the ratio to it
                        // meaningful on a slow or busy machine too.
                        await Timed("floor: GET players/me", () => c.GetAsync("/v1/players/me"));
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Ends this player's remaining games and counts one failure, however many were
                    // left. Other kinds of exception pass through `Task.WhenAll` and end the run.
                    Interlocked.Increment(ref failed);
                    Console.WriteLine($"player {i}: {e.Message}");
                }
            })));
            double seconds = clock.Elapsed.TotalSeconds;

            // Nearest-rank percentile: with 150 times and q = 0.99, 148.5 rounds up to 149, so
            // index 148 is taken. An empty bag gives NaN.
            static double P(ConcurrentBag<double> bag, double q)
            {
                var sorted = bag.OrderBy(x => x).ToArray();
                return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratings ({(pg is { Length: > 0 } ? "PostgreSQL" : "SQLite")}, {workers} workers): {players} players, {games} game(s) each: {decided} decided, {moved} moved a rating, {failed} failed, in {seconds:F1} s"));
            double floor = P(times.GetValueOrDefault("floor: GET players/me") ?? [], 0.99);
            bool met = true;
            foreach (var (call, bag) in times.OrderBy(t => t.Key, StringComparer.Ordinal))
            {
                double p99 = P(bag, 0.99);
                // One slow call is enough to miss the goal, and the floor call is held to it as
                // well.
                met &= p99 < 50;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {call,-24} {bag.Count,6} calls  p50 {P(bag, 0.5),6:F1} ms  p99 {p99,6:F1} ms  (×{p99 / floor:F2} the floor's p99)"));
            }
            Console.WriteLine($"p99 of every call under 50 ms: {(met ? "met" : "missed")}");

            // Every update once, in order: each player's kept games form one chain from a new player's rating.
            var db = league.App.Services.GetRequiredService<LeagueDb>();
            await using var conn = await db.OpenAsync();
            // The order by player and id matters: grouping keeps it, and the chain check compares
            // neighbours.
            var kept = await conn.QueryAsync("SELECT player_id, rating_before, rating_after FROM rating_games ORDER BY player_id, id", null,
                r => (Player: r.GetString(0), Before: r.GetDouble(1), After: r.GetDouble(2)), default);
            var counts = await conn.QueryAsync("SELECT player_id, games, rating FROM ratings", null, r => (Player: r.GetString(0), Games: r.Int(1), Rating: r.GetDouble(2)), default);
            int broken = 0;
            foreach (var chain in kept.GroupBy(k => k.Player))
            {
                var list = chain.ToList();
                // Compared exactly, because each rating should be carried over unchanged. If one
                // game goes 1500 to 1512 and the next begins at 1500, an update was lost and one
                // break is counted.
                for (int k = 1; k < list.Count; k++) if (list[k].Before != list[k - 1].After) broken++;
                // With no row for the player, `Find` gives a default tuple with 0 games, which
                // cannot equal the list's count and so is counted as broken.
                var row = counts.Find(c => c.Player == chain.Key);
                if (row.Games != list.Count || row.Rating != list[^1].After) broken++;
            }
            // Every result row that is not a draw should have exactly one kept rating game, so a
            // missing or doubled update shows up as a difference in the totals.
            long results = await conn.LongAsync("SELECT COUNT(*) FROM h2h_results WHERE outcome <> 'draw'", null, default) ?? 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"rating updates: {kept.Count} kept for {results} decided seats; chains broken: {broken} ({(broken == 0 && kept.Count == results ? "every update once, in order" : "NOT consistent")})"));
            return broken == 0 && kept.Count == results && failed == 0 ? 0 : 1;
        }
        finally
        {
            if (pg is { Length: > 0 }) await LeagueLoad.OnPostgres(pg, $"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE");
            // A file still held open must not replace the run's result with an exception, so the
            // folder is then left behind.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
