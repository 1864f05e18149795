/*
 * Turns a bearer token into a signed-in player and answers 401 when a call that needs one has
 * none. The handler checks the token's form, looks up the stored hash by player id, and on a match
 * issues a principal whose only claim is that id. The extension methods at the end read the claim
 * back for endpoints and rate limits. Authentication must run before the rate limiter, which
 * counts by player id when there is one and by address otherwise.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Pool.League.Api;
using Pool.League.Data;

namespace Pool.League.Http;

/// <summary>
/// The league's bearer tokens: <c>Authorization: Bearer &lt;playerId&gt;.&lt;secret&gt;</c>. The secret is hashed and
/// compared with the stored hash in fixed time; the token itself is never logged nor kept.
/// </summary>
public sealed class TokenAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, LeagueDb db, IProblemDetailsService problems)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "LeagueToken";

    /// <summary>A hash no secret has, compared against when the player is unknown, so an unknown id costs what a wrong secret does.</summary>
    const string NoHash = "0000000000000000000000000000000000000000000000000000000000000000";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        // No header is no result rather than a failure, so a later challenge falls back on its
        // general text instead of a failure's message.
        if (string.IsNullOrEmpty(header)) return AuthenticateResult.NoResult();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return AuthenticateResult.Fail("the Authorization header is not a bearer token");
        var token = header.AsSpan(7).Trim();
        // The first dot splits the token: "p1.ab.cd" gives the id "p1" and the secret part
        // "ab.cd".
        int dot = token.IndexOf('.');
        if (dot < 0) return AuthenticateResult.Fail("the token is not of the form <playerId>.<secret>");
        string id = token[..dot].ToString();
        // Both halves are checked before the database is opened, so a malformed token costs no
        // query.
        if (!Credentials.IsPlayerId(id) || !Credentials.TryReadSecret(token[(dot + 1)..].ToString(), out var secret))
            return AuthenticateResult.Fail("the token is not of the form <playerId>.<secret>");

        // A database error is not caught here: it leaves the handler for Faults, which answers
        // 503, so an outage does not read as a bad token.
        await using var c = await db.OpenAsync(Context.RequestAborted);
        var stored = await c.SingleAsync("SELECT secret_hash FROM players WHERE id = @id", null, r => r.GetString(0), Context.RequestAborted, ("@id", id));
        bool known = stored is not null;
        // Matches stands first so that it runs for an unknown id too; testing known first would
        // skip the comparison.
        if (!Credentials.Matches(secret, stored ?? NoHash) || !known) return AuthenticateResult.Fail("the token is not a registered player's");
        // Naming an authentication type is what makes IsAuthenticated true, which IdOrNull depends
        // on.
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, id)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        // Reuses the result already reached for this request, so the challenge can give the
        // failure's reason without a second lookup.
        var result = await HandleAuthenticateOnceSafeAsync();
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        await problems.WriteAsync(new ProblemDetailsContext
        {
            HttpContext = Context,
            ProblemDetails =
            {
                Status = StatusCodes.Status401Unauthorized,
                Title = "Unauthorized",
                Detail = result.Failure?.Message ?? "this call needs Authorization: Bearer <playerId>.<secret>",
            },
        });
    }
}

public static class Players
{
    /// <summary>The signed-in player's id (the endpoint requires a token, so there is one).</summary>
    public static string Id(this ClaimsPrincipal user) =>
        user.FindFirstValue(ClaimTypes.NameIdentifier) ?? throw new InvalidOperationException("no player signed in");

    /// <summary>
    /// Null for an anonymous caller, where Id throws; for code that also runs without a token, such
    /// as the rate limits.
    /// </summary>
    public static string? IdOrNull(this ClaimsPrincipal user) =>
        user.Identity?.IsAuthenticated == true ? user.FindFirstValue(ClaimTypes.NameIdentifier) : null;
}
