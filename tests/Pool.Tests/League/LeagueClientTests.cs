using System.Net;
using Pool.Engine;
using Pool.Game.League;
using Pool.Tests.Prefs;

namespace Pool.Tests.League;

/// <summary>The game's client of the league, against a league on loopback.</summary>
public sealed class LeagueClientTests : IAsyncLifetime
{
    readonly TestLeague league = new();
    readonly LogCapture log = new();
    readonly LeagueAccount account = LeagueAccount.Create();
    LeagueClient client = null!;

    public async Task InitializeAsync()
    {
        await league.StartAsync();
        client = new LeagueClient(league.BaseAddress, account);
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await league.DisposeAsync();
        log.Dispose();
    }

    [Fact]
    public async Task The_account_is_registered_once_and_every_call_after_carries_its_token()
    {
        await client.MeAsync();
        await client.RoundsAsync();
        await client.SetNameAsync("Ada");
        var entry = await client.EnterAsync(TestLeague.RoundIdOf(1));
        await client.RoundBoardAsync(entry.RoundId);
        await Task.WhenAll(client.MeAsync(), client.AllTimeBoardAsync(1), client.DailyBoardAsync("2031-01-02", 1));

        var seen = league.Requests;
        var register = Assert.Single(seen, r => r.Path == "/v1/players");
        Assert.Same(register, seen[0]);
        Assert.Null(register.Authorization);
        Assert.Contains(account.Secret, register.Body);
        Assert.All(seen.Skip(1), r => Assert.Equal("Bearer " + account.PlayerId + "." + account.Secret, r.Authorization));
        Assert.Contains(seen, r => r.Path == "/v1/leaderboards/daily/2031-01-02?tier=1");
        Assert.Equal((1, 1, 7001), (entry.Tier, entry.TableLook, entry.Seed));
        Assert.Equal("Ada", (await client.MeAsync()).Name);
    }

    [Fact]
    public async Task A_league_that_no_longer_knows_the_player_is_told_again_and_the_call_goes_through()
    {
        await client.MeAsync();
        await league.StopAsync();
        await using var fresh = new TestLeague(league.Port); // the same address, nothing remembered
        await fresh.StartAsync();

        var me = await client.MeAsync();

        Assert.Equal(account.PlayerId, me.PlayerId);
        Assert.Equal(new[] { "GET /v1/players/me", "POST /v1/players", "GET /v1/players/me" }, fresh.Requests.Select(r => $"{r.Method} {r.Path}"));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("abcdefghijklmnopqrstu", false)] // 21
    [InlineData("Ada\u0007", false)]
    [InlineData("Ada\u2028Lovelace", false)]
    [InlineData("abcdefghijklmnopqrst", true)]  // 20
    [InlineData("  Ada  ", true)]
    public async Task A_name_the_league_refuses_comes_back_as_a_400_with_its_own_words(string name, bool taken)
    {
        if (taken)
        {
            Assert.Equal(name.Trim(), (await client.SetNameAsync(name)).Name);
            return;
        }
        var e = await Assert.ThrowsAsync<LeagueException>(() => client.SetNameAsync(name));
        Assert.Equal(HttpStatusCode.BadRequest, e.Status);
        Assert.False(e.Transient);
        Assert.Equal("A name is 1 to 20 printable characters.", e.Said);
        Assert.Null(league.NameOf(account.PlayerId));
    }

    [Fact]
    public async Task An_unreachable_league_is_one_exception_that_says_what_was_tried_and_never_the_secret()
    {
        await league.StopAsync();
        var e = await Assert.ThrowsAsync<LeagueException>(() => client.RoundsAsync());

        Assert.True(e.Unreachable && e.Transient);
        Assert.StartsWith($"POST {league.BaseAddress}v1/players: ", e.Message); // the registration goes first
        Assert.DoesNotContain(account.Secret, e.ToString());
        Assert.DoesNotContain(account.Secret, account.ToString());

        // Once the league is back the same client carries on.
        await league.StartAsync();
        Assert.Equal(3, (await client.RoundsAsync()).Count);
        Assert.DoesNotContain(log.Lines, l => l.text.Contains(account.Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void The_account_is_made_on_the_first_run_kept_in_the_prefs_file_and_the_same_on_the_next()
    {
        using var folder = new TempFolder();
        LeagueAccount first;
        using (var prefs = SqlitePrefsStore.Open(folder.File("prefs.db"))) first = LeagueAccount.LoadOrCreate(prefs);
        LeagueAccount again;
        using (var prefs = SqlitePrefsStore.Open(folder.File("prefs.db"))) again = LeagueAccount.LoadOrCreate(prefs);

        Assert.Equal(first, again);
        Assert.Matches("^[0-9a-f]{32}$", first.PlayerId);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", first.Secret);
        Assert.Equal(32, Convert.FromBase64String(first.Secret.Replace('-', '+').Replace('_', '/') + "=").Length);
        Assert.NotEqual(first, LeagueAccount.Create());
    }
}
