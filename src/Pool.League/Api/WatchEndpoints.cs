using System.Security.Claims;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Pool.Game.League;
using Pool.Game.Replay;
using Pool.Game.Shot;
using Pool.League.Data;
using Pool.League.Http;

namespace Pool.League.Api;

/// <summary>
/// Watching a friend's live match. A match is its inputs, so each seat's game passes on every strike as its table
/// comes to rest (with the releases of the power bar before it), and at the end how the match ended; a watcher's
/// game plays them with the match's own code. Only a seat's player, still in the match, relays for its seat; a
/// watcher only reads, and only a match one of whose players is its friend. The strikes are for the eye only: what
/// counts is, as ever, the verified recording each player hands in on its own entry.
/// </summary>
public static class WatchEndpoints
{
    /// <summary>Most strikes one answer carries (a watcher that fell behind catches up over a few polls).</summary>
    public const int PageSize = 200;

    static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);

    public static void Map(RouteGroupBuilder root)
    {
        root.MapPost("/h2h/pairings/{pairingId:long}/strikes", Relay).WithTags("head to head").WithName("relayStrike")
            .WithSummary("Passes on the player's next strike (or the end of its match) to the match's watchers; answers the number wanted next")
            .Fails(StatusCodes.Status404NotFound, StatusCodes.Status409Conflict);
        root.MapGet("/watch/{pairingId:long}", Watch).WithTags("friends").WithName("watch")
            .WithSummary("A friend's live match: both seats, the strikes after ?after= and the chat after ?chatAfter=, the result once decided")
            .Fails(StatusCodes.Status403Forbidden, StatusCodes.Status404NotFound);
    }

    static async Task<Results<Ok<RelayAck>, ValidationProblem, ProblemHttpResult>> Relay(
        long pairingId, StrikeRelay body, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, CancellationToken ct)
    {
        if (Check(body) is { Count: > 0 } errors) return TypedResults.ValidationProblem(errors);
        string me = user.Id();
        long now = Times.ToStored(Times.Now(options.Clock));
        await using var c = await db.OpenAsync(ct);
        var kind = await c.QueryAsync(
            "SELECT p.kind FROM h2h_pairings p JOIN h2h_seats t ON t.pairing_id = p.id WHERE p.id = @p AND t.player_id = @me AND t.left_at IS NULL", null,
            r => r.GetString(0), ct, ("@p", pairingId), ("@me", me));
        if (kind.Count == 0) return Problems.NotFound($"pairing {pairingId} is not one you are playing");
        if (kind[0] != PairingKind.Live) return Problems.Conflict("a match against a ghost has no watchers");
        var last = await c.QueryAsync("SELECT seq, body FROM h2h_strikes WHERE pairing_id = @p AND player_id = @me ORDER BY seq DESC LIMIT 1", null,
            r => (Seq: r.Int(0), Body: r.GetString(1)), ct, ("@p", pairingId), ("@me", me));
        int next = last.Count == 0 ? 0 : last[0].Seq + 1;
        if (body.Seq < next) return TypedResults.Ok(new RelayAck(next)); // sent again: kept already
        if (last.Count > 0 && JsonSerializer.Deserialize<StrikeRelay>(last[0].Body, json)?.End is not null)
            return Problems.Conflict("this match has ended: nothing more is passed on");
        if (body.Seq > next) return Problems.Conflict($"the league has this seat's strikes up to {next - 1}: send number {next} next");
        await c.ExecAsync("INSERT INTO h2h_strikes (pairing_id, player_id, seq, body, sent) VALUES (@p, @me, @seq, @body, @now) ON CONFLICT DO NOTHING", null, ct,
            ("@p", pairingId), ("@me", me), ("@seq", (long)body.Seq), ("@body", JsonSerializer.Serialize(body, json)), ("@now", now));
        return TypedResults.Ok(new RelayAck(next + 1));
    }

    /// <summary>The relay's fields against the bounds a recording keeps to (what a watcher is given to play must be playable).</summary>
    static Dictionary<string, string[]> Check(StrikeRelay r)
    {
        var e = new Dictionary<string, string[]>();
        if (r.Seq is < 0 or > RecordingFormat.MaxShots + 1) errors("seq", $"0 to {RecordingFormat.MaxShots + 1}");
        if ((r.Shot is null ? 0 : 1) + (r.End is null ? 0 : 1) + (r.Until is null ? 0 : 1) != 1) errors("shot", "exactly one of shot, end and until");
        if (r.Until is < 0 or > uint.MaxValue) errors("until", "a match step");
        if (r.Releases is null || r.Releases.Count > RecordingFormat.MaxReleases || r.Releases.Any(s => s is < 0 or > uint.MaxValue))
            errors("releases", $"at most {RecordingFormat.MaxReleases} match steps");
        if (r.Score is < 0 or > RecordingFormat.MaxScore) errors("score", $"a score is 0 to {RecordingFormat.MaxScore}");
        if (r.Shot is { } s)
        {
            if (s.Step is < 0 or > uint.MaxValue || s.RestStep < s.Step) errors("shot.step", "a match step, and the step it came to rest on no earlier");
            if (!float.IsFinite(s.Angle) || Math.Abs(s.Angle) > RecordingFormat.MaxAngle) errors("shot.angle", $"-{RecordingFormat.MaxAngle} to {RecordingFormat.MaxAngle}");
            if (s.Power is < 1 || s.Power > ShotPowerScript.MaxSteps) errors("shot.power", $"1 to {ShotPowerScript.MaxSteps}");
            if (!InSpin(s.SpinSide) || !InSpin(s.SpinHeight)) errors("shot.spin", $"-{RecordingFormat.MaxSpin} to {RecordingFormat.MaxSpin}");
            if ((s.PlacedX is null) != (s.PlacedY is null) || s.PlacedX is { } x && !InPlace(x) || s.PlacedY is { } y && !InPlace(y))
                errors("shot.placed", $"both or neither, each -{RecordingFormat.MaxPlace} to {RecordingFormat.MaxPlace}");
        }
        if (r.End is { } end)
        {
            if (!Enum.IsDefined(end.End)) errors("end.end", "how a match ends");
            if (end.Step is < 0 or > uint.MaxValue) errors("end.step", "a match step");
            if (end.FinalScore is < 0 or > RecordingFormat.MaxScore) errors("end.finalScore", $"a score is 0 to {RecordingFormat.MaxScore}");
        }
        return e;

        void errors(string field, string what) => e[field] = [what];
        static bool InSpin(float v) => float.IsFinite(v) && Math.Abs(v) <= RecordingFormat.MaxSpin;
        static bool InPlace(float v) => float.IsFinite(v) && Math.Abs(v) <= RecordingFormat.MaxPlace;
    }

    static async Task<Results<Ok<WatchState>, ProblemHttpResult>> Watch(long pairingId, long? after, long? chatAfter, ClaimsPrincipal user, LeagueDb db,
        LeagueOptions options, CancellationToken ct)
    {
        string me = user.Id();
        long now = Times.ToStored(Times.Now(options.Clock));
        await using var c = await db.OpenAsync(ct);
        long fresh = now - (long)options.HeadToHeadPresence.TotalMilliseconds;
        // A watcher polls twice a second: the match, its seats and whether each is the watcher's friend in one query.
        var rows = await c.QueryAsync(
            """
            SELECT p.kind, r.tier, r.table_look, r.seed, t.player_id, pl.name, t.avatar, t.entry_id, t.score, t.shots, t.finished, t.seen, t.left_at,
                CASE WHEN EXISTS (SELECT 1 FROM friendships f WHERE f.player_id = @me AND f.friend_id = t.player_id) THEN 1 ELSE 0 END
            FROM h2h_pairings p JOIN rounds r ON r.id = p.round_id JOIN h2h_seats t ON t.pairing_id = p.id JOIN players pl ON pl.id = t.player_id
            WHERE p.id = @p ORDER BY t.player_id
            """, null, r => (Kind: r.GetString(0), Tier: r.Int(1), Look: r.Int(2), Seed: r.Int(3),
                Seat: new WatchedSeat(r.GetString(4), r.TextOrNull(5), r.Int(6), r.Long(7), r.Int(8), r.Int(9), r.Long(10) != 0, r.IsDBNull(12) && r.Long(11) >= fresh, !r.IsDBNull(12)),
                Friend: r.Long(13) != 0), ct, ("@p", pairingId), ("@me", me));
        if (rows.Count == 0 || rows[0].Kind != PairingKind.Live) return Problems.NotFound($"there is no live match {pairingId}");
        var head = rows[0];
        var seats = rows.Select(x => x.Seat).ToList();
        if (seats.Any(s => s.PlayerId == me)) return Forbidden("you are playing in this match: your own game shows it");
        if (!rows.Any(x => x.Friend)) return Forbidden("you can watch only your friends' matches: neither player is one of your friends");
        var strikes = await c.QueryAsync(
            $"SELECT id, player_id, body FROM h2h_strikes WHERE pairing_id = @p AND id > @after ORDER BY id LIMIT {PageSize}", null,
            r => new WatchedStrike(r.Long(0), r.GetString(1), JsonSerializer.Deserialize<StrikeRelay>(r.GetString(2), json)!), ct,
            ("@p", pairingId), ("@after", after ?? 0));
        var chat = await c.QueryAsync("SELECT id, player_id, phrase, sent FROM h2h_chat WHERE pairing_id = @p AND id > @after ORDER BY id", null,
            r => new WatchedChat(r.Long(0), r.GetString(1), r.Int(2), r.Time(3)), ct, ("@p", pairingId), ("@after", chatAfter ?? 0));
        // A result is kept only once a side has finished or left: until then there is none to look for.
        var result = !seats.Any(s => s.Finished || s.Left) ? null : await c.SingleAsync(
            "SELECT outcome, my_score, opponent_score, my_status, opponent_status FROM h2h_results WHERE pairing_id = @p AND player_id = @first", null,
            r => new HeadToHeadResult(r.GetString(0), r.IntOrNull(1), r.IntOrNull(2), r.GetString(3), r.TextOrNull(4)), ct, ("@p", pairingId), ("@first", seats[0].PlayerId));
        return TypedResults.Ok(new WatchState(pairingId, head.Tier, head.Look, head.Seed, BuildVersion.Current, seats, strikes, chat, result));
    }

    static ProblemHttpResult Forbidden(string detail) => TypedResults.Problem(detail, statusCode: StatusCodes.Status403Forbidden, title: "Forbidden");
}
