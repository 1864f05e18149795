using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Pool.Game.League;

namespace Pool.League.Tests;

public abstract class PlayerTests<TDb>(LeagueFixture<TDb> league) : IClassFixture<LeagueFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    static string NewId() => Guid.NewGuid().ToString("N");
    static string NewSecret() => Pool.League.Api.Credentials.ToText(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    static async Task AssertProblem(HttpResponseMessage r, HttpStatusCode status, string what)
    {
        Assert.True(status == r.StatusCode, $"{what}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        using var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        Assert.Equal((int)status, body.RootElement.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrEmpty(body.RootElement.GetProperty("title").GetString()), what);
        Assert.False(string.IsNullOrEmpty(body.RootElement.GetProperty("detail").GetString()) && !body.RootElement.TryGetProperty("errors", out _), what);
    }

    [BackendFact]
    public async Task A_player_registers_once_and_again_with_its_secret_but_not_with_another()
    {
        string id = NewId(), secret = NewSecret();
        var first = await Server.Http.PostAsJsonAsync("/v1/players", new RegisterRequest(id, secret));
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        Assert.Equal(new PlayerInfo(id, null), await first.Content.ReadFromJsonAsync<PlayerInfo>());

        var again = await Server.Http.PostAsJsonAsync("/v1/players", new RegisterRequest(id, secret));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(new PlayerInfo(id, null), await again.Content.ReadFromJsonAsync<PlayerInfo>());

        await AssertProblem(await Server.Http.PostAsJsonAsync("/v1/players", new RegisterRequest(id, NewSecret())), HttpStatusCode.Conflict, "another secret");

        // Only the hash of the secret is kept.
        await using var c = await Server.Db.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT secret_hash FROM players";
        await using var rows = await cmd.ExecuteReaderAsync();
        while (await rows.ReadAsync()) Assert.DoesNotContain(secret, rows.GetString(0), StringComparison.Ordinal);
    }

    [BackendFact]
    public async Task Ids_and_secrets_of_another_form_are_refused()
    {
        string good = NewSecret();
        (string Id, string Secret, string Field)[] cases =
        [
            (NewId().ToUpperInvariant(), good, "playerId"),
            (Guid.NewGuid().ToString("D"), good, "playerId"),
            (NewId()[..31], good, "playerId"),
            ("", good, "playerId"),
            (NewId(), good[..42], "secret"),
            (NewId(), good + "A", "secret"),
            (NewId(), good.Replace(good[5], '+'), "secret"),
            (NewId(), new string('A', 42) + "B", "secret"), // unused low bits set: not a canonical spelling
            (NewId(), "", "secret"),
        ];
        foreach (var (id, secret, field) in cases)
        {
            var r = await Server.Http.PostAsJsonAsync("/v1/players", new RegisterRequest(id, secret));
            await AssertProblem(r, HttpStatusCode.BadRequest, $"{id} / {secret}");
            using var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            Assert.True(body.RootElement.GetProperty("errors").TryGetProperty(field, out _), $"{id} / {secret}: {body.RootElement}");
        }
        await AssertProblem(await Server.Http.PostAsync("/v1/players", new StringContent("{not json", System.Text.Encoding.UTF8, "application/json")), HttpStatusCode.BadRequest, "not JSON");
    }

    [BackendFact]
    public async Task Every_call_but_registering_needs_a_registered_players_token()
    {
        var player = await Server.NewPlayerAsync();
        var other = await Server.NewPlayerAsync();
        string?[] tokens =
        [
            null,
            "Basic " + Convert.ToBase64String("a:b"u8.ToArray()),
            "Bearer",
            "Bearer " + player.Id,
            "Bearer " + player.Id + "." + NewSecret(),       // wrong secret
            "Bearer " + NewId() + "." + player.Secret,       // unknown player
            "Bearer " + player.Id + "." + other.Secret,      // another player's secret
            "Bearer " + player.Id + "." + player.Secret[..42],
            "Bearer " + player.Id.ToUpperInvariant() + "." + player.Secret,
        ];
        string[] calls = ["GET /v1/players/me", "GET /v1/rounds", "POST /v1/rounds/1/entries", "GET /v1/submissions/1", "GET /v1/leaderboards/alltime"];
        foreach (var token in tokens)
            foreach (var call in calls)
            {
                var (method, url) = (call.Split(' ')[0], call.Split(' ')[1]);
                var request = new HttpRequestMessage(new HttpMethod(method), url);
                if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", token);
                var r = await Server.Http.SendAsync(request);
                await AssertProblem(r, HttpStatusCode.Unauthorized, $"{call} with {token ?? "no token"}");
                Assert.Contains("Bearer", r.Headers.WwwAuthenticate.ToString(), StringComparison.Ordinal);
            }
        var me = await player.GetAsync<PlayerInfo>("/v1/players/me");
        Assert.Equal(new PlayerInfo(player.Id, null), me);
    }

    [BackendFact]
    public async Task A_name_is_kept_trimmed_when_it_is_1_to_20_printable_characters()
    {
        var player = await Server.NewPlayerAsync();
        (string Name, string? Kept)[] cases =
        [
            ("Ann", "Ann"),
            ("  Ann  ", "Ann"),
            ("Zoë O'Brien-Smith", "Zoë O'Brien-Smith"),
            ("李小龙", "李小龙"),
            ("🎱 Eight", "🎱 Eight"),                 // an emoji is one character
            (new string('x', 20), new string('x', 20)),
            (new string('é', 19) + "🎱", new string('é', 19) + "🎱"),
            ("a  b", "a  b"),
            ("", null),
            ("   ", null),
            (new string('x', 21), null),
            ("tab\there", null),
            ("line\nbreak", null),
            ("bell\u0007", null),
            ("zero\u200Bwidth", null),                // a format character
            ("right\u202Eto left", null),
            ("soft\u00ADhyphen", null),
            ("lone \uD83C surrogate", null),
            ("lone \uDFB1 low", null),
            ("line\u2028separator", null),
            ("para\u2029graph", null),
            ("private\uE000use", null),
            ("nul\0", null),
        ];
        var failures = new List<string>();
        foreach (var (name, kept) in cases)
        {
            // Sent as written, every character outside printable ASCII as a \u escape (a lone surrogate too).
            var r = await player.Http.PutAsync("/v1/players/me/name", new StringContent($"{{\"name\":\"{Escape(name)}\"}}", System.Text.Encoding.UTF8, "application/json"));
            if (kept is null)
            {
                if (r.StatusCode != HttpStatusCode.BadRequest) failures.Add($"{Escape(name)}: {(int)r.StatusCode}, should be refused");
                else await AssertProblem(r, HttpStatusCode.BadRequest, Escape(name));
            }
            else if (r.StatusCode != HttpStatusCode.OK) failures.Add($"{Escape(name)}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            else if ((await r.Content.ReadFromJsonAsync<PlayerInfo>())!.Name != kept) failures.Add($"{Escape(name)}: kept otherwise");
            else if ((await player.GetAsync<PlayerInfo>("/v1/players/me")).Name != kept) failures.Add($"{Escape(name)}: read back otherwise");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [BackendFact]
    public async Task A_name_needs_something_to_see_and_a_name_of_fillers_blanks_or_format_characters_is_refused_saying_so()
    {
        var player = await Server.NewPlayerAsync();
        (string Name, bool Visible)[] cases =
        [
            ("Åsa Öberg", true),                       // accents, precomposed
            ("Zoe\u0301", true),                       // and combining: the mark sits on a letter
            ("김민준", true),
            ("さくら", true),
            ("🎱", true),                               // one emoji alone
            ("👍🏽", true),                              // an emoji and its skin tone
            ("?!", true),                              // punctuation alone
            ("€", true),
            ("7", true),
            ("\u3164Ann", true),                       // a filler beside a letter is only odd, not empty
            ("\u3164", false),                         // HANGUL FILLER
            ("\u3164\u3164\u3164", false),
            ("\u115F\u1160", false),                   // the Hangul choseong and jungseong fillers
            ("\uFFA0", false),                         // HALFWIDTH HANGUL FILLER
            ("\u2800\u2800", false),                   // BRAILLE PATTERN BLANK
            ("\u00A0\u2003\u3000", false),             // no-break, em and ideographic spaces
            ("\u200B", false),                         // zero-width space
            ("\u200C\u200D", false),                   // zero-width non-joiner and joiner
            ("\u200E\u200F\u202E", false),             // bidi marks and an override
            ("\u180E", false),                         // MONGOLIAN VOWEL SEPARATOR
            ("\u2060\uFEFF", false),                   // word joiner, zero-width no-break space
            ("\u00AD", false),                         // soft hyphen
            ("\u034F\uFE0F", false),                   // a grapheme joiner and a variation selector
            ("\u0301\u0301", false),                   // combining marks on nothing
            ("\u3164 \u2800 \u200B", false),           // every kind at once
        ];
        var failures = new List<string>();
        foreach (var (name, visible) in cases)
        {
            string escaped = Escape(name);
            var r = await player.Http.PutAsync("/v1/players/me/name", new StringContent($"{{\"name\":\"{escaped}\"}}", System.Text.Encoding.UTF8, "application/json"));
            if (visible)
            {
                if (r.StatusCode != HttpStatusCode.OK) failures.Add($"{escaped}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}, should be taken");
                continue;
            }
            if (r.StatusCode != HttpStatusCode.BadRequest) { failures.Add($"{escaped}: {(int)r.StatusCode}, should be refused"); continue; }
            await AssertProblem(r, HttpStatusCode.BadRequest, escaped);
            using var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            string said = body.RootElement.TryGetProperty("errors", out var errors) && errors.TryGetProperty("name", out var reasons) ? reasons[0].GetString() ?? "" : "";
            if (said != "a name needs at least one visible letter, digit or symbol") failures.Add($"{escaped}: refused saying \"{said}\"");
            // The detail says the same, for a client that shows only that (the game does).
            if (body.RootElement.GetProperty("detail").GetString() != said) failures.Add($"{escaped}: the detail is \"{body.RootElement.GetProperty("detail")}\"");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Refused names leave the last one taken.
        Assert.Equal("\u3164Ann", (await player.GetAsync<PlayerInfo>("/v1/players/me")).Name);
    }

    static string Escape(string s) => string.Concat(s.Select(c => c is < ' ' or > '~' or '"' or '\\' ? $"\\u{(int)c:x4}" : c.ToString()));
}

public sealed class PlayerTestsOnSqlite(LeagueFixture<SqliteDatabase> league) : PlayerTests<SqliteDatabase>(league);

public sealed class PlayerTestsOnPostgres(LeagueFixture<PostgresDatabase> league) : PlayerTests<PostgresDatabase>(league), IOnPostgres;
