using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.HttpOverrides;
using System.Text.Encodings.Web;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pool.Game.Replay;
using Pool.League.Api;
using Pool.League.Data;
using Pool.League.Http;
using Pool.League.Telemetry;
using Pool.League.Verification;

namespace Pool.League;

/// <summary>
/// The league server, as a library: the standalone program and the game (on loopback, beside its own data) both
/// start it from <see cref="LeagueOptions"/>.
/// </summary>
public static class LeagueServer
{
    /// <summary>Starts a server: its database brought up to date, listening, verifying in the background.</summary>
    public static async Task<RunningLeague> StartAsync(LeagueOptions options, CancellationToken ct = default)
    {
        var app = await BuildAsync(options, ct);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new RunningLeague(app);
    }

    /// <summary>The server's app, not started: its database is brought up to date first.</summary>
    public static async Task<WebApplication> BuildAsync(LeagueOptions options, CancellationToken ct = default)
    {
        if (options.TierCount is < 1 or > RecordingFormat.MaxTier + 1) throw new ArgumentException($"a league has 1 to {RecordingFormat.MaxTier + 1} rule tiers, not {options.TierCount}");
        if (options.RegistrationsPerWindow is < 1) throw new ArgumentException($"registrations per window must be 1 or more, not {options.RegistrationsPerWindow}");
        if (options.FaultRetryAfter <= TimeSpan.Zero) throw new ArgumentException("the Retry-After of a database fault must be over zero");
        if (options.MaxRequestHeaders is < 1024 or > 1024 * 1024) throw new ArgumentException($"the request headers' limit is 1 KiB to 1 MiB, not {options.MaxRequestHeaders} bytes");
        if (options.HeadToHeadPresence <= TimeSpan.Zero || options.HeadToHeadGrace < options.HeadToHeadPresence)
            throw new ArgumentException($"a head-to-head grace ({options.HeadToHeadGrace}) is at least the presence window ({options.HeadToHeadPresence}), which is more than zero");
        if (!(options.HeadToHeadRatingWindow >= 0) || options.HeadToHeadAnyRatingAfter < TimeSpan.Zero)
            throw new ArgumentException($"the rating window is 0 or more points ({options.HeadToHeadRatingWindow}), and opens to anyone after 0 s or more ({options.HeadToHeadAnyRatingAfter})");
        if (!(options.RatingBoardDeviation > 0)) throw new ArgumentException($"the board's deviation limit is over zero, not {options.RatingBoardDeviation}");
        if (options.FriendPresence <= TimeSpan.Zero || options.InviteLifetime <= TimeSpan.Zero)
            throw new ArgumentException($"a friend's presence window ({options.FriendPresence}) and an invite's lifetime ({options.InviteLifetime}) are more than zero");
        if (options.FriendCodesPerWindow is < 1) throw new ArgumentException($"friend codes tried per window must be 1 or more, not {options.FriendCodesPerWindow}");
        var db = LeagueDb.Open(options.Database, options.DataFolder);
        try
        {
            await Migrations.ApplyAsync(db, options.Clock, ct);
            await HeadToHeadEndpoints.MarkStartAsync(db, options.Clock, ct);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxRequestBody * BodyLimit.HardLimitFactor; // the body limit itself is BodyLimit's
            k.Limits.MaxRequestHeadersTotalSize = options.MaxRequestHeaders * HeaderLimit.HardLimitFactor; // the limit itself is HeaderLimit's
            k.AddServerHeader = false;
        });
        // Every request at Information is noise on a busy server; the league's own lines, its start and warnings stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(options.Clock);
        services.AddSingleton(_ => db);
        services.AddExceptionHandler<Faults>();
        // A query value the framework cannot read reaches Faults, which names it (its own 400 would say nothing).
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        if (options.TrustedProxies.Count > 0)
            services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // Only the proxies named: out of the box loopback is trusted, and a proxy on the same machine as a
                // client would then let that client name any address it liked.
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var network in options.TrustedProxies) o.KnownIPNetworks.Add(network);
                o.ForwardLimit = null; // through every trusted proxy of a chain, back to the first address that is not one
            });
        services.AddProblemDetails(o => o.CustomizeProblemDetails = p => p.ProblemDetails.Detail ??= p.ProblemDetails.Status switch
        {
            // A field refused: its reasons are the detail (a player's game shows it as it is), not a word on the form.
            StatusCodes.Status400BadRequest when p.ProblemDetails is HttpValidationProblemDetails { Errors.Count: > 0 } v =>
                string.Join(" ", v.Errors.SelectMany(e => e.Value)),
            StatusCodes.Status400BadRequest => "the request is not of the form this call takes (its body must be the JSON object the API describes)",
            StatusCodes.Status404NotFound => "there is nothing at this address",
            StatusCodes.Status405MethodNotAllowed => "this address does not take this method",
            StatusCodes.Status415UnsupportedMediaType => "the body must be application/json",
            StatusCodes.Status500InternalServerError => "the server failed on this request",
            _ => null,
        });
        // The core of authentication alone: the full AddAuthentication brings data protection (for cookies), which
        // would make and keep keys the league never uses.
        services.AddAuthenticationCore(o =>
        {
            o.AddScheme<TokenAuthentication>(TokenAuthentication.SchemeName, null);
            o.DefaultScheme = TokenAuthentication.SchemeName;
        });
        services.AddOptions<AuthenticationSchemeOptions>(TokenAuthentication.SchemeName);
        services.TryAddSingleton(UrlEncoder.Default);
        services.AddAuthorization();
        services.AddLeagueRateLimits(options);
        services.AddOpenApi(ApiDocument.Describe);
        services.AddSingleton<VerificationService>();
        services.AddHostedService(sp => sp.GetRequiredService<VerificationService>());
        builder.AddLeagueOperations(options);
        options.ConfigureBuilder?.Invoke(builder);

        var app = builder.Build();
        app.UseLeagueOperations(options);
        app.Logger.LogInformation("League database: {Database}, schema version {Version}", db.Describe(), Migrations.Latest);
        app.UseMiddleware<HeaderLimit>(options.MaxRequestHeaders);
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseAuthentication();
        app.UseRateLimiter();
        app.UseMiddleware<BodyLimit>(options.MaxRequestBody);
        app.UseAuthorization();

        app.MapOpenApi();
        app.MapGet("/health", Health).WithTags("health").WithName("health").DisableRateLimiting()
            .WithSummary("The server is up, and its database answers and takes a write").Fails(StatusCodes.Status503ServiceUnavailable);
        var v1 = app.MapGroup("/v1").RequireAuthorization().Fails(StatusCodes.Status503ServiceUnavailable);
        PlayerEndpoints.Map(v1);
        RoundEndpoints.Map(v1);
        SubmissionEndpoints.Map(v1);
        LeaderboardEndpoints.Map(v1);
        HeadToHeadEndpoints.Map(v1);
        RatingEndpoints.Map(v1);
        FriendEndpoints.Map(v1);
        WatchEndpoints.Map(v1);
        return app;
    }

    /// <summary>
    /// The server is up, and which build of the game it verifies with: a match is verified only when the game that
    /// played it is of this release and build (<see cref="GameVersion"/> is the two together, as a recording names it).
    /// </summary>
    public sealed record HealthInfo(string Status, string GameVersion, string Release, string Build)
    {
        public static HealthInfo Ok { get; } = new("ok", BuildVersion.Current, Pool.Game.GameInfo.Version, BuildVersion.Current[(BuildVersion.Current.IndexOf('+') + 1)..]);
    }

    /// <summary>How long the health check waits on the database before it calls it not answering.</summary>
    static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Ok only when the database answers a read and commits a write (a disk that is full still answers reads). A 503
    /// says which of the two failed, never where the database is: that goes to the log.
    /// </summary>
    static async Task<Results<Ok<HealthInfo>, ProblemHttpResult>> Health(LeagueDb db, LeagueOptions options, HttpContext context, ILogger<RunningLeague> log, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(HealthTimeout);
        string part = "database: not answering";
        try
        {
            await using var c = await db.OpenAsync(timeout.Token);
            await Migrations.VersionAsync(c, timeout.Token);
            part = "database: answers but does not take writes";
            await c.ExecAsync("UPDATE health_checks SET checked = @now WHERE id = 1", null, timeout.Token, ("@now", Times.ToStored(Times.Now(options.Clock))));
        }
        catch (Exception e) when (Faults.IsDatabase(e) || (e is OperationCanceledException && !ct.IsCancellationRequested))
        {
            log.LogWarning(e, "Health: {Part}", part);
            context.Response.Headers.RetryAfter = Faults.RetryAfterSeconds(options).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return TypedResults.Problem(part, statusCode: StatusCodes.Status503ServiceUnavailable, title: "Service Unavailable");
        }
        return TypedResults.Ok(HealthInfo.Ok);
    }
}

/// <summary>A started league server.</summary>
public sealed class RunningLeague : IAsyncDisposable
{
    internal RunningLeague(WebApplication app)
    {
        App = app;
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        Addresses = bound.Select(a => new Uri(a)).ToArray();
        BaseAddress = Addresses.Count > 0 ? Addresses[0] : new Uri("http://localhost/");
    }

    public WebApplication App { get; }

    /// <summary>Where it listens (the first address; with port 0 asked for, the port the system gave).</summary>
    public Uri BaseAddress { get; }

    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>Stops listening, lets the requests in flight finish and stops the verification workers.</summary>
    public Task StopAsync(CancellationToken ct = default) => App.StopAsync(ct);

    /// <summary>Completes when the server is asked to stop (Ctrl+C, SIGTERM) and has stopped.</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => App.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}
