/*
 * Extension methods make the friend and invite calls as a given player, and the abstract test
 * class uses them to follow codes, friendships, presence and invites from both players' sides.
 * Some helpers return the raw response, for tests that expect a refusal; others assert success and
 * return the parsed answer. The tests of a class share one server and one clock through the
 * fixture, so each test registers its own players and moves the clock only forward. Two small
 * classes at the end run the same tests on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Net.Http.Json;
using Pool.Game.League;

namespace Pool.League.Tests;

/// <summary>A player's friends and invites calls, as the game makes them.</summary>
public static class FriendCalls
{
    /// <summary>
    /// More than a read: the server takes it as a poll, and it makes the caller show as online to
    /// friends for a while. Tests of presence depend on who called it last.
    /// </summary>
    public static Task<FriendsInfo> FriendsAsync(this TestPlayer p) => p.GetAsync<FriendsInfo>("/v1/friends");

    /// <summary>
    /// Returns the raw response, since refusals are tested as well as successes. Each call counts
    /// against the caller's hourly limit on codes.
    /// </summary>
    public static Task<HttpResponseMessage> AddFriendAsync(this TestPlayer p, string code) =>
        p.Http.PostAsJsonAsync("/v1/friends", new AddFriendRequest(code), LeagueApp.Json);

    /// <summary>Makes the two friends (b adds a's code).</summary>
    public static async Task BefriendAsync(this TestPlayer a, TestPlayer b)
    {
        // Fetching the code is a poll by a, while b only posts, so afterwards a has been seen
        // online and b has not. It also uses up one of b's three tries.
        var r = await b.AddFriendAsync((await a.FriendsAsync()).Code);
        Assert.True(r.IsSuccessStatusCode, $"add friend: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
    }

    /// <summary>
    /// The default avatar is 4 here and 6 in AcceptAsync, so a test can tell which side's avatar it
    /// is looking at.
    /// </summary>
    public static Task<HttpResponseMessage> InviteAsync(this TestPlayer p, string friend, int table = 0, int tier = 0, int stake = 0, int avatar = 4) =>
        p.Http.PostAsJsonAsync("/v1/invites", new InviteRequest(friend, table, tier, stake, avatar), LeagueApp.Json);

    /// <summary>
    /// For tests that need the invite to succeed: anything but 201 fails here with the server's
    /// answer in the message.
    /// </summary>
    public static async Task<InviteInfo> InvitedAsync(this TestPlayer p, string friend, int table = 0, int tier = 0, int stake = 0)
    {
        var r = await p.InviteAsync(friend, table, tier, stake);
        Assert.True(r.StatusCode == HttpStatusCode.Created, $"invite: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<InviteInfo>(LeagueApp.Json))!;
    }

    public static Task<HttpResponseMessage> AcceptAsync(this TestPlayer p, long invite, int avatar = 6) =>
        p.Http.PostAsJsonAsync($"/v1/invites/{invite}/accept", new InviteAnswer(avatar), LeagueApp.Json);

    /// <summary>
    /// The status is checked before the body is parsed, so an unexpected problem body is shown in
    /// the failure and not misread as a T.
    /// </summary>
    public static async Task<T> ReadAsync<T>(this HttpResponseMessage r, HttpStatusCode expected)
    {
        Assert.True(r.StatusCode == expected, $"{(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}, not {(int)expected}");
        return (await r.Content.ReadFromJsonAsync<T>(LeagueApp.Json))!;
    }

    /// <summary>A problem body's status and detail.</summary>
    public static async Task<(HttpStatusCode Status, string Detail)> ProblemAsync(this HttpResponseMessage r)
    {
        // Checked first, so a bare error without a problem body fails here rather than at the
        // missing detail.
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        var body = await r.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>(LeagueApp.Json);
        return (r.StatusCode, body.GetProperty("detail").GetString()!);
    }
}

/// <summary>A server that takes three friend codes a player an hour.</summary>
public sealed class FriendsFixture<TDb> : LeagueFixture<TDb> where TDb : TestDatabase, new()
{
    /// <summary>
    /// Equals the number of bad codes tried in the test of refusals, whose fourth try must be over
    /// the limit.
    /// </summary>
    public const int CodesPerWindow = 3;

    protected override LeagueOptions Options(string database) => base.Options(database) with { FriendCodesPerWindow = CodesPerWindow };
}

/// <summary>
/// Friend codes, friendships, presence and invites on a server of their own (SQLite, PostgreSQL) with a clock the
/// tests move.
/// </summary>
public abstract class FriendTests<TDb>(FriendsFixture<TDb> league) : IClassFixture<FriendsFixture<TDb>> where TDb : TestDatabase, new()
{
    /// <summary>
    /// Shared by the tests of the class, with whatever players and friendships earlier ones left,
    /// so assertions keep to the players a test has made itself.
    /// </summary>
    LeagueApp Server => league.Server;

    [BackendFact]
    public async Task A_friend_code_is_eight_unambiguous_signs_in_two_groups_and_adding_it_in_any_form_makes_friends_on_both_sides()
    {
        var ada = await Server.NewPlayerAsync("Ada");
        var bea = await Server.NewPlayerAsync("Bea");
        string code = (await ada.FriendsAsync()).Code;
        // The 29 signs leave out 0 and 1 and the letters I, L, O, U and V.
        Assert.Matches("^[23456789ABCDEFGHJKMNPQRSTWXYZ]{4}-[23456789ABCDEFGHJKMNPQRSTWXYZ]{4}$", code);
        Assert.Equal(code, (await ada.FriendsAsync()).Code); // kept, not drawn anew
        Assert.NotEqual(code, (await bea.FriendsAsync()).Code);

        // A leading space, no hyphen and lower case, all at once: the server has to tidy the code
        // before looking it up.
        var added = await (await bea.AddFriendAsync(" " + code.Replace("-", "").ToLowerInvariant())).ReadAsync<FriendInfo>(HttpStatusCode.Created);
        Assert.Equal((ada.Id, "Ada"), (added.PlayerId, added.Name));
        // Adding a friend again is not an error: it gives 200 where the first time gave 201, and
        // the list below still holds Ada once.
        Assert.Equal(HttpStatusCode.OK, (await bea.AddFriendAsync(code)).StatusCode); // friends already
        Assert.Equal([ada.Id], (await bea.FriendsAsync()).Friends.Select(f => f.PlayerId));
        // Ada added nobody; Bea's one call must have made the friendship for both.
        var adaSees = Assert.Single((await ada.FriendsAsync()).Friends);
        Assert.Equal((bea.Id, "Bea", true), (adaSees.PlayerId, adaSees.Name, adaSees.Online)); // Bea's game polled just now
    }

    [BackendFact]
    public async Task A_code_nobody_has_ones_own_and_malformed_ones_are_refused_with_problem_bodies_and_tries_are_limited()
    {
        var guesser = await Server.NewPlayerAsync();
        string own = (await guesser.FriendsAsync()).Code;
        // A well-formed code without an owner, the player's own, and one made of signs no code
        // contains. Only the first is 404; the others are bad requests.
        var cases = new (string Code, HttpStatusCode Status, string Says)[]
        {
            ("2222-2222", HttpStatusCode.NotFound, "no player has the friend code 2222-2222"),
            (own, HttpStatusCode.BadRequest, "your own friend code"),
            ("OOOO-1111", HttpStatusCode.BadRequest, "a friend code is 8 of"),
        };
        foreach (var (code, status, says) in cases)
        {
            var (got, detail) = await (await guesser.AddFriendAsync(code)).ProblemAsync();
            Assert.Equal(status, got);
            Assert.Contains(says, detail);
        }
        // Every try counts, found or not: the next is over the limit, and says when to come back.
        var over = await guesser.AddFriendAsync("3333-3333");
        // The fourth try within the hour. The code is well formed, so without the limit it would
        // be looked up and give 404.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await over.ProblemAsync()).Status);
        Assert.NotNull(over.Headers.RetryAfter);
        Assert.Empty((await guesser.FriendsAsync()).Friends);
    }

    [BackendFact]
    public async Task A_friend_is_online_while_its_game_polls_or_plays_and_its_live_match_is_named_for_watching()
    {
        var me = await Server.NewPlayerAsync();
        var friend = await Server.NewPlayerAsync();
        await me.BefriendAsync(friend);
        // At this point the friend has only registered and posted a code.
        Assert.False(Assert.Single((await me.FriendsAsync()).Friends).Online); // adding a code is no poll
        await friend.FriendsAsync();
        Assert.True(Assert.Single((await me.FriendsAsync()).Friends).Online);
        // Twenty-one seconds without a poll are enough for the friend to go offline.
        league.Clock.Advance(TimeSpan.FromSeconds(21));
        var quiet = Assert.Single((await me.FriendsAsync()).Friends);
        Assert.Equal((false, (long?)null), (quiet.Online, quiet.Playing));

        // Playing head to head against someone else: online, and the match is there to watch.
        var rival = await Server.NewPlayerAsync();
        // The rival becomes a friend first, because invites are taken only between friends.
        await friend.BefriendAsync(rival);
        var invite = await friend.InvitedAsync(rival.Id);
        var pairing = (await (await rival.AcceptAsync(invite.InviteId)).ReadAsync<InviteInfo>(HttpStatusCode.OK)).PairingId;
        // Makes the polls from setting up the match stale, so only the progress report that
        // follows can put the friend online.
        league.Clock.Advance(TimeSpan.FromSeconds(21));
        await friend.ProgressAsync(pairing!.Value, score: 40, shots: 1, step: 300);
        var playing = Assert.Single((await me.FriendsAsync()).Friends);
        Assert.Equal((true, pairing), (playing.Online, playing.Playing));
        // Same score, shots and step as before; only the finished flag changes, so that is what
        // ends the watching.
        await friend.ProgressAsync(pairing.Value, score: 40, shots: 1, step: 300, finished: true);
        Assert.Null(Assert.Single((await me.FriendsAsync()).Friends).Playing); // over: nothing left to watch
    }

    [BackendFact]
    public async Task An_accepted_invite_pairs_the_two_friends_directly_and_the_inviter_learns_of_it()
    {
        var alice = await Server.NewPlayerAsync("Alice");
        var bob = await Server.NewPlayerAsync("Bob");
        await alice.BefriendAsync(bob);
        var sent = await alice.InvitedAsync(bob.Id, table: 0, tier: 1, stake: 500);
        // The expiry can be compared exactly because it is reckoned on the test's clock, which has
        // not been moved since the invite was sent.
        Assert.Equal((InviteState.Waiting, league.Clock.GetUtcNow().UtcDateTime.AddMinutes(1)), (sent.State, sent.Expires));

        var waiting = Assert.Single((await bob.FriendsAsync()).Invites);
        Assert.Equal((sent.InviteId, "Alice", 0, 1, 500), (waiting.InviteId, waiting.FromName, waiting.Table, waiting.Tier, waiting.Stake));
        var accepted = await (await bob.AcceptAsync(sent.InviteId, avatar: 6)).ReadAsync<InviteInfo>(HttpStatusCode.OK);
        Assert.Equal(InviteState.Accepted, accepted.State);
        long pairing = accepted.PairingId!.Value;

        // The inviter learns of the answer by polling: the invite in its Sent list changes state
        // and now carries the pairing id.
        var told = Assert.Single((await alice.FriendsAsync()).Sent, i => i.InviteId == sent.InviteId);
        Assert.Equal((InviteState.Accepted, (long?)pairing), (told.State, told.PairingId));
        var aliceSees = await alice.PairingAsync(pairing);
        var bobSees = await bob.PairingAsync(pairing);
        // Each player sees the other as opponent: Alice sees avatar 6, given when Bob accepted,
        // and Bob sees 4, sent with the invite. Tier and stake come from the invite, and the seed
        // must be the same for both.
        Assert.Equal((PairingKind.Live, bob.Id, "Bob", 6, 1, 500), (aliceSees.Kind, aliceSees.Opponent.PlayerId, aliceSees.Opponent.Name, aliceSees.Opponent.Avatar, aliceSees.Tier, aliceSees.Stake));
        Assert.Equal((alice.Id, 4, aliceSees.Seed), (bobSees.Opponent.PlayerId, bobSees.Opponent.Avatar, bobSees.Seed));
        Assert.Empty((await bob.FriendsAsync()).Invites);
        // The invite has left Bob's list, but its id is still known: a second accept is a
        // conflict, not a 404.
        Assert.Equal(HttpStatusCode.Conflict, (await (await bob.AcceptAsync(sent.InviteId)).ProblemAsync()).Status); // once
    }

    [BackendFact]
    public async Task Invites_only_go_between_friends_only_the_invited_answers_and_a_late_answer_finds_it_expired()
    {
        var alice = await Server.NewPlayerAsync("Alice");
        var bob = await Server.NewPlayerAsync("Bob");
        var stranger = await Server.NewPlayerAsync();
        await alice.BefriendAsync(bob);

        var (status, detail) = await (await stranger.InviteAsync(alice.Id)).ProblemAsync();
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("only your friends", detail);
        // Inviting oneself is refused in the same way as inviting a stranger.
        Assert.Equal(HttpStatusCode.Forbidden, (await (await alice.InviteAsync(alice.Id)).ProblemAsync()).Status);
        // Bob is a friend, so this refusal is about the tier alone: 3 is out of range.
        Assert.Equal(HttpStatusCode.BadRequest, (await alice.InviteAsync(bob.Id, tier: 3)).StatusCode);

        var invite = await alice.InvitedAsync(bob.Id);
        // To anyone but the invited player the invite does not exist: the answer is 404, not the
        // 403 given for sending to a stranger.
        Assert.Equal(HttpStatusCode.NotFound, (await (await stranger.AcceptAsync(invite.InviteId)).ProblemAsync()).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await (await alice.AcceptAsync(invite.InviteId)).ProblemAsync()).Status); // not one for the inviter

        // A new invite takes the place of the one before; Not now tells the inviter.
        var again = await alice.InvitedAsync(bob.Id, table: 2, tier: 2);
        // Only the newer invite is left in Bob's list, though he never answered the first.
        Assert.Equal([again.InviteId], (await bob.FriendsAsync()).Invites.Select(i => i.InviteId));
        Assert.Equal(InviteState.Declined, (await (await bob.Http.PostAsync($"/v1/invites/{again.InviteId}/decline", null)).ReadAsync<InviteInfo>(HttpStatusCode.OK)).State);
        // Alice reads the invite by its id, which still works after it has been answered.
        Assert.Equal(InviteState.Declined, (await alice.GetAsync<InviteInfo>($"/v1/invites/{again.InviteId}")).State);

        var late = await alice.InvitedAsync(bob.Id);
        // One second past the minute an invite lives.
        league.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Empty((await bob.FriendsAsync()).Invites);
        (status, detail) = await (await bob.AcceptAsync(late.InviteId)).ProblemAsync();
        // Expired is told apart from unknown: 410 with a reason, where an invite that is not the
        // caller's gives 404.
        Assert.Equal((HttpStatusCode.Gone, true), (status, detail.Contains("has expired")));
        // The inviter can still read it, now as expired and not as declined.
        Assert.Equal(InviteState.Expired, (await alice.GetAsync<InviteInfo>($"/v1/invites/{late.InviteId}")).State);
    }
}

/// <summary>
/// xUnit cannot run the abstract generic class itself; this class and the next each give it a
/// database and get a fixture, and so a server and clock, of their own.
/// </summary>
public sealed class FriendTestsOnSqlite(FriendsFixture<SqliteDatabase> league) : FriendTests<SqliteDatabase>(league);

public sealed class FriendTestsOnPostgres(FriendsFixture<PostgresDatabase> league) : FriendTests<PostgresDatabase>(league), IOnPostgres;
