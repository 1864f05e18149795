using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Pool.Game.League;

/// <summary>
/// The game's side of the league's HTTP API (JSON, web defaults). Every call but the registration carries the
/// account's bearer token; the account is registered on the first call that needs it (registering again with the
/// same secret is harmless, so a league that has forgotten the player, answering 401, is simply told again and the
/// call made once more). Each call has a time limit; what did not get its answer throws
/// <see cref="LeagueException"/>, whose message says what was tried. Calls may run on any thread.
/// </summary>
public sealed class LeagueClient : IDisposable
{
    /// <summary>How long one call may take, all in.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long opening a connection may take.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(4);

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    readonly Func<Task<Uri>> find;
    Task<Uri>? address;
    readonly Lazy<HttpClient> http;
    readonly TimeSpan timeout;
    readonly object gate = new();
    readonly Func<LeagueAccount> loadAccount;
    LeagueAccount? account;
    Task? registration;

    /// <param name="address">
    /// Finds the league's base address, on the first call that needs it: for a league the game starts itself, whose
    /// port is known only once it runs, it starts it (so a run that never talks to the league never starts one). Its
    /// failure makes every call unreachable.
    /// </param>
    /// <param name="account">Finds the player's account, when it is first needed (it may make it and keep it).</param>
    /// <param name="where">How to name the league in messages ("the league inside the game").</param>
    public LeagueClient(Func<Task<Uri>> address, Func<LeagueAccount> account, string where, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(account);
        find = address;
        loadAccount = account;
        Where = where;
        this.timeout = timeout ?? DefaultTimeout;
        // Made on the first call: a run that never talks to the league never loads the HTTP stack.
        http = new Lazy<HttpClient>(() =>
        {
            var h = new HttpClient(new SocketsHttpHandler { ConnectTimeout = ConnectTimeout, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
            {
                Timeout = this.timeout,
            };
            h.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            h.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("BaizeBlitz", GameInfo.Version));
            return h;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>A league at a known address (the address is its name in messages).</summary>
    public LeagueClient(Uri address, LeagueAccount account, TimeSpan? timeout = null)
        : this(() => Task.FromResult(address), () => account, "the league at " + WithSlash(address), timeout) { }

    /// <summary>The address, found on first use; a search that failed is made again by the next call.</summary>
    Task<Uri> Located()
    {
        lock (gate)
        {
            if (address is { IsFaulted: true } or { IsCanceled: true }) address = null;
            return address ??= Resolve(find);
        }
    }

    static async Task<Uri> Resolve(Func<Task<Uri>> find) => WithSlash(await Task.Run(find).ConfigureAwait(false));

    /// <summary>The league as messages name it.</summary>
    public string Where { get; }

    /// <summary>The base address once known (null until a call needed it, while the league the game hosts is starting, or when it could not).</summary>
    public Uri? Address
    {
        get
        {
            lock (gate) return address is { IsCompletedSuccessfully: true } a ? a.Result : null;
        }
    }

    /// <summary>The account calls are made for. Setting another (switch user) means registering it on its first call.</summary>
    public LeagueAccount Account
    {
        get { lock (gate) return account ??= loadAccount(); }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (gate)
            {
                if (value.Equals(account)) return;
                account = value;
                registration = null;
            }
        }
    }

    // ---- the API ----

    /// <summary>Registers the account (201 new, 200 known already); 409 when the id is taken with another secret.</summary>
    public Task<PlayerInfo> RegisterAsync(CancellationToken ct = default) =>
        SendAsync<PlayerInfo>(HttpMethod.Post, "v1/players", Account.Registration, auth: false, ct);

    public Task<PlayerInfo> MeAsync(CancellationToken ct = default) => CallAsync<PlayerInfo>(HttpMethod.Get, "v1/players/me", null, ct);

    /// <summary>Sets the name the boards show; the league answers 400 (its message in <see cref="LeagueException.Said"/>) for a name it does not take.</summary>
    public Task<PlayerInfo> SetNameAsync(string name, CancellationToken ct = default) =>
        CallAsync<PlayerInfo>(HttpMethod.Put, "v1/players/me/name", new NameRequest(name), ct);

    /// <summary>Today's open rounds, one a rule tier, in tier order.</summary>
    public async Task<IReadOnlyList<RoundInfo>> RoundsAsync(CancellationToken ct = default) =>
        await CallAsync<RoundInfo[]>(HttpMethod.Get, "v1/rounds", null, ct).ConfigureAwait(false);

    /// <summary>Enters a round: the entry names the seed, tier and table look to play.</summary>
    public Task<EntryInfo> EnterAsync(long roundId, CancellationToken ct = default) =>
        CallAsync<EntryInfo>(HttpMethod.Post, Inv($"v1/rounds/{roundId}/entries"), null, ct);

    /// <summary>Hands in a played match; the same key again gives the same submission.</summary>
    public Task<SubmissionInfo> SubmitAsync(SubmissionRequest submission, CancellationToken ct = default) =>
        CallAsync<SubmissionInfo>(HttpMethod.Post, "v1/submissions", submission, ct);

    public Task<SubmissionInfo> SubmissionAsync(long submissionId, CancellationToken ct = default) =>
        CallAsync<SubmissionInfo>(HttpMethod.Get, Inv($"v1/submissions/{submissionId}"), null, ct);

    public Task<Leaderboard> RoundBoardAsync(long roundId, CancellationToken ct = default) =>
        CallAsync<Leaderboard>(HttpMethod.Get, Inv($"v1/leaderboards/rounds/{roundId}"), null, ct);

    /// <summary>The board of one UTC day's rounds (<paramref name="day"/> as yyyy-MM-dd), of one tier or all.</summary>
    public Task<Leaderboard> DailyBoardAsync(string day, int? tier = null, CancellationToken ct = default) =>
        CallAsync<Leaderboard>(HttpMethod.Get, "v1/leaderboards/daily/" + Uri.EscapeDataString(day) + TierQuery(tier), null, ct);

    public Task<Leaderboard> AllTimeBoardAsync(int? tier = null, CancellationToken ct = default) =>
        CallAsync<Leaderboard>(HttpMethod.Get, "v1/leaderboards/alltime" + TierQuery(tier), null, ct);

    /// <summary>The league's health: the game version it plays its rounds in.</summary>
    public Task<LeagueHealth> HealthAsync(CancellationToken ct = default) =>
        SendAsync<LeagueHealth>(HttpMethod.Get, "health", null, auth: false, ct);

    /// <summary>A call of another part of the API (head to head, <see cref="HeadToHeadClient"/>) with this client's league, account and token.</summary>
    internal Task<T> CallForAsync<T>(HttpMethod method, string path, object? body, CancellationToken ct) => CallAsync<T>(method, path, body, ct);

    // ---- inside ----

    static string TierQuery(int? tier) => tier is { } t ? Inv($"?tier={t}") : "";

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    static Uri WithSlash(Uri u) => u.AbsoluteUri.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");

    /// <summary>A call with the token: registers first when this account has not been yet, and once more on a 401.</summary>
    async Task<T> CallAsync<T>(HttpMethod method, string path, object? body, CancellationToken ct)
    {
        await EnsureRegisteredAsync(ct).ConfigureAwait(false);
        try
        {
            return await SendAsync<T>(method, path, body, auth: true, ct).ConfigureAwait(false);
        }
        catch (LeagueException e) when (e.Status == HttpStatusCode.Unauthorized)
        {
            ForgetRegistration();
            await EnsureRegisteredAsync(ct).ConfigureAwait(false);
            return await SendAsync<T>(method, path, body, auth: true, ct).ConfigureAwait(false);
        }
    }

    /// <summary>The account's registration, made once (a failed one is tried again by the next call).</summary>
    Task EnsureRegisteredAsync(CancellationToken ct)
    {
        Task r;
        lock (gate)
        {
            if (registration is { IsFaulted: true } or { IsCanceled: true }) registration = null;
            r = registration ??= RegisterAsync(CancellationToken.None);
        }
        return r.WaitAsync(ct);
    }

    void ForgetRegistration()
    {
        lock (gate) registration = null;
    }

    async Task<T> SendAsync<T>(HttpMethod method, string path, object? body, bool auth, CancellationToken ct)
    {
        Uri baseAddress;
        try { baseAddress = await Located().WaitAsync(ct).ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            throw new LeagueException($"start {Where}", $"{Where} could not start ({e.Message.TrimEnd('.')})", inner: e);
        }
        var uri = new Uri(baseAddress, path);
        string tried = $"{method.Method} {uri}";
        using var request = new HttpRequestMessage(method, uri);
        if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Json);
        if (auth) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Account.Token);
        HttpResponseMessage response;
        try
        {
            response = await http.Value.SendAsync(request, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
        }
        catch (TaskCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new LeagueException(tried, Inv($"{tried}: no answer within {timeout.TotalSeconds:0} s"), inner: e);
        }
        catch (HttpRequestException e)
        {
            throw new LeagueException(tried, $"{tried}: {Describe(e)}", inner: e);
        }
        using (response)
        {
            if (response.IsSuccessStatusCode)
            {
                try
                {
                    var value = await response.Content.ReadFromJsonAsync<T>(Json, ct).ConfigureAwait(false);
                    return value ?? throw new LeagueException(tried, $"{tried}: the answer was empty", response.StatusCode);
                }
                catch (JsonException e)
                {
                    throw new LeagueException(tried, $"{tried}: the answer could not be read ({e.Message})", response.StatusCode, inner: e);
                }
                catch (HttpRequestException e)
                {
                    throw new LeagueException(tried, $"{tried}: {Describe(e)}", inner: e);
                }
            }
            throw await Problem(tried, response, ct).ConfigureAwait(false);
        }
    }

    static string Describe(HttpRequestException e)
    {
        var inner = e.InnerException?.Message;
        return string.IsNullOrWhiteSpace(inner) || e.Message.Contains(inner, StringComparison.Ordinal) ? e.Message.TrimEnd('.') : $"{e.Message.TrimEnd('.')} ({inner.TrimEnd('.')})";
    }

    /// <summary>An error answer as its problem body says it (RFC 7807), or its status alone when it has none.</summary>
    static async Task<LeagueException> Problem(string tried, HttpResponseMessage response, CancellationToken ct)
    {
        string? title = null, detail = null;
        var errors = new Dictionary<string, string[]>();
        try
        {
            var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            if (text.Length > 0)
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    if (root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String) title = t.GetString();
                    if (root.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String) detail = d.GetString();
                    if (root.TryGetProperty("errors", out var es) && es.ValueKind == JsonValueKind.Object)
                        foreach (var field in es.EnumerateObject())
                            errors[field.Name] = field.Value.ValueKind == JsonValueKind.Array
                                ? field.Value.EnumerateArray().Where(v => v.ValueKind == JsonValueKind.String).Select(v => v.GetString()!).ToArray()
                                : field.Value.ValueKind == JsonValueKind.String ? new[] { field.Value.GetString()! } : Array.Empty<string>();
                }
            }
        }
        catch (Exception e) when (e is JsonException or HttpRequestException) { }
        int code = (int)response.StatusCode;
        var said = detail ?? title ?? response.ReasonPhrase ?? "error";
        return new LeagueException(tried, Inv($"{tried}: {code} {said}"), response.StatusCode, title, detail, errors);
    }

    public void Dispose()
    {
        if (http.IsValueCreated) http.Value.Dispose();
    }
}

/// <summary>The league's health answer.</summary>
public sealed record LeagueHealth(string Status, string? GameVersion);
