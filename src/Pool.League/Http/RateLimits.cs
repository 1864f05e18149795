using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Pool.League.Http;

/// <summary>
/// Rate limits per player (by the token's player id), or per remote address for a call without a valid token: one
/// on every call, and a tighter one on handing in matches. Over a limit: 429 with Retry-After.
/// </summary>
public static class RateLimits
{
    public const string Submissions = "submissions";

    public static IServiceCollection AddLeagueRateLimits(this IServiceCollection services, LeagueOptions o)
    {
        services.AddRateLimiter(r =>
        {
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context => Partition(context, o, o.RequestsPerWindow));
            r.AddPolicy(Submissions, context => Partition(context, o, o.SubmissionsPerWindow));
            r.OnRejected = async (rejected, ct) =>
            {
                var context = rejected.HttpContext;
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                int seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? (int)Math.Ceiling(after.TotalSeconds) : (int)Math.Ceiling(o.RateWindow.TotalSeconds);
                context.Response.Headers.RetryAfter = Math.Max(1, seconds).ToString(CultureInfo.InvariantCulture);
                var problems = context.RequestServices.GetRequiredService<IProblemDetailsService>();
                await problems.WriteAsync(new ProblemDetailsContext
                {
                    HttpContext = context,
                    ProblemDetails = { Status = 429, Title = "Too Many Requests", Detail = $"too many requests; try again in {Math.Max(1, seconds)} s" },
                });
            };
        });
        return services;
    }

    static RateLimitPartition<string> Partition(HttpContext context, LeagueOptions o, int playerLimit)
    {
        var player = context.User.IdOrNull();
        string key = player is not null ? "player " + player : "address " + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
        int limit = player is not null ? playerLimit : o.AnonymousRequestsPerWindow;
        return RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, limit),
            Window = o.RateWindow,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }
}
