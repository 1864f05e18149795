using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Pool.League.Http;

/// <summary>
/// What a request that failed is answered. A database that is down, failing or full is the league's to mend, not
/// the caller's: 503 with Retry-After, and a body that says so without a word of where the database is (the log
/// has the detail). A query or route value that is not of its type is 400 naming the value, not the body.
/// </summary>
public sealed partial class Faults(LeagueOptions options, IProblemDetailsService problems, ILogger<Faults> log) : IExceptionHandler
{
    public const string DatabaseDown = "the league's database is not available just now";

    /// <summary>Whether <paramref name="e"/> (or what it wraps) is the database failing: an error of its driver, or a timeout reaching it.</summary>
    public static bool IsDatabase(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is DbException or TimeoutException) return true;
            if (e is AggregateException a && a.InnerExceptions.Any(IsDatabase)) return true;
        }
        return false;
    }

    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception e, CancellationToken ct)
    {
        if (IsDatabase(e))
        {
            Log(context, e);
            return await Unavailable(context, problems, options, DatabaseDown);
        }
        if (e is BadHttpRequestException bad)
        {
            context.Response.StatusCode = bad.StatusCode;
            return await problems.TryWriteAsync(new ProblemDetailsContext
            {
                HttpContext = context,
                ProblemDetails = { Status = bad.StatusCode, Detail = bad.StatusCode == StatusCodes.Status400BadRequest ? ParameterDetail(bad.Message) : null },
            });
        }
        return false;
    }

    long lastLogged = long.MinValue;
    int unlogged;

    /// <summary>
    /// A database down for seconds fails thousands of requests alike: the first is logged with its detail, then one a
    /// second with the count of those in between, so the log says what happened without drowning in it.
    /// </summary>
    void Log(HttpContext context, Exception e)
    {
        long now = Environment.TickCount64, last = Interlocked.Read(ref lastLogged);
        if ((last != long.MinValue && now - last < 1000) || Interlocked.CompareExchange(ref lastLogged, now, last) != last)
        {
            Interlocked.Increment(ref unlogged);
            return;
        }
        log.LogWarning(e, "Database fault on {Method} {Path}, answered 503 ({Unlogged} more since the last of these lines)",
            context.Request.Method, context.Request.Path, Interlocked.Exchange(ref unlogged, 0));
    }

    /// <summary>Writes the 503 of a database that is not there for us, with the Retry-After of <see cref="LeagueOptions.FaultRetryAfter"/>.</summary>
    public static async Task<bool> Unavailable(HttpContext context, IProblemDetailsService problems, LeagueOptions options, string detail)
    {
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = RetryAfterSeconds(options).ToString(CultureInfo.InvariantCulture);
        return await problems.TryWriteAsync(new ProblemDetailsContext
        {
            HttpContext = context,
            ProblemDetails = { Status = StatusCodes.Status503ServiceUnavailable, Title = "Service Unavailable", Detail = $"{detail}; try again in {RetryAfterSeconds(options)} s" },
        });
    }

    public static int RetryAfterSeconds(LeagueOptions options) => Math.Max(1, (int)Math.Ceiling(options.FaultRetryAfter.TotalSeconds));

    // The framework says which value failed only in its message: "Failed to bind parameter "long? chatAfter" from "x"."
    [GeneratedRegex("^(?:Failed to bind parameter|Required parameter) \"(?<type>[^\"]+) (?<name>\\w+)\" (?:from \"|was not provided from (?:query string|route))")]
    private static partial Regex BoundValue();

    /// <summary>The detail of a 400 the framework raised: the query or route value it could not read, or null (the body's word, said elsewhere).</summary>
    internal static string? ParameterDetail(string message)
    {
        var m = BoundValue().Match(message);
        if (!m.Success) return null;
        string type = m.Groups["type"].Value.TrimEnd('?');
        if (type.StartsWith("Nullable<", StringComparison.Ordinal)) type = type[9..^1];
        string kind = type switch
        {
            "int" or "long" or "short" or "Int32" or "Int64" or "Int16" => "a whole number",
            "bool" or "Boolean" => "true or false",
            _ => "a " + type,
        };
        return message.StartsWith("Required", StringComparison.Ordinal)
            ? $"the parameter '{m.Groups["name"].Value}' is required"
            : $"the parameter '{m.Groups["name"].Value}' must be {kind}";
    }
}
