using Microsoft.AspNetCore.Http;

namespace Pool.League.Http;

/// <summary>
/// Refuses a request whose headers run over the limit with 431 and a problem body. Kestrel's own limit is set well
/// above this one (<see cref="HardLimitFactor"/> times) because Kestrel answers its refusals with no body at all;
/// past that, its bare 431 is all a client gets.
/// </summary>
public sealed class HeaderLimit(RequestDelegate next, int limit)
{
    public const int HardLimitFactor = 4;

    public async Task InvokeAsync(HttpContext context, IProblemDetailsService problems)
    {
        long size = 0;
        foreach (var (name, values) in context.Request.Headers)
        {
            size += name.Length + 4; // ": " and the line's end
            foreach (var v in values) size += v?.Length ?? 0;
        }
        if (size <= limit)
        {
            await next(context);
            return;
        }
        context.Response.StatusCode = StatusCodes.Status431RequestHeaderFieldsTooLarge;
        await problems.WriteAsync(new ProblemDetailsContext
        {
            HttpContext = context,
            ProblemDetails =
            {
                Status = StatusCodes.Status431RequestHeaderFieldsTooLarge,
                Title = "Request Header Fields Too Large",
                Detail = $"the request's headers are {size} bytes; at most {limit}",
            },
        });
    }
}
