using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pool.Game.League;
using Pool.League;

namespace Pool.Bench;

/// <summary>
/// <c>-- social [matches] [seconds]</c>: a league server on loopback (SQLite in a temporary folder, or the PostgreSQL
/// of BAIZE_LEAGUE_TEST_PG) with friends playing and watching: for each match two friends, one invites, the other
/// accepts, and both play it for the given time, each relaying a strike every 1.5 s and reporting its progress
/// every 300 ms, while a friend of theirs watches (a poll every 500 ms); every game polls its friends every 2 s.
/// Prints the answer times of each call against a floor measured in the same run at the same time: the cheapest
/// signed-in call (the player's own record), asked by every game once a second.
/// </summary>
public static class SocialLoad
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static async Task<int> Run(string[] args)
    {
        int matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        var length = TimeSpan.FromSeconds(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20);
        string folder = Directory.CreateTempSubdirectory("baize-bench-social-").FullName;
        string? pg = Environment.GetEnvironmentVariable("BAIZE_LEAGUE_TEST_PG");
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        if (pg is { Length: > 0 }) await LeagueLoad.OnPostgres(pg, $"CREATE SCHEMA \"{schema}\"");
        try
        {
            await using var league = await LeagueServer.StartAsync(new LeagueOptions
            {
                Urls = ["http://127.0.0.1:0"],
                Database = LeagueLoad.Database(pg, schema, folder),
                DataFolder = folder,
                TierCount = 1,
                Workers = 1,
                VerifierCommand = ["dotnet", Path.Combine(AppContext.BaseDirectory, "Pool.League.dll"), "--verify-worker"],
                RequestsPerWindow = 100_000,
                AnonymousRequestsPerWindow = 100_000,
                RegistrationsPerWindow = 100_000,
                FriendCodesPerWindow = 100_000,
                ConfigureBuilder = b => b.Logging.SetMinimumLevel(LogLevel.Warning),
            });
            int games = matches * 3;
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = games * 2 + 8 };
            HttpClient Client(string? token) => LeagueLoad.Client(handler, league.BaseAddress, token);
            var times = new ConcurrentDictionary<string, ConcurrentBag<double>>();
            async Task<HttpResponseMessage> Timed(string call, Func<Task<HttpResponseMessage>> send)
            {
                var sw = Stopwatch.StartNew();
                var r = await send();
                times.GetOrAdd(call, _ => new()).Add(sw.Elapsed.TotalMilliseconds);
                return r.EnsureSuccessStatusCode();
            }

            // Each match: a player, its friend, and a friend of the first who watches.
            var clients = new HttpClient[matches, 3];
            var codes = new string[matches, 3];
            var ids = new string[matches, 3];
            await Parallel.ForAsync(0, games, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (k, ct) =>
            {
                var account = LeagueAccount.Create();
                using (var anonymous = Client(null)) (await anonymous.PostAsJsonAsync("/v1/players", account.Registration, Json, ct)).EnsureSuccessStatusCode();
                var c = Client(account.Token);
                clients[k / 3, k % 3] = c;
                ids[k / 3, k % 3] = account.PlayerId;
                codes[k / 3, k % 3] = (await c.GetFromJsonAsync<FriendsInfo>("/v1/friends", Json, ct))!.Code;
            });
            var pairings = new long[matches];
            // Friends find each other and invite at a person's pace: up to 2 s apart, as the league bench's players hand in.
            await Parallel.ForAsync(0, matches, new ParallelOptions { MaxDegreeOfParallelism = matches }, async (m, ct) =>
            {
                await Task.Delay(new Random(m).Next(2000), ct);
                await Timed("add friend", () => clients[m, 1].PostAsJsonAsync("/v1/friends", new AddFriendRequest(codes[m, 0]), Json, ct));
                await Timed("add friend", () => clients[m, 2].PostAsJsonAsync("/v1/friends", new AddFriendRequest(codes[m, 0]), Json, ct));
                var sent = await Timed("invite", () => clients[m, 0].PostAsJsonAsync("/v1/invites", new InviteRequest(ids[m, 1], 0, 0, 0, 1), Json, ct));
                var invite = (await sent.Content.ReadFromJsonAsync<InviteInfo>(Json, ct))!;
                var accepted = await Timed("accept", () => clients[m, 1].PostAsJsonAsync($"/v1/invites/{invite.InviteId}/accept", new InviteAnswer(2), Json, ct));
                pairings[m] = (await accepted.Content.ReadFromJsonAsync<InviteInfo>(Json, ct))!.PairingId!.Value;
            });

            var until = Stopwatch.StartNew();
            bool On() => until.Elapsed < length;
            async Task Every(TimeSpan period, int seed, Func<Task> call)
            {
                await Task.Delay(new Random(seed).Next((int)period.TotalMilliseconds));
                while (On())
                {
                    var next = Task.Delay(period);
                    await call();
                    await next;
                }
            }
            var loops = new List<Task>();
            for (int m = 0; m < matches; m++)
            {
                int match = m;
                for (int seat = 0; seat < 2; seat++)
                {
                    var c = clients[match, seat];
                    int strikes = 0;
                    long step = 0;
                    loops.Add(Every(TimeSpan.FromMilliseconds(1500), match * 7 + seat, async () =>
                    {
                        step += 300;
                        var strike = new StrikeRelay(strikes, [step - 40], new RelayedShot(step - 30, 12.5f, 20, 0.1f, -0.2f, null, null, 0x1234UL + (ulong)step, step), null, strikes * 10);
                        await Timed("relay strike", () => c.PostAsJsonAsync($"/v1/h2h/pairings/{pairings[match]}/strikes", strike, Json));
                        strikes++;
                    }));
                    loops.Add(Every(TimeSpan.FromMilliseconds(300), match * 11 + seat, () =>
                        Timed("progress", () => c.PostAsJsonAsync($"/v1/h2h/pairings/{pairings[match]}/progress", new ProgressRequest(strikes * 10, strikes, step, false), Json))));
                }
                long after = 0;
                loops.Add(Every(TimeSpan.FromMilliseconds(500), match * 13, async () =>
                {
                    var r = await Timed("watch", () => clients[match, 2].GetAsync($"/v1/watch/{pairings[match]}?after={after}"));
                    var state = (await r.Content.ReadFromJsonAsync<WatchState>(Json))!;
                    if (state.Strikes.Count > 0) after = state.Strikes[^1].Id;
                }));
                for (int g = 0; g < 3; g++)
                {
                    var c = clients[match, g];
                    loops.Add(Every(TimeSpan.FromSeconds(2), match * 17 + g, () => Timed("friends", () => c.GetAsync("/v1/friends"))));
                    loops.Add(Every(TimeSpan.FromSeconds(1), match * 19 + g, () => Timed("floor: own record", () => c.GetAsync("/v1/players/me"))));
                }
            }
            await Task.WhenAll(loops);

            static double P(ConcurrentBag<double> bag, double q)
            {
                var sorted = bag.OrderBy(x => x).ToArray();
                return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
            }
            double floor99 = P(times["floor: own record"], 0.99);
            bool met = true;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"social ({(pg is { Length: > 0 } ? "PostgreSQL" : "SQLite")}): {matches} watched matches, {games} games, {length.TotalSeconds:0} s of play"));
            foreach (var (call, bag) in times.OrderBy(t => t.Key))
            {
                double p99 = P(bag, 0.99);
                met &= p99 < 50;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {call,-18} {bag.Count,6} calls  p50 {P(bag, 0.5),6:F1} ms  p99 {p99,6:F1} ms (goal < 50 ms: {(p99 < 50 ? "met" : "missed")})  ratio to the floor's p99 {p99 / floor99:F2}"));
            }
            foreach (var c in clients) c.Dispose();
            return met ? 0 : 1;
        }
        finally
        {
            if (pg is { Length: > 0 }) await LeagueLoad.OnPostgres(pg, $"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE");
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
