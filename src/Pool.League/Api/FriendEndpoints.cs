/*
 * Serves the friends part of the league's HTTP API: friend codes, friendships, presence, and
 * invites that become live pairings. The handlers share no state but the database; those that add,
 * invite, accept or decline work in one write transaction, so a refusal returned before the commit
 * leaves nothing changed. Invites are read through InvitesAsync as a Row; Refusal then decides
 * whether one can still be answered, and Shown which state the player sees. An update marks an
 * invite replaced, accepted or declined, while expiry is worked out from the clock on reading.
 * Friendship is checked when inviting and again when accepting.
 */
using System.Data.Common;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Pool.Game.League;
using Pool.League.Data;
using Pool.League.Http;

namespace Pool.League.Api;

/// <summary>
/// Friends and invites. A player's friend code is made on the first look at its friends; adding a friend's code
/// makes the friendship both ways at once. The friends poll is also the player's presence: a game that polls is
/// online, and so is one playing or searching head to head. An invite waits <see cref="LeagueOptions.InviteLifetime"/>
/// for the friend; accepting it makes a live pairing of the two in the same transaction, which the inviter's game
/// finds on its next poll. Only friends invite each other, and only the invited player answers.
/// </summary>
public static class FriendEndpoints
{
    /// <summary>Highest table number an invite names (the game has a handful).</summary>
    public const int MaxTable = 15;

    public static void Map(RouteGroupBuilder root)
    {
        // The empty prefix adds nothing to the paths; the group exists to put one tag on the
        // routes below.
        var f = root.MapGroup("").WithTags("friends");
        f.MapGet("/friends", Friends).WithName("friends")
            .WithSummary("The player's friend code, friends (online, playing), invites waiting for it and invites it sent; also its presence");
        // A hit returns another player's id and name, so this route carries its own rate limit on
        // how often codes can be tried.
        f.MapPost("/friends", Add).WithName("addFriend").RequireRateLimiting(RateLimits.FriendCodes)
            .WithSummary("Adds the player with this friend code as a friend, both ways").Fails(StatusCodes.Status404NotFound, StatusCodes.Status429TooManyRequests);
        f.MapPost("/invites", Invite).WithName("invite").WithSummary("Invites a friend to a match on a table; it waits a minute")
            .Fails(StatusCodes.Status403Forbidden);
        // With the long constraint, an id that is not a number matches no route and never reaches
        // the handler.
        f.MapGet("/invites/{inviteId:long}", GetInvite).WithName("inviteState").WithSummary("An invite the player sent or was sent")
            .Fails(StatusCodes.Status404NotFound);
        // 404 means the invite is not addressed to this player, 409 that it was answered or
        // replaced before, 410 that its time ran out.
        f.MapPost("/invites/{inviteId:long}/accept", Accept).WithName("acceptInvite").WithSummary("Accepts an invite: the two are paired for a live match")
            .Fails(StatusCodes.Status404NotFound, StatusCodes.Status409Conflict, StatusCodes.Status410Gone);
        f.MapPost("/invites/{inviteId:long}/decline", Decline).WithName("declineInvite").WithSummary("Not now: the inviter is told")
            .Fails(StatusCodes.Status404NotFound, StatusCodes.Status409Conflict);
    }

    static ProblemHttpResult Forbidden(string detail) => TypedResults.Problem(detail, statusCode: StatusCodes.Status403Forbidden, title: "Forbidden");

    static ProblemHttpResult Gone(string detail) => TypedResults.Problem(detail, statusCode: StatusCodes.Status410Gone, title: "Gone");

    static async Task<Ok<FriendsInfo>> Friends(ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        string me = user.Id();
        // Stored times count milliseconds, which is why the windows below are subtracted as
        // TotalMilliseconds.
        long now = Times.ToStored(Times.Now(options.Clock));
        await using var c = await db.OpenAsync(ct);
        string code = await CodeOfAsync(c, me, ct);
        // A poll every few seconds would be a write every few seconds a player: the row is touched once a tenth of the window.
        long touchBefore = now - (long)options.FriendPresence.TotalMilliseconds / 10;
        // The WHERE turns the upsert into no write while the row is recent enough. The stored time
        // can therefore lag the last poll by up to a tenth of the window, and a player who stops
        // polling may look offline after nine tenths of it.
        await c.ExecAsync("INSERT INTO presence (player_id, seen) VALUES (@me, @now) ON CONFLICT (player_id) DO UPDATE SET seen = excluded.seen WHERE presence.seen < @before", null, ct,
            ("@me", me), ("@now", now), ("@before", touchBefore));

        // Two windows apply: a poll or a queue entry counts as online within FriendPresence, a
        // seat in a match within HeadToHeadPresence.
        long fresh = now - (long)options.FriendPresence.TotalMilliseconds;
        long playing = now - (long)options.HeadToHeadPresence.TotalMilliseconds;
        // MAX over no rows gives NULL, so each friend comes back as one row even without presence,
        // queue entry or seat, and the reader tests for NULL first. Any one of the three makes the
        // friend online; the last is also the pairing being played, counted only while the seat is
        // not left, not finished and seen lately.
        var friends = await c.QueryAsync(
            """
            SELECT f.friend_id, p.name,
                (SELECT MAX(seen) FROM presence WHERE player_id = f.friend_id),
                (SELECT MAX(seen) FROM h2h_queue WHERE player_id = f.friend_id),
                (SELECT MAX(t.pairing_id) FROM h2h_seats t JOIN h2h_pairings k ON k.id = t.pairing_id
                    WHERE t.player_id = f.friend_id AND t.left_at IS NULL AND t.finished = 0 AND t.seen >= @playing AND k.kind = @live)
            FROM friendships f JOIN players p ON p.id = f.friend_id
            WHERE f.player_id = @me ORDER BY f.since, f.friend_id
            """, null, r => new FriendInfo(r.GetString(0), r.TextOrNull(1),
                (!r.IsDBNull(2) && r.Long(2) >= fresh) || (!r.IsDBNull(3) && r.Long(3) >= fresh) || !r.IsDBNull(4),
                r.IsDBNull(4) ? null : r.Long(4)), ct,
            ("@me", me), ("@playing", playing), ("@live", PairingKind.Live));
        // Those for the player still waiting, and those it sent lately, in one query.
        var both = await InvitesAsync(c, null,
            "((i.to_id = @me AND i.state = @waiting AND i.expires > @now) OR (i.from_id = @me AND (i.expires > @now OR i.answered > @recent)))", ct,
            ("@me", me), ("@waiting", InviteState.Waiting), ("@now", now), ("@recent", now - (long)options.InviteLifetime.TotalMilliseconds));
        // The query returns both directions mixed, so each list picks its own side by ToId or
        // FromId.
        var invites = both.Where(i => i.Info.ToId == me && i.Info.State == InviteState.Waiting && Times.ToStored(i.Info.Expires) > now).Select(i => Shown(i, now)).ToArray();
        // Answered invites stay here for one lifetime after the answer, so that the inviter's poll
        // can see it. With a lifetime of 60 s, an invite accepted at second 50 is listed until
        // second 110, though it would have expired at 60.
        var sent = both.Where(i => i.Info.FromId == me).Select(i => Shown(i, now)).ToArray();
        return TypedResults.Ok(new FriendsInfo(FriendCode.Show(code), friends, invites, sent));
    }

    /// <summary>The player's friend code, made now if it has none (a new code that is taken already is drawn again).</summary>
    static async Task<string> CodeOfAsync(DbConnection c, string me, CancellationToken ct)
    {
        // Each pass reads before it inserts, so the code returned is the one stored, not the one
        // just drawn. Passes 0 to 7 may insert; the ninth only reads the result of the eighth and
        // then gives up.
        for (int attempt = 0; ; attempt++)
        {
            var code = (await c.QueryAsync("SELECT code FROM friend_codes WHERE player_id = @me", null, r => r.GetString(0), ct, ("@me", me))).FirstOrDefault();
            if (code is not null) return code;
            if (attempt >= 8) throw new InvalidOperationException("no free friend code was drawn in 8 tries");
            try
            {
                // Two first polls at once can both get here. The conflict on player_id is ignored,
                // and the next read returns whichever code was stored first. A clash on the code
                // itself is thrown instead. No transaction is passed, because on PostgreSQL a
                // failed statement would make the rest of one unusable.
                await c.ExecAsync("INSERT INTO friend_codes (player_id, code) VALUES (@me, @code) ON CONFLICT (player_id) DO NOTHING", null, ct, ("@me", me), ("@code", FriendCode.New()));
            }
            catch (DbException e) when (IsUniqueViolation(e)) { } // the code drawn is another player's: draw again
        }
    }

    /// <summary>
    /// 23505 is PostgreSQL's unique violation; 19 is SQLite's general code for a failed constraint.
    /// Other database errors pass through the caller's filter and end the request.
    /// </summary>
    static bool IsUniqueViolation(DbException e) =>
        e is Npgsql.PostgresException { SqlState: "23505" } || e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 };

    static async Task<Results<Created<FriendInfo>, Ok<FriendInfo>, ValidationProblem, ProblemHttpResult>> Add(
        AddFriendRequest body, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        // Normalize gives null for text that is not a code; its result is what the lookup below
        // compares with the stored codes.
        if (FriendCode.Normalize(body.Code) is not { } code)
            return TypedResults.ValidationProblem(new Dictionary<string, string[]> { ["code"] = [$"a friend code is {FriendCode.Length} of {FriendCode.Alphabet}, as \"ABCD-EFGH\""] });
        string me = user.Id();
        long now = Times.ToStored(Times.Now(options.Clock));
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        var found = await c.SingleAsync("SELECT k.player_id, p.name FROM friend_codes k JOIN players p ON p.id = k.player_id WHERE k.code = @code", tx,
            r => new { Id = r.GetString(0), Name = r.TextOrNull(1) }, ct, ("@code", code));
        if (found is null) return Problems.NotFound($"no player has the friend code {FriendCode.Show(code)}");
        // Refusing this also keeps a player from inviting itself, since an invite needs a
        // friendship row.
        if (found.Id == me) return Problems.BadRequest("that is your own friend code: give it to a friend to add you");
        int added = 0;
        // One row is written for each direction, because the friends list and FriendsAsync look up
        // one direction only. Adding an existing friend inserts nothing and leaves its since, and
        // so its place in the list, as it was.
        foreach (var (a, b) in new[] { (me, found.Id), (found.Id, me) })
            added += await c.ExecAsync("INSERT INTO friendships (player_id, friend_id, since) VALUES (@a, @b, @now) ON CONFLICT (player_id, friend_id) DO NOTHING", tx, ct,
                ("@a", a), ("@b", b), ("@now", now));
        await tx.CommitAsync(ct);
        var info = new FriendInfo(found.Id, found.Name, false, null);
        // Two new rows give 201; a repeat adds 0 and gives 200 with the same body, so a client may
        // retry. Online is reported as false here without a look at presence; the next friends
        // poll tells.
        return added > 0 ? TypedResults.Created((string?)null, info) : TypedResults.Ok(info);
    }

    /// <summary>
    /// One direction is enough, as Add writes both rows in one transaction. No row comes back as
    /// null, which means not friends.
    /// </summary>
    internal static async Task<bool> FriendsAsync(DbConnection c, DbTransaction? tx, string a, string b, CancellationToken ct) =>
        await c.LongAsync("SELECT 1 FROM friendships WHERE player_id = @a AND friend_id = @b", tx, ct, ("@a", a), ("@b", b)) is not null;

    static async Task<Results<Created<InviteInfo>, ValidationProblem, ProblemHttpResult>> Invite(
        InviteRequest body, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        // Errors are gathered by field, so the caller learns of every bad value in one reply and
        // no connection is opened for a bad request.
        var errors = new Dictionary<string, string[]>();
        if (!Credentials.IsPlayerId(body.FriendId)) errors["friendId"] = ["a player id"];
        if (body.Table is < 0 or > MaxTable) errors["table"] = [$"a table number, 0 to {MaxTable}"];
        if (body.Tier < 0 || body.Tier >= options.TierCount) errors["tier"] = [$"a rule tier, 0 to {options.TierCount - 1}"];
        if (body.Stake < 0) errors["stake"] = ["a stake is 0 or more coins"];
        if (body.Avatar is < 0 or > HeadToHeadEndpoints.MaxAvatar) errors["avatar"] = [$"an avatar number, 0 to {HeadToHeadEndpoints.MaxAvatar}"];
        if (errors.Count > 0) return TypedResults.ValidationProblem(errors);
        string me = user.Id();
        long now = Times.ToStored(Times.Now(options.Clock));
        await using var c = await db.OpenAsync(ct);
        // Replacing the old invite and inserting the new one commit together: if the insert fails,
        // the earlier invite still waits.
        await using var tx = await db.BeginWriteAsync(c, ct);
        if (!await FriendsAsync(c, tx, me, body.FriendId, ct)) return Forbidden("you can invite only your friends: that player is not one of them");
        // One invite waits from a player to a friend: a new one takes the place of the one before.
        await c.ExecAsync("UPDATE invites SET state = @replaced, answered = @now WHERE from_id = @me AND to_id = @friend AND state = @waiting", tx, ct,
            ("@replaced", InviteState.Replaced), ("@now", now), ("@me", me), ("@friend", body.FriendId), ("@waiting", InviteState.Waiting));
        // The expiry is stored with the row, so a later change of InviteLifetime does not move it.
        // An invite going the other way between the same two players is left alone and can wait
        // beside this one.
        long id = await c.LongAsync(
            """
            INSERT INTO invites (from_id, to_id, table_number, tier, stake, from_avatar, created, expires, state)
            VALUES (@me, @friend, @table, @tier, @stake, @avatar, @now, @expires, @waiting) RETURNING id
            """, tx, ct, ("@me", me), ("@friend", body.FriendId), ("@table", (long)body.Table), ("@tier", (long)body.Tier), ("@stake", (long)body.Stake),
            ("@avatar", (long)body.Avatar), ("@now", now), ("@expires", now + (long)options.InviteLifetime.TotalMilliseconds), ("@waiting", InviteState.Waiting))
            ?? throw new InvalidOperationException("no invite id came back");
        // Read back inside the transaction to get both players' names in the same shape as the
        // other replies.
        var made = (await InvitesAsync(c, tx, "i.id = @id", ct, ("@id", id))).Single();
        await tx.CommitAsync(ct);
        // The path is written out in full, so it must be kept in step with the prefix of the root
        // group.
        return TypedResults.Created($"/v1/invites/{id}", Shown(made, now));
    }

    static async Task<Results<Ok<InviteInfo>, ProblemHttpResult>> GetInvite(long inviteId, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        string me = user.Id();
        await using var c = await db.OpenAsync(ct);
        // Both players may look, and an invite between others gives the same 404 as one that does
        // not exist.
        var found = (await InvitesAsync(c, null, "i.id = @id AND (i.from_id = @me OR i.to_id = @me)", ct, ("@id", inviteId), ("@me", me))).FirstOrDefault();
        return found is null ? Problems.NotFound($"invite {inviteId} is not one of yours") : TypedResults.Ok(Shown(found, Times.ToStored(Times.Now(options.Clock))));
    }

    static async Task<Results<Ok<InviteInfo>, ValidationProblem, ProblemHttpResult>> Accept(
        long inviteId, InviteAnswer body, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        if (body.Avatar is < 0 or > HeadToHeadEndpoints.MaxAvatar)
            return TypedResults.ValidationProblem(new Dictionary<string, string[]> { ["avatar"] = [$"an avatar number, 0 to {HeadToHeadEndpoints.MaxAvatar}"] });
        string me = user.Id();
        long now = Times.ToStored(Times.Now(options.Clock));
        await using var c = await db.OpenAsync(ct);
        // The check, the new pairing and the update of the invite belong to one transaction:
        // without it a failure halfway could leave a pairing that no invite points to.
        await using var tx = await db.BeginWriteAsync(c, ct);
        // The invite (its row locked on PostgreSQL: two answers at once pair once) and whether the two are friends, in one query.
        var invite = (await InvitesAsync(c, tx, "i.id = @id AND i.to_id = @me", ct, db.Dialect == Dialect.Postgres ? " FOR UPDATE OF i" : "", ("@id", inviteId), ("@me", me))).FirstOrDefault();
        if (invite is null) return Problems.NotFound($"invite {inviteId} is not one for you");
        // This has to follow the locked read: a second accept then finds the state already changed
        // and gets a conflict instead of a second pairing.
        if (Refusal(invite.Info, now) is { } refused) return refused;
        if (!invite.Friends) return Forbidden("that player is no longer one of your friends");
        // The order is fixed by the ids: the pairing needs the round's, and the seats need both.
        // The tier is also passed wrapped to 0 to 2, so tier 4 gives 1.
        long round = await HeadToHeadEndpoints.NewRoundAsync(c, tx, invite.Info.Tier, RandomNumberGenerator.GetInt32(int.MaxValue), invite.Info.Tier % 3, now, ct);
        long pairing = await HeadToHeadEndpoints.NewPairingAsync(c, tx, round, PairingKind.Live, invite.Info.Stake, null, now, ct);
        // The inviter's avatar was kept with the invite, as the inviter is not part of this
        // request; the accepting player's comes in the body.
        await HeadToHeadEndpoints.SeatAsync(c, tx, pairing, round, invite.Info.FromId, invite.FromAvatar, now, ct);
        await HeadToHeadEndpoints.SeatAsync(c, tx, pairing, round, me, body.Avatar, now, ct);
        // Storing the pairing id on the invite is what lets the inviter's next poll find the
        // match.
        await c.ExecAsync("UPDATE invites SET state = @accepted, pairing_id = @p, answered = @now WHERE id = @id", tx, ct,
            ("@accepted", InviteState.Accepted), ("@p", pairing), ("@now", now), ("@id", inviteId));
        await tx.CommitAsync(ct);
        // The reply is the row as read before the update, with the two changed fields set by hand;
        // a further column changed above would have to be set here too.
        return TypedResults.Ok(invite.Info with { State = InviteState.Accepted, PairingId = pairing });
    }

    static async Task<Results<Ok<InviteInfo>, ProblemHttpResult>> Decline(long inviteId, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        string me = user.Id();
        long now = Times.ToStored(Times.Now(options.Clock));
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        // Matching on to_id means that the inviter gets a 404 here. Friendship is not looked at,
        // so an invite can be declined after the friendship has ended.
        var invite = (await InvitesAsync(c, tx, "i.id = @id AND i.to_id = @me", ct, ("@id", inviteId), ("@me", me))).FirstOrDefault();
        if (invite is null) return Problems.NotFound($"invite {inviteId} is not one for you");
        if (Refusal(invite.Info, now) is { } refused) return refused;
        await c.ExecAsync("UPDATE invites SET state = @declined, answered = @now WHERE id = @id", tx, ct, ("@declined", InviteState.Declined), ("@now", now), ("@id", inviteId));
        await tx.CommitAsync(ct);
        return TypedResults.Ok(invite.Info with { State = InviteState.Declined });
    }

    /// <summary>Why an invite can no longer be answered, or null while it waits.</summary>
    static ProblemHttpResult? Refusal(InviteInfo i, long now) =>
        i.State != InviteState.Waiting ? Problems.Conflict($"invite {i.InviteId} was {i.State} already")
        : Times.ToStored(i.Expires) <= now ? Gone($"invite {i.InviteId} has expired: ask your friend for a new one")
        : null;

    /// <summary>An invite as kept: what the players see of it, the inviter's avatar, and whether the two are friends.</summary>
    sealed record Row(InviteInfo Info, int FromAvatar, bool Friends);

    /// <summary>A waiting invite past its time is shown as expired (nothing needs to rewrite it).</summary>
    static InviteInfo Shown(Row r, long now) =>
        r.Info.State == InviteState.Waiting && Times.ToStored(r.Info.Expires) <= now ? r.Info with { State = InviteState.Expired } : r.Info;

    /// <summary>
    /// Plain reads come through here with no locking clause; a string straight after the token
    /// selects the overload below.
    /// </summary>
    static Task<List<Row>> InvitesAsync(DbConnection c, DbTransaction? tx, string where, CancellationToken ct, params (string, object?)[] parameters) =>
        InvitesAsync(c, tx, where, ct, "", parameters);

    /// <summary>
    /// The where and locking texts go into the SQL as they are, so pass fixed text only and give
    /// values as parameters. Conditions may use the aliases i, pf and pt. The reader goes by column
    /// position, so the SELECT list and the Row construction must change together. Locking comes
    /// after ORDER BY, and "OF i" limits it to the invite, leaving the joined player rows unlocked.
    /// </summary>
    static Task<List<Row>> InvitesAsync(DbConnection c, DbTransaction? tx, string where, CancellationToken ct, string locking, params (string, object?)[] parameters) => c.QueryAsync(
        $"""
        SELECT i.id, i.from_id, pf.name, i.to_id, pt.name, i.table_number, i.tier, i.stake, i.state, i.expires, i.pairing_id, i.from_avatar,
            CASE WHEN EXISTS (SELECT 1 FROM friendships f WHERE f.player_id = i.to_id AND f.friend_id = i.from_id) THEN 1 ELSE 0 END
        FROM invites i JOIN players pf ON pf.id = i.from_id JOIN players pt ON pt.id = i.to_id
        WHERE {where} ORDER BY i.id{locking}
        """, tx, r => new Row(new InviteInfo(r.Long(0), r.GetString(1), r.TextOrNull(2), r.GetString(3), r.TextOrNull(4), r.Int(5), r.Int(6), r.Int(7), r.GetString(8),
            r.Time(9), r.IsDBNull(10) ? null : r.Long(10)), r.Int(11), r.Long(12) != 0), ct, parameters);
}
