using System.Net;
using System.Net.Http.Json;
using System.Text;
using Pool.Game.League;
using Pool.Game.Match;
using Pool.Game.Replay;
using Pool.League.Data;
using Pool.League.Verification;

namespace Pool.League.Tests;

/// <summary>A server with two workers, and the match of its tier-0 round played for real by the scripted player.</summary>
public sealed class VerificationFixture<TDb> : LeagueFixture<TDb> where TDb : TestDatabase, new()
{
    public RoundInfo Round { get; private set; } = null!;
    public PlayedMatch Genuine { get; private set; } = null!;

    protected override LeagueOptions Options(string database) => base.Options(database) with { Workers = 2, SubmissionsPerWindow = 100 };

    protected override async Task Prepare()
    {
        var player = await Server.NewPlayerAsync();
        Round = (await player.RoundsAsync())[0];
        var entry = await player.EnterAsync(Round.RoundId);
        Genuine = Matches.Play(entry, player.Id);
    }
}

[Collection(EngineRuntime.Name)]
public abstract class VerificationTests<TDb>(VerificationFixture<TDb> league) : IClassFixture<VerificationFixture<TDb>> where TDb : TestDatabase, new()
{
    LeagueApp Server => league.Server;

    /// <summary>A new player enters <paramref name="round"/> and hands in what <paramref name="recording"/> makes for that entry and player.</summary>
    async Task<(TestPlayer Player, SubmissionInfo Submitted)> HandIn(LeagueApp server, RoundInfo round, int claim, Func<EntryInfo, string, byte[]> recording)
    {
        var player = await server.NewPlayerAsync();
        var entry = await player.EnterAsync(round.RoundId);
        var r = await player.SubmitAsync(entry.EntryId, claim, recording(entry, player.Id));
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        return (player, (await r.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!);
    }

    /// <summary>The timeline kept of a submission (none: empty).</summary>
    async Task<ShotScore[]> TimelineAsync(long id)
    {
        await using var c = await Server.Db.OpenAsync();
        var rows = await c.QueryAsync("SELECT timeline FROM submission_timelines WHERE submission_id = @id", null, r => r.GetString(0), CancellationToken.None, ("@id", id));
        return rows is [var json] ? System.Text.Json.JsonSerializer.Deserialize<ShotScore[]>(json, VerifyWorker.Json)! : [];
    }

    [BackendFact]
    public async Task The_genuine_match_is_verified_every_forgery_of_it_rejected_and_the_board_shows_only_the_genuine()
    {
        var genuine = league.Genuine;
        byte[] Mine(EntryInfo e, string p) => Matches.As(genuine, e, p).Bytes;
        byte[] Edited(EntryInfo e, string p, Func<MatchRecording, MatchRecording> edit) => RecordingFormat.Write(edit(Matches.As(genuine, e, p).Recording));
        (string What, int Claim, Func<EntryInfo, string, byte[]> Bytes, string Reason)[] cases =
        [
            ("the genuine match", genuine.Score, Mine, ""),
            ("the claim one more than the match", genuine.Score + 1, Mine, "the claimed score"),
            ("the claim and the recorded score one more", genuine.Score + 1, (e, p) => Edited(e, p, r => r with { FinalScore = genuine.Score + 1 }), "played again, the match scores"),
            ("one shot's power changed", genuine.Score, (e, p) => Edited(e, p, r =>
                r with { Shots = [r.Shots[0] with { Power = r.Shots[0].Power == 45 ? 44 : r.Shots[0].Power + 1 }, .. r.Shots.Skip(1)] }), Verifier.NotAsRecorded + ": shot 1 of"),
            ("the last shot dropped", genuine.Score, (e, p) => Edited(e, p, r => r with { Shots = r.Shots.Take(r.Shots.Count - 1).ToArray() }), Verifier.NotAsRecorded),
            ("the end changed", genuine.Score, (e, p) => Edited(e, p, r => r with { End = r.End == MatchEnd.TimeUp ? MatchEnd.Misses : MatchEnd.TimeUp }), Verifier.NotAsRecorded + ": the match ended"),
            ("another player's match with its header made this entry's", genuine.Score,
                (e, p) => RecordingFormat.Write(genuine.Recording with { Entry = e.EntryId, Player = p }), Verifier.NotAsRecorded + ": shot 1 of"),
            ("a release dropped", genuine.Score, (e, p) => Edited(e, p, r => r with { Releases = r.Releases.Skip(1).ToArray() }), Verifier.NotAsRecorded + ": shot 1 of"),
        ];
        var handedIn = new List<(string What, string Reason, TestPlayer Player, SubmissionInfo Submitted)>();
        foreach (var (what, claim, bytes, reason) in cases)
        {
            var (player, submitted) = await HandIn(Server, league.Round, claim, bytes);
            Assert.Equal(SubmissionStatus.Pending, submitted.Status);
            handedIn.Add((what, reason, player, submitted));
        }
        foreach (var (what, reason, player, submitted) in handedIn)
        {
            var decided = await player.DecidedAsync(submitted.SubmissionId);
            Assert.NotNull(decided.Decided);
            if (reason.Length == 0)
            {
                Assert.True(decided.Status == SubmissionStatus.Verified, $"{what}: {decided.Status}, {decided.Reason}");
                Assert.Equal(genuine.Score, decided.VerifiedScore);
                // Its score shot by shot is kept beside it, for a ghost of it to play back.
                var kept = await TimelineAsync(decided.SubmissionId);
                Assert.Equal(genuine.Recording.Shots.Count, kept.Length);
                Assert.True(kept.Select(t => t.Step).Order().SequenceEqual(kept.Select(t => t.Step)), "the timeline's shots are out of order");
            }
            else
            {
                Assert.True(decided.Status == SubmissionStatus.Rejected, $"{what}: {decided.Status}");
                Assert.True(decided.Reason?.StartsWith(reason, StringComparison.Ordinal) == true, $"{what}: {decided.Reason}");
                Assert.Null(decided.VerifiedScore);
                Assert.Empty(await TimelineAsync(decided.SubmissionId));
                Assert.Contains(Server.Logs.Lines, l => l.Contains($"Submission {decided.SubmissionId} of player {player.Id} rejected: {decided.Reason}", StringComparison.Ordinal));
            }
        }

        var board = await handedIn[1].Player.GetAsync<Leaderboard>($"/v1/leaderboards/rounds/{league.Round.RoundId}");
        Assert.Equal(1, board.Players);
        Assert.Equal([(1, handedIn[0].Player.Id, genuine.Score)], board.Top.Select(r => (r.Rank, r.PlayerId, r.Score)));
        Assert.Null(board.Me);
        Assert.Equal(board.Top[0], (await handedIn[0].Player.GetAsync<Leaderboard>($"/v1/leaderboards/rounds/{league.Round.RoundId}")).Me);
    }

    [BackendFact]
    public async Task A_genuine_match_made_out_as_another_rounds_in_every_header_field_is_not_the_match_recorded()
    {
        // One good match scoring in every tier, every day: its header rewritten to another round's entry, checksum and all.
        var player = await Server.NewPlayerAsync();
        var other = (await player.RoundsAsync()).First(r => r.RoundId != league.Round.RoundId);
        var entry = await player.EnterAsync(other.RoundId);
        var forged = league.Genuine.Recording with
        {
            Seed = entry.Seed, Tier = entry.Tier, TableLook = entry.TableLook, Entry = entry.EntryId, Player = player.Id,
        };
        var r = await player.SubmitAsync(entry.EntryId, forged.FinalScore, RecordingFormat.Write(forged));
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        var decided = await player.DecidedAsync((await r.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId);
        Assert.Equal(SubmissionStatus.Rejected, decided.Status);
        Assert.StartsWith(Verifier.NotAsRecorded + ": shot 1 of ", decided.Reason, StringComparison.Ordinal);
    }

    [BackendFact]
    public async Task A_recording_of_another_entry_player_or_round_and_a_body_that_is_no_recording_are_refused_before_they_are_kept()
    {
        var genuine = league.Genuine;
        (string What, Func<EntryInfo, string, byte[]> Bytes, HttpStatusCode Status, string Detail)[] cases =
        [
            ("another player's genuine match", (e, p) => genuine.Bytes, HttpStatusCode.UnprocessableEntity, Verifier.NotThisEntry + ": it was recorded on entry "),
            ("a practice match of the round's rules", (e, p) => Matches.Seven.Bytes, HttpStatusCode.UnprocessableEntity, Verifier.NotThisEntry + ": it was recorded on entry 0"),
            ("this player's match of another round", (e, p) => RecordingFormat.Write(Matches.Seven.Recording with { Entry = e.EntryId, Player = p }), HttpStatusCode.UnprocessableEntity,
                Verifier.NotThisEntry + ": it was played with seed 7, not the round's"),
            ("a byte of the recording changed", (e, p) => [.. genuine.Bytes[..20], (byte)(genuine.Bytes[20] ^ 1), .. genuine.Bytes[21..]], HttpStatusCode.UnprocessableEntity,
                "this is not a recording the league can check: "),
            ("bytes that are no recording", (e, p) => Encoding.ASCII.GetBytes("BBRC a few bytes standing in for a match"), HttpStatusCode.UnprocessableEntity,
                "this is not a recording the league can check: "),
            ("380 KB of junk", (e, p) => new byte[380_000], HttpStatusCode.RequestEntityTooLarge, "the recording is 380000 bytes; a recording is at most 65536"),
        ];
        foreach (var (what, bytes, status, detail) in cases)
        {
            var player = await Server.NewPlayerAsync();
            var entry = await player.EnterAsync(league.Round.RoundId);
            var r = await player.SubmitAsync(entry.EntryId, genuine.Score, bytes(entry, player.Id));
            string body = await r.Content.ReadAsStringAsync();
            Assert.True(status == r.StatusCode, $"{what}: {(int)r.StatusCode} {body}");
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
            using var problem = System.Text.Json.JsonDocument.Parse(body);
            Assert.True(problem.RootElement.GetProperty("detail").GetString()!.StartsWith(detail, StringComparison.Ordinal), $"{what}: {body}");
            await using var c = await Server.Db.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT COUNT(*) FROM submissions WHERE entry_id = {entry.EntryId}";
            Assert.True(Convert.ToInt64(await cmd.ExecuteScalarAsync()) == 0, $"{what}: kept");
        }
    }

    /// <summary>A worker command that is the real worker, but whose first <paramref name="dying"/> processes do <paramref name="instead"/> (sh).</summary>
    static IReadOnlyList<string> Failing(string instead, int dying, string folder)
    {
        string real = string.Join(' ', LeagueApp.Worker.Select(a => $"'{a}'"));
        return ["sh", "-c", $"n=$(ls '{folder}' | wc -l); touch '{folder}'/$$; if [ $n -lt {dying} ]; then {instead}; else exec {real}; fi"];
    }

    [BackendFact]
    public async Task A_worker_that_dies_or_hangs_is_restarted_and_its_job_tried_again_a_bounded_number_of_times()
    {
        // Only the hanging worker is waited for briefly: the real one that takes over a job may be slow to start on a busy machine.
        (string What, string Instead, int Dying, string Reason, int Timeout)[] cases =
        [
            ("dies once, then works", "read job; exit 3", 1, "the claimed score 10 is not the recording's 0", 60),
            ("always dies", "read job; exit 3", 99, "the verifier failed on it 2 times: the worker ended without a verdict (it exited with code 3)", 60),
            ("always hangs", "exec sleep 600", 99, "the verifier failed on it 2 times: no verdict within 2 s", 2),
            ("answers nonsense", "read job; echo nonsense; exec sleep 600", 99, "the verifier failed on it 2 times: the worker answered something other than this job's verdict", 60),
        ];
        foreach (var (what, instead, dying, reason, timeout) in cases)
        {
            var starts = Directory.CreateTempSubdirectory("baize-worker-starts-").FullName;
            await using var db = new TDb();
            await db.CreateAsync();
            await using var server = await LeagueApp.StartAsync(LeagueApp.Options(db.Connection, league.Clock) with
            {
                VerifierCommand = Failing(instead, dying, starts),
                JobAttempts = 2,
                JobTimeout = TimeSpan.FromSeconds(timeout),
            });
            var round = (await (await server.NewPlayerAsync()).RoundsAsync())[0];
            var (player, submitted) = await HandIn(server, round, 10, (e, p) => Matches.HeaderOnly(e, p));
            var decided = await player.DecidedAsync(submitted.SubmissionId);
            Assert.True(decided.Status == SubmissionStatus.Rejected, what);
            Assert.True(decided.Reason?.StartsWith(reason, StringComparison.Ordinal) == true, $"{what}: {decided.Reason}");
            int failures = server.Logs.Lines.Count(l => l.Contains($"failed on submission {submitted.SubmissionId}", StringComparison.Ordinal));
            Assert.True(failures == Math.Min(dying, 2), $"{what}: {failures} failures logged");
            Assert.Contains(server.Logs.Lines, l => l.Contains($"Submission {submitted.SubmissionId} of player {player.Id} rejected: {decided.Reason}", StringComparison.Ordinal));
            Directory.Delete(starts, true);
        }
    }

    [BackendFact]
    public async Task A_job_that_runs_for_several_leases_stays_its_instances_while_another_instance_polls_the_database()
    {
        // The worker sits on its first job for well over three leases before the real worker answers it.
        await using var db = new TDb();
        await db.CreateAsync();
        var lease = TimeSpan.FromSeconds(2);
        string real = string.Join(' ', LeagueApp.Worker.Select(a => $"'{a}'"));
        var options = LeagueApp.Options(db.Connection, TimeProvider.System) with { VerificationLease = lease };
        await using var slow = await LeagueApp.StartAsync(options with { VerifierCommand = ["sh", "-c", $"sleep 7; exec {real}"], JobTimeout = TimeSpan.FromSeconds(60) });
        var round = (await (await slow.NewPlayerAsync()).RoundsAsync())[0];
        var (player, submitted) = await HandIn(slow, round, 10, (e, p) => Matches.HeaderOnly(e, p));
        await using var c = await slow.Db.OpenAsync();
        for (int i = 0; i < 600 && await c.LongAsync("SELECT claims FROM submissions WHERE id = @id", null, CancellationToken.None, ("@id", submitted.SubmissionId)) == 0; i++)
            await Task.Delay(50);
        // Started while the row is held: neither its start nor its polling takes the row up.
        await using var other = await LeagueApp.StartAsync(options);

        var decided = await player.DecidedAsync(submitted.SubmissionId);
        Assert.Equal(SubmissionStatus.Rejected, decided.Status);
        Assert.StartsWith("the claimed score 10", decided.Reason, StringComparison.Ordinal);
        Assert.True(decided.Decided - submitted.Submitted > 3 * lease, $"decided {decided.Decided - submitted.Submitted} after it was handed in");
        Assert.Equal(1L, await c.LongAsync("SELECT claims FROM submissions WHERE id = @id", null, CancellationToken.None, ("@id", submitted.SubmissionId)));
        Assert.Single(slow.Logs.Lines, l => l.Contains($"Submission {submitted.SubmissionId} of player", StringComparison.Ordinal));
        Assert.DoesNotContain(other.Logs.Lines, l => l.Contains($"Submission {submitted.SubmissionId} ", StringComparison.Ordinal));
    }

    [BackendFact]
    public async Task A_submission_no_worker_can_be_started_for_stays_pending_and_is_not_counted_as_taken_up()
    {
        await using var db = new TDb();
        await db.CreateAsync();
        await using var server = await LeagueApp.StartAsync(LeagueApp.Options(db.Connection, TimeProvider.System) with
        {
            VerifierCommand = [Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "no-such-worker")],
            VerificationLease = TimeSpan.FromSeconds(1),
        });
        var round = (await (await server.NewPlayerAsync()).RoundsAsync())[0];
        var (player, submitted) = await HandIn(server, round, 10, (e, p) => Matches.HeaderOnly(e, p));
        for (int i = 0; i < 600 && server.Logs.Lines.Count(l => l.Contains("could not be started", StringComparison.Ordinal)) <= VerificationService.MaxClaims; i++)
            await Task.Delay(50);

        Assert.Equal(SubmissionStatus.Pending, (await player.GetAsync<SubmissionInfo>($"/v1/submissions/{submitted.SubmissionId}")).Status);
        await using var c = await server.Db.OpenAsync();
        Assert.True(await c.LongAsync("SELECT claims FROM submissions WHERE id = @id", null, CancellationToken.None, ("@id", submitted.SubmissionId)) <= 1);
    }

    [BackendFact]
    public async Task Two_instances_on_one_database_decide_every_submission_once_between_them()
    {
        await using var other = await league.AnotherInstanceAsync(o => o with { Workers = 2 });
        var handedIn = new List<(TestPlayer Player, SubmissionInfo Submitted)>();
        for (int i = 0; i < 12; i++) handedIn.Add(await HandIn(i % 2 == 0 ? Server : other, league.Round, i + 1, (e, p) => Matches.HeaderOnly(e, p)));
        foreach (var (player, submitted) in handedIn) Assert.Equal(SubmissionStatus.Rejected, (await player.DecidedAsync(submitted.SubmissionId)).Status);
        string[] lines = [.. Server.Logs.Lines, .. other.Logs.Lines];
        foreach (var (player, submitted) in handedIn)
            Assert.Equal(1, lines.Count(l => l.Contains($"Submission {submitted.SubmissionId} of player {player.Id} rejected", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("decided already", StringComparison.Ordinal));
    }
}

public sealed class VerificationTestsOnSqlite(VerificationFixture<SqliteDatabase> league) : VerificationTests<SqliteDatabase>(league);

public sealed class VerificationTestsOnPostgres(VerificationFixture<PostgresDatabase> league) : VerificationTests<PostgresDatabase>(league), IOnPostgres;
