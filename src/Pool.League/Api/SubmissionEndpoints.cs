using System.Data.Common;
using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Pool.Game.League;
using Pool.Game.Replay;
using Pool.League.Data;
using Pool.League.Http;
using Pool.League.Verification;

namespace Pool.League.Api;

/// <summary>Handing in a played match, and asking after it. Verification follows in the background.</summary>
public static class SubmissionEndpoints
{
    public static void Map(RouteGroupBuilder root)
    {
        var v1 = root.MapGroup("").WithTags("submissions");
        v1.MapPost("/submissions", Submit).RequireRateLimiting(RateLimits.Submissions).WithName("submit")
            .WithSummary("Hands in an entry's match: answered at once (202, pending); verified in the background")
            .Fails(StatusCodes.Status404NotFound, StatusCodes.Status409Conflict, StatusCodes.Status413PayloadTooLarge, StatusCodes.Status422UnprocessableEntity);
        v1.MapGet("/submissions/{submissionId:long}", Get).WithName("submission").WithSummary("One of the player's own submissions").Fails(StatusCodes.Status404NotFound);
    }

    internal const string Columns = "id, entry_id, round_id, claimed_score, status, reason, verified_score, submitted, decided";

    internal static SubmissionInfo Read(DbDataReader r) =>
        new(r.Long(0), r.Long(1), r.Long(2), r.Int(3), r.GetString(4), r.TextOrNull(5), r.IntOrNull(6), r.Time(7), r.TimeOrNull(8));

    /// <summary>What a repeat of the request is compared by: its entry, its claim and its recording.</summary>
    static string BodyHash(SubmissionRequest body) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{body.EntryId}\n{body.ClaimedScore}\n{body.Recording}"))));

    /// <summary>
    /// A submission is looked at before it is kept: a body that is no recording of this game's version, or one
    /// recorded on another entry, by another player or on another round's rules, is refused (422) and never
    /// reaches a worker; a recording over <see cref="Verifier.MaxRecordingBytes"/> is 413.
    /// </summary>
    static async Task<Results<Accepted<SubmissionInfo>, Ok<SubmissionInfo>, ValidationProblem, ProblemHttpResult>> Submit(
        SubmissionRequest body, ClaimsPrincipal user, LeagueDb db, LeagueOptions options, VerificationService verification, CancellationToken ct)
    {
        var errors = new Dictionary<string, string[]>();
        if (body.EntryId <= 0) errors["entryId"] = ["an entry id from POST /v1/rounds/{roundId}/entries"];
        if (body.ClaimedScore is < 0 or > RecordingFormat.MaxScore) errors["claimedScore"] = [$"a score is 0 to {RecordingFormat.MaxScore}"];
        if (!IdempotencyKey.IsValid(body.IdempotencyKey)) errors["idempotencyKey"] = ["8 to 64 of A-Z, a-z, 0-9, '_' and '-'"];
        byte[] recording = [];
        if (string.IsNullOrEmpty(body.Recording)) errors["recording"] = ["the match's recording, in base64"];
        else
        {
            recording = new byte[body.Recording.Length / 4 * 3 + 3];
            if (!Convert.TryFromBase64String(body.Recording, recording, out int n)) errors["recording"] = ["the recording is not base64"];
            else recording = recording[..n];
        }
        if (errors.Count > 0) return TypedResults.ValidationProblem(errors);
        if (recording.Length > Verifier.MaxRecordingBytes)
            return Problems.TooLarge(string.Create(CultureInfo.InvariantCulture, $"the recording is {recording.Length} bytes; a recording is at most {Verifier.MaxRecordingBytes}"));

        // Only a recording is kept: its header is read (and its checksum checked) before anything is stored.
        MatchRecording header;
        try { header = RecordingFormat.Read(recording, BuildVersion.Current); }
        catch (RecordingException e) { return Problems.Unprocessable("this is not a recording the league can check: " + e.Message); }

        string player = user.Id(), hash = BodyHash(body);
        await using var c = await db.OpenAsync(ct);
        if (await Repeat(c, player, body.IdempotencyKey, hash, ct) is { } repeat) return repeat;

        var entry = await c.QueryAsync(
            "SELECT e.round_id, r.seed, r.tier, r.table_look FROM entries e JOIN rounds r ON r.id = e.round_id WHERE e.id = @id AND e.player_id = @player", null,
            r => (Round: r.Long(0), Seed: r.Int(1), Tier: r.Int(2), Look: r.Int(3)), ct, ("@id", body.EntryId), ("@player", player));
        if (entry.Count == 0) return Problems.NotFound($"entry {body.EntryId} is not one of yours");
        // A recording counts only for the entry, the player and the round it was played on.
        if (Verifier.Unbound(header, body.EntryId, player, entry[0].Seed, entry[0].Tier, entry[0].Look) is { } foreign)
            return Problems.Unprocessable(foreign);

        var now = Times.Now(options.Clock);
        var id = await c.LongAsync(
            """
            INSERT INTO submissions (entry_id, round_id, player_id, idempotency_key, body_hash, claimed_score, recording, status, submitted)
            VALUES (@entry, @round, @player, @key, @hash, @claim, @recording, @pending, @now)
            ON CONFLICT DO NOTHING
            RETURNING id
            """, null, ct,
            ("@entry", body.EntryId), ("@round", entry[0].Round), ("@player", player), ("@key", body.IdempotencyKey), ("@hash", hash),
            ("@claim", (long)body.ClaimedScore), ("@recording", recording), ("@pending", SubmissionStatus.Pending), ("@now", Times.ToStored(now)));
        if (id is null)
        {
            // Another request got there first: the same key (a repeat sent at the same moment), or this entry's match.
            if (await Repeat(c, player, body.IdempotencyKey, hash, ct) is { } raced) return raced;
            return Problems.Conflict($"entry {body.EntryId} has a submission already");
        }
        verification.Wake();
        var info = new SubmissionInfo(id.Value, body.EntryId, entry[0].Round, body.ClaimedScore, SubmissionStatus.Pending, null, null, now, null);
        return TypedResults.Accepted($"/v1/submissions/{id.Value}", info);
    }

    /// <summary>The answer to a request this player sent before with this key: the submission as it stands, or 409 when the body differs.</summary>
    static async Task<Results<Accepted<SubmissionInfo>, Ok<SubmissionInfo>, ValidationProblem, ProblemHttpResult>?> Repeat(
        DbConnection c, string player, string key, string hash, CancellationToken ct)
    {
        var before = await c.QueryAsync($"SELECT body_hash, {Columns} FROM submissions WHERE player_id = @player AND idempotency_key = @key", null,
            r => (Hash: r.GetString(0), Info: new SubmissionInfo(r.Long(1), r.Long(2), r.Long(3), r.Int(4), r.GetString(5), r.TextOrNull(6), r.IntOrNull(7), r.Time(8), r.TimeOrNull(9))),
            ct, ("@player", player), ("@key", key));
        if (before.Count == 0) return null;
        if (before[0].Hash != hash) return Problems.Conflict("this idempotency key was used already, for another submission");
        return TypedResults.Ok(before[0].Info);
    }

    static async Task<Results<Ok<SubmissionInfo>, ProblemHttpResult>> Get(long submissionId, ClaimsPrincipal user, LeagueDb db, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var info = await c.SingleAsync($"SELECT {Columns} FROM submissions WHERE id = @id AND player_id = @player", null, Read, ct,
            ("@id", submissionId), ("@player", user.Id()));
        return info is null ? Problems.NotFound($"submission {submissionId} is not one of yours") : TypedResults.Ok(info);
    }
}
