/*
 * Checks a running league server against the OpenAPI document it serves at /openapi/v1.json.
 * Operations turns that document into a list of records, and the two sweeping tests walk the list,
 * provoke each error status and pass the answer to AssertProblem. Two servers, each on its own
 * database, are started before a test and share one manual clock: one has room for many
 * submissions, the other is so tight that a second call is refused. Cases of the large test share
 * its player, entry and pairing, so a case that moves the clock has to put it back. The database
 * outage runs on a third server over PostgreSQL, which that test starts for itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pool.Game.League;
using Pool.League.Data;
using Xunit.Abstractions;

namespace Pool.League.Tests;

/// <summary>
/// The API document against the server it describes: a real OpenAPI linter finds no error in it, and every error
/// status it gives an operation is one the operation really answers, with a problem body. The operations and
/// their statuses are read off the document itself, so a status documented with no way here to provoke it fails.
/// </summary>
public sealed class ApiDocumentTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// An id that none of the records made here has, so a well-formed call that carries it is
    /// expected to end in 404. It is the default id of Url.
    /// </summary>
    const long Nowhere = 999_999;

    /// <summary>
    /// Handed to both servers in InitializeAsync. It moves only when a test advances it, so a shift
    /// left in place would reach the cases that follow.
    /// </summary>
    readonly ManualClock clock = new(LeagueFixture<SqliteDatabase>.Start);
    /// <summary>
    /// One database for each server, so players and calls counted on the limited server leave the
    /// other one's data alone.
    /// </summary>
    readonly SqliteDatabase db = new(), limitedDb = new();
    LeagueApp? server, limited;

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so the null-forgiving
    /// read holds in tests.
    /// </summary>
    LeagueApp Server => server!;

    public async Task InitializeAsync()
    {
        // The submit cases come from one player, so the submission limit is set far above what
        // they use. Otherwise a 429 could stand in for the 404, 409, 413 or 422 being provoked.
        server = await LeagueApp.StartAsync(LeagueApp.Options(db.Connection, clock) with { SubmissionsPerWindow = 1000 });
        // Every caller gets one call an hour, and the address one registration.
        limited = await LeagueApp.StartAsync(LeagueApp.Options(limitedDb.Connection, clock) with { RequestsPerWindow = 1, RegistrationsPerWindow = 1 });
    }

    public async Task DisposeAsync()
    {
        // A server is null here if its start did not complete. Servers are stopped before the
        // databases they are connected to.
        if (server is not null) await server.DisposeAsync();
        if (limited is not null) await limited.DisposeAsync();
        await db.DisposeAsync();
        await limitedDb.DisposeAsync();
    }

    /// <summary>An operation as the document has it.</summary>
    sealed record Operation(string Id, HttpMethod Method, string Path, bool Body, bool SignedIn, string[] Query, int[] Errors)
    {
        /// <summary>
        /// Replaces the record's generated text with a short label such as "POST /v1/submissions",
        /// which the failure messages put before the status.
        /// </summary>
        public override string ToString() => $"{Method} {Path}";
    }

    /// <summary>
    /// The caller owns the JsonDocument and disposes it. The list that Operations makes holds
    /// copied strings and numbers, so it does not depend on the document staying open.
    /// </summary>
    static async Task<JsonDocument> DocumentAsync(LeagueApp app) =>
        JsonDocument.Parse(await app.Http.GetStringAsync("/openapi/v1.json"));

    static List<Operation> Operations(JsonDocument doc)
    {
        var ops = new List<Operation>();
        // Each member under a path is taken for an HTTP method. Something else there, such as a
        // parameters array shared by the whole path, would make the reads below throw.
        foreach (var path in doc.RootElement.GetProperty("paths").EnumerateObject())
            foreach (var op in path.Value.EnumerateObject())
            {
                var o = op.Value;
                // Keeps only the names of query parameters; path parameters are filled in by the
                // tests. An operation without parameters gets an empty array, which switches off
                // the query case of 400.
                string[] query = o.TryGetProperty("parameters", out var ps)
                    ? [.. ps.EnumerateArray().Where(p => p.GetProperty("in").GetString() == "query").Select(p => p.GetProperty("name").GetString()!)]
                    : [];
                // Response keys must be plain numbers: "default" or "4XX" would throw in
                // int.Parse. Keys of "200", "404" and "401" give [401, 404], as successes are
                // dropped and the rest sorted.
                int[] errors = [.. o.GetProperty("responses").EnumerateObject().Select(r => int.Parse(r.Name, System.Globalization.CultureInfo.InvariantCulture)).Where(s => s >= 400).Order()];
                // Looks only at the operation's own security list. A missing or empty one counts
                // as open to callers without a token; a requirement set at the document's root
                // would not be seen.
                bool signedIn = o.TryGetProperty("security", out var sec) && sec.GetArrayLength() > 0;
                ops.Add(new Operation(o.GetProperty("operationId").GetString()!, new HttpMethod(op.Name.ToUpperInvariant()), path.Name, o.TryGetProperty("requestBody", out _), signedIn, query, errors));
            }
        return ops;
    }

    [RedoclyFact]
    public async Task The_document_passes_the_OpenAPI_linter()
    {
        // The linter is given a file to read, and the GUID in its name keeps runs at the same time
        // from sharing one.
        string file = Path.Combine(Path.GetTempPath(), $"league-openapi-{Guid.NewGuid():N}.json");
        await File.WriteAllTextAsync(file, await Server.Http.GetStringAsync("/openapi/v1.json"));
        try
        {
            var (code, said) = Redocly.Lint(file);
            output.WriteLine(said);
            // The linter's own words go into the failure message as well as the test output, since
            // the exit code alone does not say which rule was broken.
            Assert.True(code == 0, $"redocly lint exit {code}:\n{said}");
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public async Task Signed_in_calls_carry_the_bearer_scheme_and_status_strings_their_words()
    {
        using var doc = await DocumentAsync(Server);
        var scheme = doc.RootElement.GetProperty("components").GetProperty("securitySchemes").GetProperty("bearer");
        Assert.Equal("http", scheme.GetProperty("type").GetString());
        Assert.Equal("bearer", scheme.GetProperty("scheme").GetString());
        var ops = Operations(doc);
        // An exact list, so a new operation open to callers without a token fails here until it is
        // added. Sorting makes the document's order irrelevant.
        Assert.Equal(["health", "register"], ops.Where(o => !o.SignedIn).Select(o => o.Id).Order());
        Assert.All(ops.Where(o => o.SignedIn), o => Assert.Contains(401, o.Errors));
        Assert.All(ops.Where(o => !o.SignedIn), o => Assert.DoesNotContain(401, o.Errors));
        // Holds for the open operations too, and the database-down test relies on it when it
        // expects 503 from the whole list.
        Assert.All(ops, o => Assert.Contains(503, o.Errors));

        var schemas = doc.RootElement.GetProperty("components").GetProperty("schemas");
        // Reads the enum words of one schema property in document order, and the assertions
        // compare that order too. A JSON null among them has no string value and comes out as the
        // word "null", as submissionStatus shows.
        string[] Words(string schema, string property) =>
            [.. schemas.GetProperty(schema).GetProperty("properties").GetProperty(property).GetProperty("enum").EnumerateArray().Select(e => e.GetString() ?? "null")];
        Assert.Equal(["pending", "verified", "rejected"], Words("SubmissionInfo", "status"));
        Assert.Equal(["pending", "verified", "rejected", "null"], Words("EntryInfo", "submissionStatus"));
        Assert.Equal(["waiting", "paired", "left"], Words("QueueInfo", "state"));
        Assert.Equal(["live", "ghost"], Words("PairingState", "kind"));
        Assert.Equal(["won", "lost", "draw"], Words("HeadToHeadResult", "outcome"));
        Assert.Equal(["won", "lost", "draw"], Words("HistoryGame", "outcome"));
        Assert.Equal(["live", "ghost"], Words("HistoryGame", "kind"));
    }

    /// <summary>Provoked elsewhere only, at a cost this test does not pay: a ghost pairing needs a verified run (the head-to-head tests play one).</summary>
    static readonly HashSet<(string, int)> Elsewhere = [("chat", 409)];

    /// <summary>
    /// For each pair of operation and status, Own is asked first and Shared second, and the call
    /// they return is sent and checked. For example, chat 429 comes from Own, with two quick
    /// messages on the normal server, while an operation with no 429 of its own gets it from Shared
    /// on the limited server.
    /// </summary>
    [Fact]
    public async Task Every_documented_error_status_of_every_operation_is_answered_with_a_problem_body()
    {
        using var doc = await DocumentAsync(Server);
        var ops = Operations(doc);
        var player = await Server.NewPlayerAsync();
        // The round is kept because the 409 case of enter needs a real id, one that is refused
        // only for being closed.
        var round = (await player.RoundsAsync())[0];
        var entry = await player.EnterAsync(round.RoundId);
        var recording = Convert.ToBase64String(Matches.HeaderOnly(entry, player.Id));
        // Uses up the entry's submission before the loop starts. The 409 case of submit depends on
        // this having been accepted, hence the check below.
        var handedIn = await player.SubmitAsync(entry.EntryId, 0, Matches.HeaderOnly(entry, player.Id));
        Assert.Equal(HttpStatusCode.Accepted, handedIn.StatusCode);
        var other = await Server.NewPlayerAsync();
        // One pairing serves the chat 429, relayStrike 409 and watch 403 cases, which need the
        // player to be one of its two sides.
        var live = await LivePairingAsync(player, other);

        // A body the operation takes, and the values of its path, for the cases that reach its handler.
        object? Valid(string op) => op switch
        {
            "register" => NewRegistration(),
            "rename" => new NameRequest("Ann"),
            "submit" => new SubmissionRequest(entry.EntryId, 0, recording, Guid.NewGuid().ToString("N")),
            "queue" => new QueueRequest(0, 0, 3, "search-" + Guid.NewGuid().ToString("N")[..8]),
            "progress" => new ProgressRequest(0, 0, 0, false),
            "chat" => new ChatRequest(0),
            "addFriend" => new AddFriendRequest("2222-2222"),
            "invite" => new InviteRequest(other.Id, 0, 0, 0, 3), // not a friend of the player's
            "acceptInvite" => new InviteAnswer(3),
            "relayStrike" => WatchCalls.Shot(0),
            _ => null,
        };
        // Puts the same id into whichever placeholder the path has. A placeholder of a new name
        // needs its own Replace here, or it stays in the URL as literal text.
        string Url(Operation op, long id = Nowhere) => op.Path
            .Replace("{roundId}", id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{submissionId}", id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{pairingId}", id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{inviteId}", id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{day}", "2026-03-14", StringComparison.Ordinal);
        HttpRequestMessage Request(Operation op, string? token, HttpContent? content, string? url = null)
        {
            // Explicit content wins; failing that the operation's valid body is sent, and an
            // operation without one sends none. Valid returns object, so the runtime type is
            // passed for serialisation.
            var r = new HttpRequestMessage(op.Method, url ?? Url(op)) { Content = content ?? (Valid(op.Id) is { } body ? JsonContent.Create(body, body.GetType(), options: LeagueApp.Json) : null) };
            // A null token leaves the header off the message. Sent through Server.Http that is the
            // 401 case; the cases meant to get past sign-in go through player.Http instead.
            if (token is not null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return r;
        }
        // Sends the text exactly as given, so a case can use broken JSON or a wrong media type,
        // which JsonContent would not produce.
        StringContent Json(string text, string type = "application/json") => new(text, Encoding.UTF8, type);

        // The cases of one operation's own: what it answers 400, 404, 409, 413 and 422 for, past the checks every call has.
        Func<Task<HttpResponseMessage>>? Own(Operation op, int status) => (op.Id, status) switch
        {
            ("dailyBoard", 400) => () => player.Http.GetAsync("/v1/leaderboards/daily/14-03-2026"),
            ("enter", 404) or ("roundBoard", 404) or ("submission", 404) or ("pairing", 404) or ("progress", 404) or ("chat", 404) or ("leavePairing", 404)
                or ("pairingRecordings", 404)
                or ("addFriend", 404) or ("inviteState", 404) or ("acceptInvite", 404) or ("declineInvite", 404) or ("relayStrike", 404) or ("watch", 404) or ("invite", 403) =>
                () => player.Http.SendAsync(Request(op, null, null)),
            ("queue", 404) => () => player.Http.PutAsJsonAsync("/v1/h2h/queue", new QueueRequest(0, 0, 3, "rematch-search", RematchOf: Nowhere), LeagueApp.Json),
            ("submit", 404) => () => player.Http.PostAsJsonAsync("/v1/submissions", new SubmissionRequest(Nowhere, 0, recording, Guid.NewGuid().ToString("N")), LeagueApp.Json),
            ("register", 409) => () => Server.Http.PostAsJsonAsync("/v1/players", new RegisterRequest(player.Id, NewRegistration().Secret), LeagueApp.Json),
            ("enter", 409) => async () =>
            {
                // The clock belongs to both servers, so the day is taken back in the finally below
                // even if the call throws.
                clock.Advance(TimeSpan.FromDays(1)); // the round is closed by the next day
                // The await inside the try matters: the clock may go back only once the server has
                // answered, or the round could be open again when the call is handled.
                try { return await player.Http.PostAsync(Url(op, round.RoundId), null); }
                finally { clock.Advance(-TimeSpan.FromDays(1)); }
            },
            ("submit", 409) => () => player.Http.SendAsync(Request(op, null, null)), // the entry has its submission already
            ("submit", 413) => () => player.Http.PostAsJsonAsync("/v1/submissions",
                new SubmissionRequest(entry.EntryId, 0, Convert.ToBase64String(new byte[Pool.Game.League.Verifier.MaxRecordingBytes + 1]), Guid.NewGuid().ToString("N")), LeagueApp.Json),
            ("submit", 422) => () => player.Http.PostAsJsonAsync("/v1/submissions",
                new SubmissionRequest(entry.EntryId, 0, Convert.ToBase64String(Encoding.UTF8.GetBytes("not a recording")), Guid.NewGuid().ToString("N")), LeagueApp.Json),
            ("acceptInvite", 409) or ("declineInvite", 409) => async () =>
            {
                // Two new players for each run, so that accepting and declining each start from an
                // invite of their own and the shared player's state stays out of it.
                var (from, to) = (await Server.NewPlayerAsync(), await Server.NewPlayerAsync());
                await from.BefriendAsync(to);
                var invite = await from.InvitedAsync(to.Id);
                // The first answer, which closes the invite. The call under test is then a second
                // answer, whether it accepts or declines.
                await to.Http.PostAsync($"/v1/invites/{invite.InviteId}/decline", null);
                return await to.Http.SendAsync(Request(op, null, null, Url(op, invite.InviteId))); // answered already
            },
            ("acceptInvite", 410) => async () =>
            {
                var (from, to) = (await Server.NewPlayerAsync(), await Server.NewPlayerAsync());
                await from.BefriendAsync(to);
                var invite = await from.InvitedAsync(to.Id);
                // Two minutes on, the unanswered invite is expected to have run out, giving 410
                // where an invite already answered gives 409.
                clock.Advance(TimeSpan.FromMinutes(2));
                try { return await to.Http.SendAsync(Request(op, null, null, Url(op, invite.InviteId))); }
                finally { clock.Advance(-TimeSpan.FromMinutes(2)); }
            },
            ("relayStrike", 409) => () => player.Http.PostAsJsonAsync($"/v1/h2h/pairings/{live}/strikes", WatchCalls.Shot(5), LeagueApp.Json), // 0 to 4 never came
            ("watch", 403) => () => player.Http.GetAsync($"/v1/watch/{live}"), // the player's own match
            ("chat", 429) => async () =>
            {
                // This answer is not checked; it is here so that the next message follows it at
                // once.
                await player.ChatAsync(live, 0);
                return await player.ChatAsync(live, 1); // the player's own pace of chat
            },
            _ => null,
        };

        // The checks every call of a kind has: the token, the body's size, type and form, a query value's type, the rate limits.
        Func<Task<HttpResponseMessage>>? Shared(Operation op, int status) => status switch
        {
            401 when op.SignedIn => () => Server.Http.SendAsync(Request(op, null, null)),
            400 when op.Body => () => Server.Http.SendAsync(Request(op, player.Token, Json("{\"oops\":"))),
            400 when op.Query.Length > 0 => () => Server.Http.SendAsync(Request(op, player.Token, null, $"{Url(op)}?{op.Query[0]}=x")),
            413 when op.Body => () => Server.Http.SendAsync(Request(op, player.Token, Json("\"" + new string('a', 600 * 1024) + "\""))),
            415 when op.Body => () => Server.Http.SendAsync(Request(op, player.Token, Json("{}", "text/plain"))),
            429 => async () =>
            {
                // A fresh player's first call is its one; the second is over the limit.
                string token = op.SignedIn ? await PlayerOnAsync(limited!) : "";
                // The first answer is discarded whatever its status, since the call is made only
                // to use up the allowance. Open operations have no player to count by, so they
                // send no token.
                await limited!.Http.SendAsync(Request(op, op.SignedIn ? token : null, null));
                return await limited.Http.SendAsync(Request(op, op.SignedIn ? token : null, null));
            },
            _ => null,
        };

        // Gaps are gathered and reported together after the loop, whereas a wrong answer stops the
        // test at once in AssertProblem.
        var missing = new List<string>();
        int checkedCount = 0;
        foreach (var op in ops)
            foreach (int status in op.Errors.Where(s => s != 503)) // 503: the database down, in its own test
            {
                if (Elsewhere.Contains((op.Id, status))) continue;
                // Own has to come first, because an operation's special case would otherwise be
                // hidden by the general one for the same status. The 400 of dailyBoard, for
                // instance, is about the day in its path, not a body or query value.
                var provoke = Own(op, status) ?? Shared(op, status);
                if (provoke is null) { missing.Add($"{op} {status}"); continue; }
                using var r = await provoke();
                await AssertProblem(r, status, $"{op} {status}");
                checkedCount++;
            }
        output.WriteLine($"{checkedCount} documented error statuses answered");
        Assert.True(missing.Count == 0, "documented with no case here: " + string.Join(", ", missing));
    }

    [PostgresFact]
    public async Task With_the_database_down_every_operation_answers_its_documented_503()
    {
        await using var pg = await ThrowawayPostgres.StartAsync();
        // Declared after the PostgreSQL server, so it is disposed before it.
        await using var app = await LeagueApp.StartAsync(LeagueApp.Options(pg.Connection, clock));
        // The player and the document are fetched while the database is still up, as registering
        // has to store the player. Both must stay ahead of the stop below.
        var player = await app.NewPlayerAsync();
        using var doc = await DocumentAsync(app);
        await pg.StopServerAsync();
        foreach (var op in Operations(doc))
        {
            var url = op.Path.Replace("{day}", "2026-03-14", StringComparison.Ordinal);
            // The id only has to be a well-formed number. With the database down no record can be
            // looked up, so a 404 for a missing one would itself be wrong.
            foreach (var name in new[] { "{roundId}", "{submissionId}", "{pairingId}" }) url = url.Replace(name, "1", StringComparison.Ordinal);
            // Register is sent a complete registration and the other body operations an empty
            // object, so for those the test also expects the database fault to be answered ahead
            // of any complaint about missing fields.
            using var request = new HttpRequestMessage(op.Method, url)
            {
                Content = op.Body ? (op.Id == "register" ? JsonContent.Create(NewRegistration(), options: LeagueApp.Json) : new StringContent("{}", Encoding.UTF8, "application/json")) : null,
            };
            // Sent to the open operations as well, which keeps one request shape for the whole
            // list.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
            using var r = await app.Http.SendAsync(request);
            await AssertProblem(r, 503, op.ToString());
            // Delta is null when the header is missing or gives a date, and a comparison with null
            // is false, so only a positive number of seconds passes.
            Assert.True(r.Headers.RetryAfter?.Delta > TimeSpan.Zero, $"{op}: a 503 without Retry-After");
        }
        // What the database said is for the operator: in the log, not in any answer.
        Assert.Contains(app.Logs.Lines, l => l.StartsWith("Warning Pool.League.Http.Faults: Database fault on", StringComparison.Ordinal) && l.Contains("Npgsql", StringComparison.Ordinal));
    }

    /// <summary>
    /// A new random id and a new 32-byte secret on each call, so two registrations do not collide.
    /// The 409 case takes only the secret and pairs it with an id already in use.
    /// </summary>
    static RegisterRequest NewRegistration() => new(Guid.NewGuid().ToString("N"), Pool.League.Api.Credentials.ToText(RandomNumberGenerator.GetBytes(32)));

    /// <summary>A player put straight into <paramref name="app"/>'s database, so making one spends none of the address's registrations.</summary>
    static async Task<string> PlayerOnAsync(LeagueApp app)
    {
        var (id, secret) = (Guid.NewGuid().ToString("N"), RandomNumberGenerator.GetBytes(32));
        await using var c = await app.Db.OpenAsync();
        // Only the hash of the secret is stored, made by the server's own Credentials.Hash so that
        // the token returned below matches when the server checks it.
        await c.ExecAsync("INSERT INTO players (id, secret_hash, name, created) VALUES (@id, @hash, NULL, 0)", null, default,
            ("@id", id), ("@hash", Pool.League.Api.Credentials.Hash(secret)));
        // The bearer token is the id, a dot and the secret as text, so the caller can sign in
        // without a registration call.
        return $"{id}.{Pool.League.Api.Credentials.ToText(secret)}";
    }

    static async Task<long> LivePairingAsync(TestPlayer a, TestPlayer b)
    {
        // The order matters: a queues first and waits, then b's call finds a and reports the
        // pairing in its own answer. The state is checked before PairingId is read, as it has a
        // value only once paired.
        await a.QueueAsync(0, 0, "live-search-a");
        var paired = await b.QueueAsync(0, 0, "live-search-b");
        Assert.Equal(QueueState.Paired, paired.State);
        return paired.PairingId!.Value;
    }

    static async Task AssertProblem(HttpResponseMessage r, int status, string what)
    {
        // The body is read before the first check so that each failure message can show what the
        // server said.
        string body = await r.Content.ReadAsStringAsync();
        Assert.True((int)r.StatusCode == status, $"{what}: answered {(int)r.StatusCode} {body}");
        Assert.True(r.Content.Headers.ContentType?.MediaType == "application/problem+json", $"{what}: {r.Content.Headers.ContentType} {body}");
        using var problem = JsonDocument.Parse(body);
        // The status inside the body has to agree with the one on the response, and a missing
        // status or detail member makes GetProperty throw, which fails the test too.
        Assert.Equal(status, problem.RootElement.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrWhiteSpace(problem.RootElement.GetProperty("detail").GetString()), $"{what}: no detail");
    }
}
