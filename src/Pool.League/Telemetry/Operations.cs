using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Pool.Game.Replay;
using Pool.League.Data;

namespace Pool.League.Telemetry;

/// <summary>
/// What an operator watches the league by: the log's format, and the figures on <see cref="MetricsPath"/> in
/// Prometheus's text format (the framework's requests by route and status, and <see cref="LeagueMetrics"/>).
/// </summary>
public static class Operations
{
    public const string MetricsPath = "/metrics";

    /// <summary>The endpoint whose answers are counted as submissions' outcomes.</summary>
    const string SubmitEndpoint = "submit";

    /// <summary>The service name the figures are exported under (on target_info).</summary>
    const string ServiceName = "baize-league";

    /// <summary>The log's format and the services behind the figures, before the host is built.</summary>
    public static WebApplicationBuilder AddLeagueOperations(this WebApplicationBuilder builder, LeagueOptions options)
    {
        if (options.LogFormat == LogFormat.Json)
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddConsole(o => o.FormatterName = JsonLines.FormatterName);
            builder.Logging.AddConsoleFormatter<JsonLines, ConsoleFormatterOptions>();
        }
        builder.Services.AddSingleton<LeagueMetrics>();
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService(ServiceName, serviceVersion: BuildVersion.Current, autoGenerateServiceInstanceId: false))
            .WithMetrics(m => m
                .AddAspNetCoreInstrumentation()
                .AddMeter(LeagueMetrics.MeterName)
                // Read by an operator's scraper now and then, never by players: each read is a fresh one.
                .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        return builder;
    }

    /// <summary>
    /// Counts the submissions' outcomes and serves /metrics to <see cref="LeagueOptions.MetricsReaders"/> alone (to
    /// anyone else it is not there: 404). Called first on the built app, so that an answer from a limit or a fault
    /// is counted too. /metrics is under no rate limit and out of the API document: it is the operator's, not a
    /// player's.
    /// </summary>
    public static WebApplication UseLeagueOperations(this WebApplication app, LeagueOptions options)
    {
        var metrics = app.Services.GetRequiredService<LeagueMetrics>();
        var db = app.Services.GetRequiredService<LeagueDb>();
        app.Use(async (context, next) =>
        {
            bool submit = HttpMethods.IsPost(context.Request.Method) && context.GetEndpoint()?.Metadata.GetMetadata<IEndpointNameMetadata>()?.EndpointName == SubmitEndpoint;
            try { await next(context); }
            catch when (submit)
            {
                metrics.Submission(StatusCodes.Status500InternalServerError);
                throw;
            }
            if (submit) metrics.Submission(context.Response.StatusCode);
        });
        app.MapPrometheusScrapingEndpoint(MetricsPath, meterProvider: null, configureBranchedPipeline: branch => branch.Use(async (context, next) =>
        {
            if (!MayRead(options.MetricsReaders, context.Connection.RemoteIpAddress))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound; // the status pages give it its problem body
                return;
            }
            await metrics.ReadQueueAsync(db, options.Clock, context.RequestAborted);
            await next(context);
        }), optionsName: null).DisableRateLimiting().ExcludeFromDescription();
        return app;
    }

    /// <summary>
    /// Whether a request from <paramref name="client"/> may read the figures. The client is the one a trusted proxy
    /// forwarded, when there is one: a player's request through a proxy on this machine is the player's, not
    /// loopback's.
    /// </summary>
    internal static bool MayRead(IReadOnlyList<IPNetwork> readers, IPAddress? client)
    {
        if (client is null) return false;
        if (client.IsIPv4MappedToIPv6) client = client.MapToIPv4();
        foreach (var network in readers)
            if (network.Contains(client)) return true;
        return false;
    }
}
