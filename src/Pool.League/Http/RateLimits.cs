using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Pool.League.Http;

/// <summary>
/// Rate limits per player (by the token's player id), or per client address for a call without a valid token: one
/// on every call, a tighter one on handing in matches, and registration's own per address (a crowd of new players
/// behind one address is not held up by the anonymous traffic, nor the other way round). The address is the
/// client's as a trusted proxy forwarded it (<see cref="LeagueOptions.TrustedProxies"/>), else the connection's.
/// Over a limit: 429 with Retry-After. /health is under none: a load balancer's checks must not use up anyone's.
/// </summary>
public static class RateLimits
{
    public const string Submissions = "submissions";
    public const string Registrations = "registrations";
    public const string FriendCodes = "friendCodes";

    public static IServiceCollection AddLeagueRateLimits(this IServiceCollection services, LeagueOptions o)
    {
        services.AddRateLimiter(r =>
        {
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                context.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == Registrations
                    ? RateLimitPartition.GetNoLimiter("registration")
                    : Partition(context, o, o.RequestsPerWindow));
            r.AddPolicy(Submissions, context => Partition(context, o, o.SubmissionsPerWindow));
            r.AddPolicy(FriendCodes, context => Window("friend codes " + (context.User.IdOrNull() ?? Address(context)), o.FriendCodesPerWindow, o));
            r.AddPolicy(Registrations, context => Window("registration " + Address(context), o.RegistrationsPerWindow ?? o.AnonymousRequestsPerWindow, o));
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

    static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    static RateLimitPartition<string> Partition(HttpContext context, LeagueOptions o, int playerLimit)
    {
        var player = context.User.IdOrNull();
        return player is not null ? Window("player " + player, playerLimit, o) : Window("address " + Address(context), o.AnonymousRequestsPerWindow, o);
    }

    static RateLimitPartition<string> Window(string key, int limit, LeagueOptions o) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, limit),
            Window = o.RateWindow,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}
