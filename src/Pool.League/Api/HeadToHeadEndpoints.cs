using System.Data.Common;
using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Pool.Game.League;
using Pool.Game.Replay;
using Pool.Game.Table;
using Pool.League.Data;
using Pool.League.Http;
using Pool.League.Telemetry;
using Pool.League.Rating;

namespace Pool.League.Api;

/// <summary>
/// Head to head. Everything lives in the database, so any instance answers any call: a search is a row of the
/// queue, kept fresh by the game's polls; the poll that finds a partner (same stake tier, heard from lately) makes
/// the pairing for both in one transaction, with a round of its own (a fresh seed) and an entry for each; a search
/// that found nobody for <see cref="LeagueOptions.HeadToHeadGhostAfter"/> gets a ghost: a pairing on the seed of
/// another player's verified head-to-head run, whose score after each shot the verification kept. Each player's
/// progress report is its heartbeat: a player not heard from lately is shown to the opponent as having lost its
/// connection, and counts as gone only after a grace with nothing handed in. The match is handed in as an ordinary
/// submission of the seat's entry; the call that finds both sides decided compares the verified scores and keeps
/// the result, which every later call reads, so both players are told the same.
/// </summary>
public static partial class HeadToHeadEndpoints
{
    /// <summary>The day of a pairing's round: never a date, so no daily board or list of today's rounds has it.</summary>
    public const string DayPrefix = "h2h-";

    /// <summary>Highest avatar number taken (the game paints a few dozen).</summary>
    public const int MaxAvatar = 99;

    /// <summary>
    /// Web defaults match property names without regard to case. StateAsync reads the stored
    /// timelines with them.
    /// </summary>
    static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);

    public static void Map(RouteGroupBuilder root)
    {
        var h = root.MapGroup("/h2h").WithTags("head to head");
        h.MapPut("/queue", Queue).WithName("queue").WithSummary("Joins or stays in the queue of a stake tier (the same search key again is the same search); paired when an opponent or a ghost is found")
            .Fails(StatusCodes.Status404NotFound);
        h.MapDelete("/queue", LeaveQueue).WithName("leaveQueue").WithSummary("Leaves the queue (and a pairing just made by it)");
        h.MapGet("/pairings/{pairingId:long}", Get).WithName("pairing").WithSummary("One of the player's pairings: the match, the opponent, the chat after ?chatAfter=, the result once decided")
            .Fails(StatusCodes.Status404NotFound);
        h.MapPost("/pairings/{pairingId:long}/progress", Progress).WithName("progress").WithSummary("The player's score after its last shot; also its heartbeat. Answers the pairing")
            .Fails(StatusCodes.Status404NotFound);
        h.MapPost("/pairings/{pairingId:long}/chat", Chat).WithName("chat").WithSummary("Sends a chat phrase (by number) to the opponent")
            .Fails(StatusCodes.Status404NotFound, StatusCodes.Status409Conflict, StatusCodes.Status429TooManyRequests);
        h.MapPost("/pairings/{pairingId:long}/leave", LeavePairing).WithName("leavePairing").WithSummary("Leaves a pairing: the opponent is told, the player's match (if handed in) still counts")
            .Fails(StatusCodes.Status404NotFound);
    }

    sealed record QueueRow(string SearchKey, long Queued, long? PairingId, int Tier, int Stake, long? RematchOf, int Avatar);

    static async Task<Results<Ok<QueueInfo>, ValidationProblem, ProblemHttpResult>> Queue(
        QueueRequest body, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, LeagueMetrics metrics, CancellationToken ct)
    {
        var errors = new Dictionary<string, string[]>();
        if (body.Tier < 0 || body.Tier >= options.TierCount) errors["tier"] = [$"a rule tier, 0 to {options.TierCount - 1}"];
        if (body.Stake < 0) errors["stake"] = ["a stake is 0 or more coins"];
        if (body.Avatar is < 0 or > MaxAvatar) errors["avatar"] = [$"an avatar number, 0 to {MaxAvatar}"];
        if (!IdempotencyKey.IsValid(body.SearchKey)) errors["searchKey"] = ["8 to 64 of A-Z, a-z, 0-9, '_' and '-'"];
        if (body.RematchOf is <= 0) errors["rematchOf"] = ["a pairing id"];
        if (errors.Count > 0) return TypedResults.ValidationProblem(errors);

        string me = user.Id();
        long now = Times.ToStored(Times.Now(options.Clock));
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        string? wanted = null;
        if (body.RematchOf is { } previous)
        {
            var seats = await c.QueryAsync("SELECT player_id FROM h2h_seats WHERE pairing_id = @p", tx, r => r.GetString(0), ct, ("@p", previous));
            if (!seats.Contains(me)) return Problems.NotFound($"pairing {previous} is not one of yours");
            wanted = seats.FirstOrDefault(s => s != me);
        }
        // The game polls its search every few hundred milliseconds: the same search is kept fresh and read back at once.
        var row = await c.SingleAsync(
            "UPDATE h2h_queue SET seen = @now WHERE player_id = @me AND search_key = @key RETURNING search_key, queued, pairing_id, tier, stake, rematch_of, avatar", tx,
            r => new QueueRow(r.GetString(0), r.Long(1), r.IsDBNull(2) ? null : r.Long(2), r.Int(3), r.Int(4), r.IsDBNull(5) ? null : r.Long(5), r.Int(6)), ct,
            ("@now", now), ("@me", me), ("@key", body.SearchKey));
        if (row is null)
        {
            await c.ExecAsync("DELETE FROM h2h_queue WHERE player_id = @me", tx, ct, ("@me", me));
            await c.ExecAsync(
                "INSERT INTO h2h_queue (player_id, search_key, tier, stake, avatar, rematch_of, queued, seen, pairing_id) VALUES (@me, @key, @tier, @stake, @avatar, @rematch, @now, @now, NULL)",
                tx, ct, ("@me", me), ("@key", body.SearchKey), ("@tier", (long)body.Tier), ("@stake", (long)body.Stake), ("@avatar", (long)body.Avatar),
                ("@rematch", body.RematchOf), ("@now", now));
            row = new QueueRow(body.SearchKey, now, null, body.Tier, body.Stake, body.RematchOf, body.Avatar);
        }
        else if (row.PairingId is { } paired)
        {
            await tx.CommitAsync(ct);
            return TypedResults.Ok(new QueueInfo(QueueState.Paired, Times.FromStored(row.Queued), paired));
        }

        long? pairing = await PairLiveAsync(c, tx, db.Dialect, me, row, wanted, now, options, ct);
        string kind = PairingKind.Live;
        bool ghostTime = now - row.Queued >= (long)options.HeadToHeadGhostAfter.TotalMilliseconds;
        if (pairing is null && ghostTime)
        {
            pairing = await PairGhostAsync(c, tx, me, row, body.RematchOf, now, ct);
            kind = PairingKind.Ghost;
        }
        await tx.CommitAsync(ct);
        if (pairing is not null) metrics.Paired(kind);
        return TypedResults.Ok(new QueueInfo(pairing is null ? QueueState.Waiting : QueueState.Paired, Times.FromStored(row.Queued), pairing, Alone: pairing is null && ghostTime));
    }

    /// <summary>
    /// Pairs the search with a live one of its stake tier, the closest rating within the window first, then the
    /// longest waiting (for a rematch: only the same opponent's rematch, whatever the ratings).
    /// </summary>
    static async Task<long?> PairLiveAsync(DbConnection c, DbTransaction tx, Dialect dialect, string me, QueueRow row, string? wanted, long now, LeagueOptions options, CancellationToken ct)
    {
        long fresh = now - (long)options.HeadToHeadPresence.TotalMilliseconds;
        string pick = dialect == Dialect.Postgres ? " FOR UPDATE OF q SKIP LOCKED" : "";
        string only = wanted is null ? "q.rematch_of IS NULL" : "q.rematch_of = @rematch AND q.player_id = @wanted";
        // The closest rating within the window first. The window widens with the longer wait of the two, from the
        // rating window at once to anyone of the stake tier after HeadToHeadAnyRatingAfter (a rematch: its opponent, whatever the ratings).
        long anyAfter = (long)Math.Min(options.HeadToHeadAnyRatingAfter.TotalMilliseconds, options.HeadToHeadGhostAfter.TotalMilliseconds);
        double perMs = anyAfter > 0 ? (Glicko2.MaxDeviation * 10 - options.HeadToHeadRatingWindow) / anyAfter : 0;
        const string waited = "(@now - (CASE WHEN q.queued < @queued THEN q.queued ELSE @queued END))";
        // The player's rating is read in the same query: a rating's days away change its deviation, never the rating.
        const string mine = "COALESCE((SELECT m.rating FROM ratings m WHERE m.player_id = @me), 1500)";
        string close = wanted is not null ? "" : $"AND ({waited} >= @anyAfter OR ABS(COALESCE(t.rating, 1500) - {mine}) <= @window + {waited} * @perMs)";
        var partners = await c.QueryAsync(
            $"""
            SELECT q.player_id, q.avatar FROM h2h_queue q LEFT JOIN ratings t ON t.player_id = q.player_id
            WHERE q.tier = @tier AND q.stake = @stake AND q.pairing_id IS NULL AND q.player_id <> @me AND q.seen >= @fresh AND {only}
              {close}
            ORDER BY ABS(COALESCE(t.rating, 1500) - {mine}), q.queued, q.player_id LIMIT 1{pick}
            """, tx, r => (Id: r.GetString(0), Avatar: r.Int(1)), ct,
            ("@tier", (long)row.Tier), ("@stake", (long)row.Stake), ("@me", me), ("@fresh", fresh), ("@rematch", row.RematchOf), ("@wanted", wanted),
            ("@now", now), ("@queued", row.Queued), ("@anyAfter", anyAfter), ("@window", options.HeadToHeadRatingWindow), ("@perMs", perMs));
        if (partners.Count == 0) return null;
        var partner = partners[0];
        long round = await NewRoundAsync(c, tx, row.Tier, RandomNumberGenerator.GetInt32(int.MaxValue), row.Tier % 3, now, ct);
        long pairing = await NewPairingAsync(c, tx, round, PairingKind.Live, row.Stake, null, now, ct);
        await SeatAsync(c, tx, pairing, round, me, row.Avatar, now, ct);
        await SeatAsync(c, tx, pairing, round, partner.Id, partner.Avatar, now, ct);
        int changed = await c.ExecAsync("UPDATE h2h_queue SET pairing_id = @p WHERE player_id IN (@me, @other) AND pairing_id IS NULL", tx, ct,
            ("@p", pairing), ("@me", me), ("@other", partner.Id));
        if (changed != 2) throw new InvalidOperationException("the partner was paired by another request meanwhile");
        return pairing;
    }

    /// <summary>
    /// A ghost for the search: another player's verified head-to-head run of its tier, else another player's verified
    /// run of a day's round of the tier (a rematch: the same opponent's run, when it has one; nobody else's: the
    /// player's own earlier run), played again on a pairing of its own on the run's seed.
    /// </summary>
    static async Task<long?> PairGhostAsync(DbConnection c, DbTransaction tx, string me, QueueRow row, long? rematchOf, long now, CancellationToken ct)
    {
        // Verified runs whose shots the game can replay at the match's own steps, most recent first.
        Task<List<(long Id, int Seed, int Look)>> Runs(string where, params (string, object?)[] parameters) => c.QueryAsync(
            $"""
            SELECT s.id, r.seed, r.table_look FROM submissions s JOIN rounds r ON r.id = s.round_id
            WHERE s.status = @verified AND EXISTS (SELECT 1 FROM submission_timelines l WHERE l.submission_id = s.id) AND {where}
            ORDER BY s.id DESC LIMIT 25
            """, tx, r => (r.Long(0), r.Int(1), r.Int(2)), ct, [("@verified", SubmissionStatus.Verified), ("@me", me), .. parameters]);
        (string, object?) tier = ("@tier", (long)row.Tier);
        List<(long Id, int Seed, int Look)> runs = [];
        if (rematchOf is { } previous)
            runs = await Runs(
                """
                s.id IN (
                    SELECT s2.id FROM h2h_seats t JOIN submissions s2 ON s2.entry_id = t.entry_id WHERE t.pairing_id = @p AND t.player_id <> @me
                    UNION SELECT ghost_submission_id FROM h2h_pairings WHERE id = @p AND ghost_submission_id IS NOT NULL)
                """, ("@p", previous));
        if (runs.Count == 0) runs = await Runs($"r.day LIKE '{DayPrefix}%' AND r.tier = @tier AND s.player_id <> @me", tier);
        if (runs.Count == 0) runs = await Runs("r.tier = @tier AND s.player_id <> @me", tier);
        // Nobody else has a run of this tier (a league of one, as the one inside the game is): the player's own earlier
        // verified runs of it, of a day's round as well.
        if (runs.Count == 0) runs = await Runs("r.tier = @tier AND s.player_id = @me", tier);
        if (runs.Count == 0) return null;
        var run = runs[RandomNumberGenerator.GetInt32(runs.Count)];
        long round = await NewRoundAsync(c, tx, row.Tier, run.Seed, run.Look, now, ct);
        long pairing = await NewPairingAsync(c, tx, round, PairingKind.Ghost, row.Stake, run.Id, now, ct);
        await SeatAsync(c, tx, pairing, round, me, row.Avatar, now, ct);
        await c.ExecAsync("UPDATE h2h_queue SET pairing_id = @p WHERE player_id = @me", tx, ct, ("@p", pairing), ("@me", me));
        return pairing;
    }

    internal static async Task<long> NewRoundAsync(DbConnection c, DbTransaction tx, int tier, int seed, int look, long now, CancellationToken ct) =>
        await c.LongAsync("INSERT INTO rounds (tier, day, seed, table_look, opens, closes) VALUES (@tier, @day, @seed, @look, @now, @closes) RETURNING id", tx, ct,
            ("@tier", (long)tier), ("@day", DayPrefix + Guid.NewGuid().ToString("N")), ("@seed", (long)seed), ("@look", (long)look), ("@now", now),
            ("@closes", now + (long)TimeSpan.FromDays(1).TotalMilliseconds)) ?? throw new InvalidOperationException("no round id came back");

    internal static async Task<long> NewPairingAsync(DbConnection c, DbTransaction tx, long round, string kind, int stake, long? ghost, long now, CancellationToken ct) =>
        await c.LongAsync("INSERT INTO h2h_pairings (round_id, kind, stake, ghost_submission_id, created) VALUES (@round, @kind, @stake, @ghost, @now) RETURNING id", tx, ct,
            ("@round", round), ("@kind", kind), ("@stake", (long)stake), ("@ghost", ghost), ("@now", now)) ?? throw new InvalidOperationException("no pairing id came back");

    internal static async Task SeatAsync(DbConnection c, DbTransaction tx, long pairing, long round, string player, int avatar, long now, CancellationToken ct)
    {
        // The pairing's round is new, so the seat's entry is its player's only one there.
        long entry = await c.LongAsync("INSERT INTO entries (round_id, player_id, created, dup) VALUES (@round, @player, @now, 0) RETURNING id", tx, ct,
            ("@round", round), ("@player", player), ("@now", now)) ?? throw new InvalidOperationException("no entry id came back");
        await c.ExecAsync("INSERT INTO h2h_seats (pairing_id, player_id, entry_id, avatar, seen) VALUES (@p, @player, @entry, @avatar, @now)", tx, ct,
            ("@p", pairing), ("@player", player), ("@entry", entry), ("@avatar", (long)avatar), ("@now", now));
    }

    /// <summary>
    /// Can be repeated: with no row in the queue it changes nothing and still answers Left, with
    /// the present time and no pairing.
    /// </summary>
    static async Task<Ok<QueueInfo>> LeaveQueue(ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        string me = user.Id();
        long now = Times.ToStored(Times.Now(options.Clock));
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        // Must be read before the delete, which takes the pairing id with it.
        var row = await c.QueryAsync("SELECT queued, pairing_id FROM h2h_queue WHERE player_id = @me", tx, r => (Queued: r.Long(0), Pairing: r.IsDBNull(1) ? (long?)null : r.Long(1)), ct, ("@me", me));
        await c.ExecAsync("DELETE FROM h2h_queue WHERE player_id = @me", tx, ct, ("@me", me));
        // Leaving while the reel shows the opponent found leaves that pairing too: the opponent hears of it.
        if (row.Count == 1 && row[0].Pairing is { } p)
            await c.ExecAsync("UPDATE h2h_seats SET left_at = @now WHERE pairing_id = @p AND player_id = @me AND left_at IS NULL", tx, ct, ("@now", now), ("@p", p), ("@me", me));
        // The search goes and the seat is marked as left in one step, so the opponent cannot see
        // one without the other.
        await tx.CommitAsync(ct);
        return TypedResults.Ok(new QueueInfo(QueueState.Left, row.Count == 1 ? Times.FromStored(row[0].Queued) : Times.Now(options.Clock), row.Count == 1 ? row[0].Pairing : null));
    }

    static async Task<Results<Ok<PairingState>, ProblemHttpResult>> Get(long pairingId, long? chatAfter, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var state = await StateAsync(db, c, pairingId, user.Id(), chatAfter ?? 0, options, ct);
        return state is null ? Problems.NotFound($"pairing {pairingId} is not one of yours") : TypedResults.Ok(state);
    }

    static async Task<Results<Ok<PairingState>, ValidationProblem, ProblemHttpResult>> Progress(
        long pairingId, ProgressRequest body, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        var errors = new Dictionary<string, string[]>();
        if (body.Score is < 0 or > RecordingFormat.MaxScore) errors["score"] = [$"a score is 0 to {RecordingFormat.MaxScore}"];
        if (body.Shots < 0) errors["shots"] = ["0 or more"];
        if (body.Step < 0) errors["step"] = ["0 or more"];
        if (body.ChatAfter < 0) errors["chatAfter"] = ["0 or more"];
        if ((body.Potted & ~PottedBalls.AllBits) != 0) errors["potted"] = ["ball numbers 1 to 15, bit n for ball n"];
        if (errors.Count > 0) return TypedResults.ValidationProblem(errors);
        string me = user.Id();
        await using var c = await db.OpenAsync(ct);
        var report = new Write(
            "UPDATE h2h_seats SET score = @score, shots = @shots, step = @step, finished = @finished, potted = @potted, seen = @seen WHERE pairing_id = @p AND player_id = @me AND left_at IS NULL",
            ("@score", (long)body.Score), ("@potted", (long)body.Potted), ("@shots", (long)body.Shots), ("@step", body.Step), ("@finished", body.Finished ? 1L : 0L),
            ("@seen", Times.ToStored(Times.Now(options.Clock))));
        var state = await StateAsync(db, c, pairingId, me, body.ChatAfter, options, ct, report);
        return state is null ? Problems.NotFound($"pairing {pairingId} is not one of yours") : TypedResults.Ok(state);
    }

    /// <summary>
    /// Sends one phrase. The seat, the kind of pairing and the time of the last phrase are checked
    /// in the transaction that inserts the line.
    /// </summary>
    static async Task<Results<Created<ChatLine>, ValidationProblem, ProblemHttpResult>> Chat(
        long pairingId, ChatRequest body, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, HttpContext http, CancellationToken ct)
    {
        if (ChatPhrases.Text(body.Phrase) is null)
            return TypedResults.ValidationProblem(new Dictionary<string, string[]> { ["phrase"] = [$"a phrase number, 0 to {ChatPhrases.All.Count - 1}"] });
        string me = user.Id();
        var now = Times.Now(options.Clock);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        // The join gives a row only when the player has a seat, so a missing pairing and somebody
        // else's both come out empty.
        var kind = await c.QueryAsync("SELECT p.kind FROM h2h_pairings p JOIN h2h_seats t ON t.pairing_id = p.id WHERE p.id = @p AND t.player_id = @me", tx,
            r => r.GetString(0), ct, ("@p", pairingId), ("@me", me));
        if (kind.Count == 0) return Problems.NotFound($"pairing {pairingId} is not one of yours");
        if (kind[0] != PairingKind.Live) return Problems.Conflict("a ghost reads no chat");
        // MAX over no lines is null, and then the first phrase need not wait.
        long? last = await c.LongAsync("SELECT MAX(sent) FROM h2h_chat WHERE pairing_id = @p AND player_id = @me", tx, ct, ("@p", pairingId), ("@me", me));
        // What is left of the interval. Last sent at 10,000 with an interval of 3 s, at 11,500
        // there are 1,500 ms to go.
        long wait = last is { } l ? l + (long)options.ChatInterval.TotalMilliseconds - Times.ToStored(now) : 0;
        if (wait > 0)
        {
            // Rounded up, so 1,500 ms becomes 2 s: rounding down would send the player back too
            // early and into another refusal.
            int seconds = (int)Math.Ceiling(wait / 1000.0);
            http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return TypedResults.Problem(string.Create(CultureInfo.InvariantCulture, $"one phrase a {options.ChatInterval.TotalSeconds:0.#} s; try again in {seconds} s"),
                statusCode: StatusCodes.Status429TooManyRequests, title: "Too Many Requests");
        }
        // The new id also serves as the mark for reading on: chatAfter asks for lines with a
        // higher one.
        long id = await c.LongAsync("INSERT INTO h2h_chat (pairing_id, player_id, phrase, sent) VALUES (@p, @me, @phrase, @now) RETURNING id", tx, ct,
            ("@p", pairingId), ("@me", me), ("@phrase", (long)body.Phrase), ("@now", Times.ToStored(now))) ?? throw new InvalidOperationException("no chat id came back");
        await tx.CommitAsync(ct);
        return TypedResults.Created((string?)null, new ChatLine(id, true, body.Phrase, now));
    }

    static async Task<Results<Ok<PairingState>, ProblemHttpResult>> LeavePairing(long pairingId, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        string me = user.Id();
        await using var c = await db.OpenAsync(ct);
        var leaving = new Write("UPDATE h2h_seats SET left_at = @leftAt WHERE pairing_id = @p AND player_id = @me AND left_at IS NULL",
            ("@leftAt", Times.ToStored(Times.Now(options.Clock))));
        var state = await StateAsync(db, c, pairingId, me, long.MaxValue, options, ct, leaving);
        return state is null ? Problems.NotFound($"pairing {pairingId} is not one of yours") : TypedResults.Ok(state);
    }

    /// <summary>
    /// Score, Shots, Step, Finished and Potted are what the player's game last reported, shown to
    /// the opponent while the match runs. They do not decide the result. Left is null until the
    /// player leaves.
    /// </summary>
    sealed record Seat(string PlayerId, long EntryId, int Avatar, int Score, int Shots, long Step, bool Finished, long Seen, long? Left, int Potted);

    /// <summary>
    /// A submission as the result needs it. Its score is the verified one, null while there is
    /// none.
    /// </summary>
    sealed record Handed(long Id, string Status, int? Score);

    /// <summary>One side of a pairing as the result is decided: a seat's player (null: the ghost), what it handed in, whether it counts as gone.</summary>
    sealed record Side(string? PlayerId, Handed? Handed, bool Gone);

    /// <summary>
    /// Notes this server's start: a silent seat's grace runs from the later of its last report and the latest start of
    /// any server on the database, so players who could not reach a league that was away are not taken for gone.
    /// </summary>
    public static async Task MarkStartAsync(LeagueDb db, TimeProvider clock, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecAsync("UPDATE league_start SET latest = @now WHERE id = 1 AND latest < @now", null, ct, ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()));
    }

    /// <summary>The pairing as <paramref name="me"/> sees it, or null when it is not one of theirs.</summary>
    static async Task<PairingState?> StateAsync(LeagueDb db, DbConnection c, long pairingId, string me, long chatAfter, LeagueOptions options, CancellationToken ct,
        Write? first = null)
    {
        var polled = await PollAsync(c, pairingId, me, first, ct);
        long now = Times.ToStored(Times.Now(options.Clock));
        if (polled is null) return null;
        var head = polled.Head;
        var mine = polled.Seats.Find(s => s.Seat.PlayerId == me)?.Seat;
        if (mine is null) return null;
        long fresh = now - (long)options.HeadToHeadPresence.TotalMilliseconds;
        var sides = SidesOf(polled, now, options);

        OpponentInfo opponent;
        IReadOnlyList<ShotScore>? timeline = null;
        if (head.Kind == PairingKind.Ghost && head.Ghost is not null)
        {
            var run = polled.Ghost!;
            timeline = run.Timeline is null ? [] : JsonSerializer.Deserialize<ShotScore[]>(run.Timeline, json) ?? [];
            opponent = new OpponentInfo(run.Player, run.Name, run.Avatar, 0, timeline.Count, timeline.Count > 0 ? timeline[^1].Step : 0, true, true, false);
        }
        else
        {
            var seat = polled.Seats.Find(s => s.Seat.PlayerId != me)!;
            var other = seat.Seat;
            var side = sides?.FirstOrDefault(s => s.PlayerId == other.PlayerId);
            opponent = new OpponentInfo(other.PlayerId, seat.Name, other.Avatar, other.Score, other.Shots, other.Step, other.Finished || side?.Handed is not null,
                other.Left is null && other.Seen >= fresh, other.Left is not null, other.Potted, side?.Gone ?? false);
        }

        var chat = head.Kind == PairingKind.Live
            ? await c.QueryAsync("SELECT id, player_id, phrase, sent FROM h2h_chat WHERE pairing_id = @p AND id > @after ORDER BY id", null,
                r => new ChatLine(r.Long(0), r.GetString(1) == me, r.Int(2), r.Time(3)), ct, ("@p", pairingId), ("@after", chatAfter))
            : [];
        var result = polled.Result;
        Standing myStanding = RatingEndpoints.StandingOf(ShownOf(polled, me, now)), theirStanding = RatingEndpoints.StandingOf(ShownOf(polled, opponent.PlayerId, now));
        RatingChange? change = result is null ? null : polled.Change;
        // Most polls come while a match is still being played: the write lock is taken only when the sides look decided,
        // and the ratings that result has just moved are read again.
        if (result is null && Decide(sides) is not null)
        {
            result = await DecideAsync(db, c, pairingId, me, options, ct);
            (myStanding, theirStanding, change) = await RatingEndpoints.OfPairingAsync(c, pairingId, me, opponent.PlayerId, result is not null, now, ct);
        }
        return new PairingState(pairingId, head.Kind, head.Tier, head.Look, head.Seed, head.Stake, mine.EntryId, head.Round, BuildVersion.Current,
            opponent, timeline, chat, result, myStanding, theirStanding, change);
    }

    sealed record Head(string Kind, int Tier, int Look, int Seed, int Stake, long Round, long? Ghost);

    static Task<Head?> HeadAsync(DbConnection c, DbTransaction? tx, long pairingId, CancellationToken ct) => c.SingleAsync(
        "SELECT p.kind, r.tier, r.table_look, r.seed, p.stake, r.id, p.ghost_submission_id FROM h2h_pairings p JOIN rounds r ON r.id = p.round_id WHERE p.id = @p", tx,
        r => new Head(r.GetString(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4), r.Long(5), r.IsDBNull(6) ? null : r.Long(6)), ct, ("@p", pairingId));

    static Task<List<Seat>> SeatsAsync(DbConnection c, DbTransaction? tx, long pairingId, CancellationToken ct) => c.QueryAsync(
        "SELECT player_id, entry_id, avatar, score, shots, step, finished, seen, left_at, potted FROM h2h_seats WHERE pairing_id = @p ORDER BY player_id", tx,
        r => new Seat(r.GetString(0), r.Long(1), r.Int(2), r.Int(3), r.Int(4), r.Long(5), r.Long(6) != 0, r.Long(7), r.IsDBNull(8) ? null : r.Long(8), r.Int(9)), ct, ("@p", pairingId));

    static Task<Handed?> HandedInAsync(DbConnection c, DbTransaction? tx, string where, object value, CancellationToken ct) =>
        c.SingleAsync($"SELECT id, status, verified_score FROM submissions WHERE {where}", tx, r => new Handed(r.Long(0), r.GetString(1), r.IntOrNull(2)), ct, ("@v", value));

    static async Task<long> StartedAsync(DbConnection c, DbTransaction? tx, CancellationToken ct) =>
        await c.LongAsync("SELECT latest FROM league_start WHERE id = 1", tx, ct) ?? 0;

    /// <summary>
    /// A seat counts as gone when its player said so, or when it has handed in nothing and has been silent for the
    /// grace, counted from its last report or the league's latest start, whichever came later. A match handed in always
    /// waits for its verdict.
    /// </summary>
    static bool Gone(Seat seat, Handed? handed, long started, long now, LeagueOptions options) =>
        handed is null && (seat.Left is not null || Math.Max(seat.Seen, started) < now - (long)options.HeadToHeadGrace.TotalMilliseconds);

    static Task<HeadToHeadResult?> StoredResultAsync(DbConnection c, DbTransaction? tx, long pairingId, string me, CancellationToken ct) => c.SingleAsync(
        "SELECT outcome, my_score, opponent_score, my_status, opponent_status FROM h2h_results WHERE pairing_id = @p AND player_id = @me", tx,
        r => new HeadToHeadResult(r.GetString(0), r.IntOrNull(1), r.IntOrNull(2), r.GetString(3), r.TextOrNull(4)), ct, ("@p", pairingId), ("@me", me));

    /// <summary>
    /// Decides the pairing when every side is decided, and keeps the result for every seat in the same transaction, so
    /// each later call (on any instance) reads the one result; null while a side is still to come. Two calls deciding
    /// at once write once: the pairing's row is locked (PostgreSQL) or the file's write lock held (SQLite), and the
    /// result is looked for again under it.
    /// </summary>
    static async Task<HeadToHeadResult?> DecideAsync(LeagueDb db, DbConnection c, long pairingId, string me, LeagueOptions options, CancellationToken ct)
    {
        await using var tx = await db.BeginWriteAsync(c, ct);
        if (db.Dialect == Dialect.Postgres) await c.ExecAsync("SELECT id FROM h2h_pairings WHERE id = @p FOR UPDATE", tx, ct, ("@p", pairingId));
        if (await StoredResultAsync(c, tx, pairingId, me, ct) is { } already)
        {
            await tx.CommitAsync(ct);
            return already;
        }
        long at = Times.ToStored(Times.Now(options.Clock));
        if (await HeadAsync(c, tx, pairingId, ct) is not { } head) return null;
        var sides = await SidesAsync(c, tx, head, await SeatsAsync(c, tx, pairingId, ct), await StartedAsync(c, tx, ct), at, options, ct);
        if (Decide(sides) is not { } results) return null;
        foreach (var (player, r) in results)
            await c.ExecAsync(
                """
                INSERT INTO h2h_results (pairing_id, player_id, outcome, my_score, opponent_score, my_status, opponent_status, decided)
                VALUES (@p, @player, @outcome, @mine, @theirs, @myStatus, @theirStatus, @at) ON CONFLICT DO NOTHING
                """, tx, ct, ("@p", pairingId), ("@player", player), ("@outcome", r.Outcome), ("@mine", (long?)r.MyScore), ("@theirs", (long?)r.OpponentScore),
                ("@myStatus", r.MyStatus), ("@theirStatus", r.OpponentStatus), ("@at", at));
        await RateAsync(c, tx, db.Dialect, pairingId, head, results, at, ct);
        await tx.CommitAsync(ct);
        return await StoredResultAsync(c, null, pairingId, me, ct);
    }

    /// <summary>
    /// Moves the ratings by a result just decided, in its transaction: a win or a loss counts (the winner's score is
    /// always a verified one); a draw (neither side's match counts) moves nothing.
    /// </summary>
    static async Task RateAsync(DbConnection c, DbTransaction tx, Dialect dialect, long pairingId, Head head, List<(string Player, HeadToHeadResult Result)> results, long at,
        CancellationToken ct)
    {
        var seats = results.Where(r => r.Result.Outcome != Outcome.Draw).Select(r => new Ratings.Decided(r.Player, r.Result.Outcome == Outcome.Won ? 1 : 0)).ToList();
        if (seats.Count == 0) return;
        string? ghostPlayer = null;
        if (head.Kind == PairingKind.Ghost)
        {
            if (head.Ghost is not { } ghost) return;
            ghostPlayer = (await c.QueryAsync("SELECT player_id FROM submissions WHERE id = @id", tx, r => r.GetString(0), ct, ("@id", ghost))).Single();
        }
        else if (seats.Count != 2) return;
        await Ratings.ApplyAsync(c, tx, dialect, pairingId, seats, ghostPlayer, at, ct);
    }

    /// <summary>The pairing's two sides as they stand: its seats (a ghost pairing: its one seat and the run it plays against).</summary>
    static async Task<Side[]?> SidesAsync(DbConnection c, DbTransaction? tx, Head head, List<Seat> seats, long started, long now, LeagueOptions options, CancellationToken ct)
    {
        var sides = new List<Side>();
        foreach (var seat in seats)
        {
            var handed = await HandedInAsync(c, tx, "entry_id = @v", seat.EntryId, ct);
            sides.Add(new Side(seat.PlayerId, handed, Gone(seat, handed, started, now, options)));
        }
        if (head.Kind == PairingKind.Ghost && head.Ghost is { } ghost) sides.Add(new Side(null, await HandedInAsync(c, tx, "id = @v", ghost, ct), false));
        return sides.Count == 2 ? [.. sides] : null;
    }

    /// <summary>
    /// The result for each seat's player, once both sides are decided: the higher verified score wins (a tie goes to
    /// the run handed in first, as on the boards); a side that does not count (rejected, or gone without handing in)
    /// loses to one that does. Null while a side's verdict is still to come, or a side that handed in nothing is still
    /// within its grace.
    /// </summary>
    static List<(string Player, HeadToHeadResult Result)>? Decide(Side[]? sides)
    {
        if (sides is null || sides.Any(s => s.Handed is { Status: SubmissionStatus.Pending } || (s.Handed is null && !s.Gone))) return null;
        var results = new List<(string, HeadToHeadResult)>();
        for (int i = 0; i < 2; i++)
        {
            if (sides[i].PlayerId is not { } player) continue;
            Handed? mine = sides[i].Handed, theirs = sides[1 - i].Handed;
            bool myOk = mine?.Status == SubmissionStatus.Verified, theirOk = theirs?.Status == SubmissionStatus.Verified;
            string outcome = (myOk, theirOk) switch
            {
                (true, true) => mine!.Score > theirs!.Score || (mine.Score == theirs.Score && mine.Id < theirs.Id) ? Outcome.Won : Outcome.Lost,
                (true, false) => Outcome.Won,
                (false, true) => Outcome.Lost,
                _ => Outcome.Draw,
            };
            results.Add((player, new HeadToHeadResult(outcome, myOk ? mine!.Score : null, theirOk ? theirs!.Score : null, mine?.Status ?? QueueState.Left, theirs?.Status ?? QueueState.Left)));
        }
        return results;
    }
}
