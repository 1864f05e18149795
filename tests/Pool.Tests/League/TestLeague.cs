using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pool.Game.League;
using Pool.Game.Replay;

namespace Pool.Tests.League;

/// <summary>
/// A stand-in for the remote league, for the game's client to talk to: a real HTTP server on loopback that speaks
/// the league's API (accounts and bearer tokens, today's rounds, entries, submissions with idempotency keys, the
/// boards) from memory. It does not play matches again: a submission's verdict is whatever <see cref="Verdict"/>
/// says (verified at the claimed score unless told otherwise), given after <see cref="PendingLooks"/> looks. It
/// notes every request it answers, and can be stopped and started again on the same port, as a league that went
/// away and came back.
/// </summary>
public sealed class TestLeague : IAsyncDisposable, IDisposable
{
    public sealed record Seen(string Method, string Path, string? Authorization, string? Body);

    sealed record Player(string Secret) { public string? Name { get; set; } }

    sealed record Entry(long EntryId, long RoundId, string PlayerId);

    sealed class Submission
    {
        public required SubmissionInfo Info;
        public required string PlayerId;
        public required string Key;
        public required string Body;
        public int Looks;
    }

    readonly object gate = new();
    readonly Dictionary<string, Player> players = new();
    readonly Dictionary<long, Entry> entries = new();
    readonly List<Submission> submissions = new();
    readonly List<Seen> seen = new();
    WebApplication? app;
    long nextEntry = 500, nextSubmission = 9000;
    bool loseNextSubmitAnswer;

    public TestLeague(int port = 0) => Port = port;

    /// <summary>The port it listens on (chosen by the system on the first start when 0, kept for later starts).</summary>
    public int Port { get; private set; }

    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    /// <summary>Today, as the league's rounds have it (UTC).</summary>
    public DateTime Today { get; set; } = DateTime.UtcNow.Date;

    /// <summary>Days gone since the first: each day's rounds have ids of their own (<see cref="RoundIdOf(int, int)"/>).</summary>
    public int Day { get; private set; }

    /// <summary>The next day comes: new rounds, one a tier, that nobody has entered yet.</summary>
    public void NextDay()
    {
        lock (gate)
        {
            Today = Today.AddDays(1);
            Day++;
        }
    }

    /// <summary>Today's rounds: one a tier, tier 0 to <see cref="Tiers"/> - 1.</summary>
    public int Tiers { get; set; } = 3;

    /// <summary>The seed of a tier's round today.</summary>
    public Func<int, int> SeedOf { get; set; } = tier => 7000 + tier;

    /// <summary>The game version the rounds are for.</summary>
    public string GameVersion { get; set; } = BuildVersion.Current;

    /// <summary>The verdict on a submission: verified (with the score) or rejected (with the reason).</summary>
    public Func<SubmissionRequest, (bool verified, int? score, string? reason)> Verdict { get; set; } = s => (true, s.ClaimedScore, null);

    /// <summary>Looks at a submission it answers "pending" to before it gives its verdict.</summary>
    public int PendingLooks { get; set; }

    /// <summary>The id of a tier's round on the first day.</summary>
    public static long RoundIdOf(int tier) => RoundIdOf(tier, 0);

    /// <summary>The id of a tier's round on a day (up to 10 tiers).</summary>
    public static long RoundIdOf(int tier, int day) => 100 + tier + 10 * day;

    static int TierOf(long roundId) => (int)((roundId - 100) % 10);

    /// <summary>The id of a tier's round today.</summary>
    public long TodaysRoundOf(int tier) => RoundIdOf(tier, Day);

    public Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.WebHost.UseUrls($"http://127.0.0.1:{Port}");
        builder.Logging.ClearProviders();
        builder.Services.AddProblemDetails();
        var a = builder.Build();
        Map(a);
        app = a;
        return StartedAsync(a);
    }

    async Task StartedAsync(WebApplication a)
    {
        await a.StartAsync();
        var bound = a.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(bound).Port;
    }

    public void Start() => StartAsync().GetAwaiter().GetResult();

    /// <summary>Stops listening; what it holds stays, for a later start.</summary>
    public async Task StopAsync()
    {
        if (app is not { } a) return;
        app = null;
        await a.StopAsync();
        await a.DisposeAsync();
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public bool Running => app is not null;

    /// <summary>Every request answered so far, in order.</summary>
    public IReadOnlyList<Seen> Requests
    {
        get { lock (gate) return seen.ToArray(); }
    }

    /// <summary>Submissions it keeps (one a player and key, whatever the retries).</summary>
    public IReadOnlyList<SubmissionInfo> Submissions
    {
        get { lock (gate) return submissions.Select(s => s.Info).ToArray(); }
    }

    /// <summary>
    /// A status this league answers a request with instead of its own (<see cref="Silent"/>: no answer at all), or
    /// null to answer it as it would; the answer's problem detail is <see cref="Said"/> of the status.
    /// </summary>
    public Func<Seen, int?>? Answer { get; set; }

    /// <summary>For <see cref="Answer"/>: the request is held and never answered.</summary>
    public const int Silent = 0;

    /// <summary>The problem detail of an answer <see cref="Answer"/> asked for.</summary>
    public static string Said(int status) => string.Create(CultureInfo.InvariantCulture, $"answered {status} for the test");

    /// <summary>The next submission is taken, but its answer is lost on the way (the connection drops), as on a bad line.</summary>
    public void LoseNextSubmitAnswer()
    {
        lock (gate) loseNextSubmitAnswer = true;
    }

    /// <summary>Another player's verified score on a tier's round today, for the boards.</summary>
    public void AddScore(string playerId, string? name, int tier, int score, DateTime? submitted = null)
    {
        lock (gate)
        {
            if (!players.TryGetValue(playerId, out var p)) players[playerId] = p = new Player("x");
            p.Name = name;
            long entry = ++nextEntry;
            entries[entry] = new Entry(entry, TodaysRoundOf(tier), playerId);
            var at = submitted ?? Today.AddHours(1);
            submissions.Add(new Submission
            {
                Info = new SubmissionInfo(++nextSubmission, entry, TodaysRoundOf(tier), score, SubmissionStatus.Verified, null, score, at, at),
                PlayerId = playerId, Key = "seeded" + entry, Body = "",
            });
        }
    }

    public string? NameOf(string playerId)
    {
        lock (gate) return players.TryGetValue(playerId, out var p) ? p.Name : null;
    }

    RoundInfo[] Rounds() => Enumerable.Range(0, Tiers)
        .Select(t => new RoundInfo(RoundIdOf(t, Day), t, t % 3, Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Today, Today.AddDays(1)))
        .ToArray();

    void Map(WebApplication a)
    {
        a.Use(async (ctx, next) =>
        {
            ctx.Request.EnableBuffering();
            string body = await new StreamReader(ctx.Request.Body, Encoding.UTF8, leaveOpen: true).ReadToEndAsync();
            ctx.Request.Body.Position = 0;
            var request = new Seen(ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString, ctx.Request.Headers.Authorization.FirstOrDefault(), body);
            lock (gate) seen.Add(request);
            if (Answer?.Invoke(request) is not { } status)
            {
                await next(ctx);
                return;
            }
            if (status == Silent)
            {
                // Never answers: the caller's own time limit ends the call.
                try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
                catch (OperationCanceledException) { }
                return;
            }
            await Results.Problem(Said(status), statusCode: status, title: "Answered as the test asked").ExecuteAsync(ctx);
        });

        a.MapGet("/health", () => Results.Ok(new { status = "ok", gameVersion = GameVersion }));

        a.MapPost("/v1/players", (RegisterRequest r) =>
        {
            if (!LeagueAccount.IsPlayerId(r.PlayerId) || !LeagueAccount.IsSecret(r.Secret))
                return Results.Problem("the player id or the secret is not of the form", statusCode: 400, title: "Bad account");
            lock (gate)
            {
                if (players.TryGetValue(r.PlayerId, out var known))
                    return known.Secret == Hash(r.Secret)
                        ? Results.Ok(new PlayerInfo(r.PlayerId, known.Name))
                        : Results.Problem("that player id is taken", statusCode: 409, title: "Taken");
                players[r.PlayerId] = new Player(Hash(r.Secret));
                return Results.Created($"/v1/players/{r.PlayerId}", new PlayerInfo(r.PlayerId, null));
            }
        });

        a.MapGet("/v1/players/me", (HttpContext c) => Auth(c, id => Results.Ok(new PlayerInfo(id, players[id].Name))));

        a.MapPut("/v1/players/me/name", (HttpContext c, NameRequest r) => Auth(c, id =>
        {
            var name = (r.Name ?? "").Trim();
            if (new StringInfoLength(name).Elements is < 1 or > 20 || !name.All(ch => !char.IsControl(ch) && char.GetUnicodeCategory(ch) is not
                    (UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)))
                return Results.ValidationProblem(new Dictionary<string, string[]> { ["name"] = new[] { "A name is 1 to 20 printable characters." } },
                    title: "The name is not valid");
            players[id].Name = name;
            return Results.Ok(new PlayerInfo(id, name));
        }));

        a.MapGet("/v1/rounds", (HttpContext c) => Auth(c, _ => Results.Ok(Rounds())));

        a.MapPost("/v1/rounds/{roundId:long}/entries", (HttpContext c, long roundId) => Auth(c, id =>
        {
            var round = Rounds().FirstOrDefault(r => r.RoundId == roundId);
            if (round is null) return Results.Problem("no such round", statusCode: 404, title: "Not found");
            // One entry a player a round, as the league keeps them: again, the same one and the match handed in on it.
            if (entries.Values.FirstOrDefault(e => e.RoundId == roundId && e.PlayerId == id) is { } known)
            {
                var handed = submissions.FirstOrDefault(x => x.Info.EntryId == known.EntryId)?.Info;
                return Results.Ok(new EntryInfo(known.EntryId, roundId, round.Tier, round.TableLook, SeedOf(round.Tier), GameVersion, round.Closes,
                    handed?.SubmissionId, handed?.Status));
            }
            long entry = ++nextEntry;
            entries[entry] = new Entry(entry, roundId, id);
            return Results.Created($"/v1/entries/{entry}", new EntryInfo(entry, roundId, round.Tier, round.TableLook, SeedOf(round.Tier), GameVersion, round.Closes));
        }));

        a.MapPost("/v1/submissions", async (HttpContext c) =>
        {
            var raw = await new StreamReader(c.Request.Body).ReadToEndAsync();
            SubmissionRequest? s;
            try { s = System.Text.Json.JsonSerializer.Deserialize<SubmissionRequest>(raw, new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web)); }
            catch (System.Text.Json.JsonException) { s = null; }
            bool lose = false;
            var answer = Auth(c, id =>
            {
                if (s is null || s.IdempotencyKey is not { Length: >= 8 and <= 64 } || s.Recording is null)
                    return Results.Problem("the submission is not of the form", statusCode: 400, title: "Bad submission");
                var again = submissions.FirstOrDefault(x => x.PlayerId == id && x.Key == s.IdempotencyKey);
                if (again is not null)
                    return again.Body == raw ? Results.Ok(again.Info) : Results.Problem("that key was used for another submission", statusCode: 409, title: "Conflict");
                if (!entries.TryGetValue(s.EntryId, out var entry) || entry.PlayerId != id)
                    return Results.Problem("no such entry of yours", statusCode: 404, title: "Not found");
                if (submissions.Any(x => x.Info.EntryId == s.EntryId))
                    return Results.Problem("that entry has a submission already", statusCode: 409, title: "Conflict");
                var info = new SubmissionInfo(++nextSubmission, s.EntryId, entry.RoundId, s.ClaimedScore, SubmissionStatus.Pending, null, null, DateTime.UtcNow, null);
                var kept = new Submission { Info = info, PlayerId = id, Key = s.IdempotencyKey, Body = raw };
                submissions.Add(kept);
                if (PendingLooks == 0) Decide(kept, s);
                lose = loseNextSubmitAnswer;
                loseNextSubmitAnswer = false;
                return Results.Json(kept.Info, statusCode: 202);
            });
            if (lose)
            {
                c.Abort();
                return Results.Empty;
            }
            return answer;
        });

        a.MapGet("/v1/submissions/{id:long}", (HttpContext c, long id) => Auth(c, player =>
        {
            var s = submissions.FirstOrDefault(x => x.Info.SubmissionId == id && x.PlayerId == player);
            if (s is null) return Results.Problem("no such submission of yours", statusCode: 404, title: "Not found");
            if (s.Info.Status == SubmissionStatus.Pending && ++s.Looks >= PendingLooks)
                Decide(s, System.Text.Json.JsonSerializer.Deserialize<SubmissionRequest>(s.Body, new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web))!);
            return Results.Ok(s.Info);
        }));

        a.MapGet("/v1/leaderboards/rounds/{roundId:long}", (HttpContext c, long roundId) =>
            Auth(c, id => Results.Ok(Board($"round {roundId}", id, x => x.Info.RoundId == roundId))));
        a.MapGet("/v1/leaderboards/daily/{day}", (HttpContext c, string day, int? tier) =>
            Auth(c, id => Results.Ok(Board($"daily {day}" + TierText(tier), id,
                x => day == Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) && (x.Info.RoundId - 100) / 10 == Day
                    && (tier is null || TierOf(x.Info.RoundId) == tier.Value)))));
        a.MapGet("/v1/leaderboards/alltime", (HttpContext c, int? tier) =>
            Auth(c, id => Results.Ok(Board("all time" + TierText(tier), id, x => tier is null || TierOf(x.Info.RoundId) == tier.Value))));
    }

    static string TierText(int? tier) => tier is { } t ? string.Create(CultureInfo.InvariantCulture, $" tier {t}") : "";

    void Decide(Submission s, SubmissionRequest r)
    {
        var (ok, score, reason) = Verdict(r);
        s.Info = s.Info with
        {
            Status = ok ? SubmissionStatus.Verified : SubmissionStatus.Rejected,
            VerifiedScore = ok ? score : null,
            Reason = ok ? null : reason,
            Decided = DateTime.UtcNow,
        };
    }

    /// <summary>Each player's best verified score on the board, ranked (ties: the earlier submitted, then the lower id).</summary>
    Leaderboard Board(string name, string me, Func<Submission, bool> on)
    {
        var best = submissions.Where(s => s.Info.Status == SubmissionStatus.Verified && on(s))
            .GroupBy(s => s.PlayerId)
            .Select(g => g.OrderByDescending(s => s.Info.VerifiedScore).ThenBy(s => s.Info.Submitted).ThenBy(s => s.Info.SubmissionId).First())
            .OrderByDescending(s => s.Info.VerifiedScore).ThenBy(s => s.Info.Submitted).ThenBy(s => s.Info.SubmissionId)
            .Select((s, i) => new BoardRow(i + 1, s.PlayerId, players.TryGetValue(s.PlayerId, out var p) ? p.Name : null, s.Info.VerifiedScore!.Value, s.Info.Submitted))
            .ToList();
        return new Leaderboard(name, best.Count, best.Take(10).ToList(), best.FirstOrDefault(r => r.PlayerId == me));
    }

    /// <summary>Answers for the player of a good bearer token, else 401.</summary>
    IResult Auth(HttpContext c, Func<string, IResult> answer)
    {
        var header = c.Request.Headers.Authorization.FirstOrDefault() ?? "";
        lock (gate)
        {
            if (header.StartsWith("Bearer ", StringComparison.Ordinal) && header[7..].Split('.') is [var id, var secret]
                && players.TryGetValue(id, out var p) && p.Secret == Hash(secret))
                return answer(id);
        }
        return Results.Problem("a good bearer token is needed", statusCode: (int)HttpStatusCode.Unauthorized, title: "Unauthorized");
    }

    static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    readonly record struct StringInfoLength(string S)
    {
        public int Elements => new StringInfo(S).LengthInTextElements;
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    public void Dispose() => Stop();
}
