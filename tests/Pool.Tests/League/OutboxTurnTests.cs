using System.Text.Json;
using Pool.Game.League;
using Pool.Game.Tournament;
using Pool.Tests.Tournament;

namespace Pool.Tests.League;

/// <summary>
/// Whose turn it is in the league's outbox: a league that answers again gets the scores waiting for it at once (not
/// the looks at the ones it is checking, which keep their turn), and a new run hands in what an earlier one left,
/// every one of them, oldest match first. The sender's clock stands still, so nothing comes due by itself.
/// </summary>
public sealed class OutboxTurnTests : TournamentTest
{
    StoppedClock Clock { get; } = new();

    LeagueClient? client;

    /// <summary>The service (again) on the stopped clock, for one account of its own, whose calls give up after a short time limit.</summary>
    void OnStoppedClock() => Restart(Folder.Path, Clock, client ??= new LeagueClient(League.BaseAddress, LeagueAccount.Create(), TimeSpan.FromMilliseconds(500)));

    static bool IsPost(TestLeague.Seen r) => r.Method == "POST" && r.Path == "/v1/submissions";

    static bool IsLook(TestLeague.Seen r) => r.Method == "GET" && r.Path.StartsWith("/v1/submissions/", StringComparison.Ordinal);

    /// <summary>The entries the league's POSTs of submissions were for, in the order they came.</summary>
    long[] PostedEntries(int from) => [.. League.Requests.Skip(from).Where(IsPost)
        .Select(r => JsonSerializer.Deserialize<SubmissionRequest>(r.Body!, JsonSerializerOptions.Web)!.EntryId)];

    [Fact]
    public void A_league_that_answers_again_gets_the_waiting_score_at_once_and_the_checked_one_keeps_its_turn()
    {
        OnStoppedClock();
        League.PendingLooks = 1000;
        var checkedOne = StartMatch();
        TournamentService.ReportFinalScore(300, SomeRecording);
        WaitFor(() => Server.SubmissionOf(checkedOne.MatchId)?.State == LeagueState.Checking, "the first score to be taken");

        League.Answer = r => IsPost(r) ? 503 : null;
        var waiting = StartMatch();
        TournamentService.ReportFinalScore(410, SomeRecording);
        WaitFor(() => Server.SubmissionOf(waiting.MatchId) is { State: LeagueState.Waiting, Tries: 1 }, "the second score's failed try");
        var failed = Server.SubmissionOf(waiting.MatchId)!;

        // Its next try is a while off on the stopped clock; the league answering again brings it forward.
        League.Answer = null;
        Server.LeagueAnswered();
        WaitFor(() => Server.SubmissionOf(waiting.MatchId)?.State == LeagueState.Checking, "the waiting score handed in when the league is back");
        var taken = Server.SubmissionOf(waiting.MatchId)!;
        Assert.Equal((failed.IdempotencyKey, 410), (taken.IdempotencyKey, taken.Claimed));
        Assert.Equal(3, League.Requests.Count(IsPost)); // the first score's, the failed try and the one brought forward
        // The checked score is looked at when its own wait is over, which the clock has not reached.
        Assert.Equal(0, League.Requests.Count(IsLook));
        Assert.Equal(LeagueState.Checking, Server.SubmissionOf(checkedOne.MatchId)!.State);
    }

    [Fact]
    public void A_new_run_hands_in_every_score_an_earlier_run_left_waiting_oldest_match_first()
    {
        // More than one pass of the outbox takes on, so the order runs across passes.
        const int Scores = 11;
        OnStoppedClock();
        League.Answer = r => IsPost(r) ? 500 : null;
        var matches = new List<long>();
        for (int i = 0; i < Scores; i++)
        {
            var info = StartMatch();
            TournamentService.ReportFinalScore(100 + i, SomeRecording);
            matches.Add(info.MatchId);
            WaitFor(() => Server.SubmissionOf(info.MatchId) is { Tries: 1 }, $"score {i + 1}'s failed try");
        }
        var entries = matches.Select(m => Server.SubmissionOf(m)!.Entry).ToArray();

        League.Answer = null;
        League.PendingLooks = 1000;
        int before = League.Requests.Count;
        OnStoppedClock();
        WaitFor(() => matches.All(m => Server.SubmissionOf(m)?.State == LeagueState.Checking), "every waiting score handed in by the new run");

        Assert.Equal(entries, PostedEntries(before));
        Assert.Equal(matches.Select((_, i) => 100 + i), matches.Select(m => Server.SubmissionOf(m)!.Claimed));
    }
}
