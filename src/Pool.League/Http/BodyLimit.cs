using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Pool.League.Http;

/// <summary>
/// Refuses a request body over the limit with 413 before any of it is parsed: at once when its Content-Length says
/// so, else once that many bytes have come in. The body is read here (it is small) so every server the app runs on,
/// Kestrel or a test host, keeps the same limit. A body sent without a length that runs over is read on to its end
/// (up to <see cref="HardLimitFactor"/> times the limit, where Kestrel cuts the connection) so the client, still
/// sending, gets to read the 413.
/// </summary>
public sealed class BodyLimit(RequestDelegate next, long limit)
{
    public const int HardLimitFactor = 4;

    public async Task InvokeAsync(HttpContext context, IProblemDetailsService problems)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } max) max.MaxRequestBodySize = limit * HardLimitFactor;
        var request = context.Request;
        if (request.ContentLength > limit)
        {
            await TooLarge(context, problems);
            return;
        }
        if ((HttpMethods.IsPost(request.Method) || HttpMethods.IsPut(request.Method)) && request.ContentLength is not 0)
        {
            var copy = new MemoryStream();
            var buffer = new byte[16 * 1024];
            try
            {
                int n;
                while ((n = await request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
                {
                    if (copy.Length + n > limit)
                    {
                        long seen = copy.Length + n;
                        while (seen <= limit * HardLimitFactor && (n = await request.Body.ReadAsync(buffer, context.RequestAborted)) > 0) seen += n;
                        await TooLarge(context, problems);
                        return;
                    }
                    copy.Write(buffer, 0, n);
                }
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                await TooLarge(context, problems);
                return;
            }
            copy.Position = 0;
            request.Body = copy;
        }
        await next(context);
    }

    async Task TooLarge(HttpContext context, IProblemDetailsService problems)
    {
        context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        await problems.WriteAsync(new ProblemDetailsContext
        {
            HttpContext = context,
            ProblemDetails = { Status = 413, Title = "Payload Too Large", Detail = $"the request body is over the limit of {limit} bytes" },
        });
    }
}
