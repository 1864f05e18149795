/*
 * Starts a server for each test case, registers one player and sends requests that are broken in
 * one way each, as that player where the request brings no token of its own. The theory covers
 * query values and JSON bodies, and checks the status, the media type and the wording of the
 * detail. The last test covers headers that are too large, at two sizes: one the server answers
 * itself and one that Kestrel turns away first.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Pool.League.Tests;

/// <summary>
/// Requests the server cannot read, over real HTTP on loopback (Kestrel's own limits in play): each answered with
/// a problem body that says which part is wrong, a query value as a query value, not as a body.
/// </summary>
public sealed class MalformedRequestTests : IAsyncLifetime
{
    readonly string folder = Directory.CreateTempSubdirectory("baize-league-malformed-").FullName;
    RunningLeague? league;
    HttpClient? http;

    public async Task InitializeAsync()
    {
        // Header limits are left at their defaults, which the last test relies on when it expects
        // 16384 in the answer.
        league = await LeagueServer.StartAsync(new LeagueOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Database = Path.Combine(folder, "league.db"),
            Workers = 1,
            VerifierCommand = LeagueApp.Worker,
            ConfigureBuilder = b => b.Logging.SetMinimumLevel(LogLevel.Warning),
        });
        http = new HttpClient { BaseAddress = league.BaseAddress };
        var id = Guid.NewGuid().ToString("N");
        var secret = Pool.League.Api.Credentials.ToText(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        // Registration comes first and is checked here, so a broken setup fails at this point and
        // not as a puzzling 401 in a case.
        var registered = await http.PostAsync("/v1/players", new StringContent(JsonSerializer.Serialize(new { playerId = id, secret }), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.Created, registered.StatusCode);
        // The token is the player id and the secret joined by a dot. As a default header it goes
        // with each later request of this client that does not set its own Authorization.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", $"{id}.{secret}");
    }

    public async Task DisposeAsync()
    {
        http?.Dispose();
        if (league is not null) await league.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The columns are method, URL, body, expected status and a piece of the expected detail. A
    /// null body sends no content; an empty string sends content of zero length marked as JSON,
    /// which must be refused just like the cut-off object.
    /// </summary>
    public static TheoryData<string, string, string?, HttpStatusCode, string> Cases => new()
    {
        { "GET", "/v1/h2h/pairings/1?chatAfter=x", null, HttpStatusCode.BadRequest, "the parameter 'chatAfter' must be a whole number" },
        { "GET", "/v1/leaderboards/alltime?tier=top", null, HttpStatusCode.BadRequest, "the parameter 'tier' must be a whole number" },
        { "GET", "/v1/leaderboards/daily/2026-03-14?tier=1.5", null, HttpStatusCode.BadRequest, "the parameter 'tier' must be a whole number" },
        { "PUT", "/v1/players/me/name", "{\"name\":", HttpStatusCode.BadRequest, "its body must be the JSON object the API describes" },
        { "PUT", "/v1/players/me/name", "", HttpStatusCode.BadRequest, "its body must be the JSON object the API describes" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_request_that_cannot_be_read_is_told_which_part(string method, string url, string? body, HttpStatusCode status, string detail)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), url) { Content = body is null ? null : new StringContent(body, Encoding.UTF8, "application/json") };
        using var r = await http!.SendAsync(request);
        string text = await r.Content.ReadAsStringAsync();
        // Asserted through a message so that a wrong status shows the server's answer too.
        Assert.True(r.StatusCode == status, $"{(int)r.StatusCode} {text}");
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        Assert.Contains(detail, JsonDocument.Parse(text).RootElement.GetProperty("detail").GetString(), StringComparison.Ordinal);
        // With no body sent, the answer must not mention one, or the caller would look for the
        // fault in the wrong place.
        if (body is null) Assert.DoesNotContain("body", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Headers_over_the_limit_get_431_with_a_problem_body_up_to_where_Kestrel_cuts_them_off()
    {
        using var large = new HttpRequestMessage(HttpMethod.Get, "/v1/players/me");
        // 20 * 1024 is 20480 characters, over the server's 16384 but still within what Kestrel
        // lets through, so the server writes the problem body. This header takes the place of the
        // client's default token.
        large.Headers.TryAddWithoutValidation("Authorization", "Bearer " + new string('a', 20 * 1024));
        using var r = await http!.SendAsync(large);
        Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        Assert.Contains("at most 16384", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Past Kestrel's own limit the server never sees the request: Kestrel's bare 431 is all there is.
        using var client = new HttpClient { BaseAddress = league!.BaseAddress };
        using var huge = new HttpRequestMessage(HttpMethod.Get, "/v1/players/me");
        // 80 * 1024 is 81920 characters, enough for Kestrel to refuse the request while reading
        // it. Only the status is checked afterwards, since there is no problem body to read.
        huge.Headers.TryAddWithoutValidation("Authorization", "Bearer " + new string('a', 80 * 1024));
        using var cut = await client.SendAsync(huge);
        Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, cut.StatusCode);
    }
}
