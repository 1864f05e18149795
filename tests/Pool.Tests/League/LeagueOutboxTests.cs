using System.Text.Json;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Tournament;
using Pool.Tests.Tournament;

namespace Pool.Tests.League;

/// <summary>League matches handed in through the ledger's outbox: at least once on the way, once at the league.</summary>
public sealed class LeagueOutboxTests : TournamentTest
{
    string[] SubmittedKeys() => League.Requests.Where(r => r.Method == "POST" && r.Path == "/v1/submissions")
        .Select(r => JsonDocument.Parse(r.Body!).RootElement.GetProperty("idempotencyKey").GetString()!).ToArray();

    LeagueSubmission WaitForState(long match, LeagueState state)
    {
        WaitFor(() => Server.SubmissionOf(match)?.State == state, $"match {match}'s submission to be {state}");
        return Server.SubmissionOf(match)!;
    }

    [Theory]
    [InlineData(false)] // the league comes back while the game runs
    [InlineData(true)]  // the game is closed and started again first
    public void A_score_handed_in_while_the_league_is_down_reaches_it_once_when_it_is_back(bool restartFirst)
    {
        var info = StartMatch();
        League.Stop();
        TournamentService.ReportFinalScore(640, SomeRecording);
        Host.Frame();
        WaitFor(() => Server.SubmissionOf(info.MatchId) is { Tries: >= 2 }, "a few tries at the stopped league");
        WaitFor(() => Server.ScreenLine?.StartsWith("League unreachable: POST", StringComparison.Ordinal) == true, "the summary to say the league is unreachable");
        Assert.Contains("Your score waits here", Server.ScreenLine);
        var waiting = Server.SubmissionOf(info.MatchId)!;
        Assert.Equal((LeagueState.Waiting, 640, info.Entry!.EntryId), (waiting.State, waiting.Claimed, waiting.Entry));
        Assert.Equal((640, MatchState.Reported), (Server.Find(info.MatchId)!.Score, Server.Find(info.MatchId)!.State)); // the ledger has it at once

        if (restartFirst) Restart();
        League.Start();
        var verified = WaitForState(info.MatchId, LeagueState.Verified);

        var taken = Assert.Single(League.Submissions);
        Assert.Equal((info.Entry.EntryId, 640, SubmissionStatus.Verified), (taken.EntryId, taken.ClaimedScore, taken.Status));
        Assert.Equal((taken.SubmissionId, (int?)640), (verified.SubmissionId, verified.VerifiedScore));
        Assert.All(SubmittedKeys(), k => Assert.Equal(waiting.IdempotencyKey, k));

        // Nothing decided goes again, however often the game starts.
        int calls = League.Requests.Count;
        Restart();
        Restart();
        Host.Frames(3);
        Assert.Single(League.Submissions);
        Assert.DoesNotContain(League.Requests.Skip(calls), r => r.Path.StartsWith("/v1/submissions", StringComparison.Ordinal));
    }

    [Fact]
    public void An_answer_lost_on_the_way_is_sent_again_with_the_same_key_and_the_league_keeps_one()
    {
        League.LoseNextSubmitAnswer();
        var info = StartMatch();
        TournamentService.ReportFinalScore(310, SomeRecording);
        var done = WaitForState(info.MatchId, LeagueState.Verified);

        var keys = SubmittedKeys();
        Assert.True(keys.Length >= 2, $"{keys.Length} posts");
        Assert.All(keys, k => Assert.Equal(done.IdempotencyKey, k));
        Assert.Equal(done.SubmissionId, Assert.Single(League.Submissions).SubmissionId);
        Assert.Matches("^[A-Za-z0-9_-]{8,64}$", done.IdempotencyKey);
    }

    [Fact]
    public void Every_match_has_a_key_of_its_own_and_practice_never_goes_to_the_league()
    {
        PlayMatch(100);
        PlayMatch(200);
        TournamentService.ReportFinalScore(999, SomeRecording); // practice
        WaitFor(() => Server.Submissions().All(s => s.Decided), "both verdicts");

        var kept = Server.Submissions();
        Assert.Equal(new[] { 100, 200 }, kept.Select(s => s.Claimed));
        Assert.Equal(2, kept.Select(s => s.IdempotencyKey).Distinct().Count());
        Assert.Equal(new[] { 100, 200 }, League.Submissions.Select(s => s.ClaimedScore));
        Assert.Equal(MatchKind.Practice, Server.History().Last().Kind);
    }

    [Fact]
    public void A_league_score_reported_under_someone_elses_lock_on_the_ledger_reaches_the_league_once_the_lock_clears()
    {
        var info = StartMatch();
        using (OutboxTests.HoldWriteLock(Path.Combine(Folder.Path, Ledger.FileName)))
        {
            TournamentService.ReportFinalScore(455, SomeRecording);
            Host.Frames(3);
            Assert.Equal(1, Server.WaitingScores); // in outbox.jsonl, with its league part
            Assert.Empty(League.Submissions);
        }
        // The summary, still up, writes what waited and follows it to the league's verdict.
        Assert.Equal(455, WaitForVerdict().Submission.VerifiedScore);
        Assert.Equal((455, 0), (Server.Find(info.MatchId)!.Score!.Value, Server.WaitingScores));
        Assert.Single(League.Submissions);
    }

    [Fact]
    public void A_match_handed_in_just_before_the_game_stopped_is_finished_from_its_submission_not_abandoned()
    {
        var info = StartMatch();
        Server.Dispose();
        // What the report writes first, and nothing after it: the game stopped between the two.
        using (var ledger = new Ledger(Folder.Path))
            Assert.Equal(1, ledger.League.Add(info.MatchId, info.Entry!.EntryId, info.Entry.RoundId, 720, SomeRecording, "key-of-the-match", "2031-01-02T03:04:05.0000000Z"));

        Restart();
        var row = Server.Find(info.MatchId)!;
        Assert.Equal((MatchState.Reported, (int?)720), (row.State, row.Score));
        Assert.Equal(SomeRecording, Server.RecordingOf(info.MatchId));
        Assert.Equal(720, WaitForState(info.MatchId, LeagueState.Verified).VerifiedScore);
        Assert.Equal(1, Server.Entry().MatchesPlayed);
    }
}
