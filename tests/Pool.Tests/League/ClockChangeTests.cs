using Microsoft.Data.Sqlite;
using Pool.Game.Tournament;
using Pool.Tests.Tournament;

namespace Pool.Tests.League;

/// <summary>
/// The time of day moved under a score on its way to the league: the outbox's waits are counted on the process's own
/// clock, so a day set back holds nothing up, in the run or after a restart that finds the file's times a day ahead.
/// </summary>
public sealed class ClockChangeTests : TournamentTest
{
    /// <summary>The system's clock with its time of day moved by <see cref="Offset"/>; its timestamps run on untouched, as the system's do.</summary>
    sealed class MovedClock : TimeProvider
    {
        public TimeSpan Offset { get; set; }

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
    }

    /// <summary>Gets match's submission to <paramref name="state"/>: the league stopped (waiting, tried) or slow to decide (being checked).</summary>
    MatchInfo HandInAndHoldAt(LeagueState state, int score)
    {
        var info = StartMatch();
        if (state == LeagueState.Waiting) League.Stop();
        else League.PendingLooks = 1000;
        TournamentService.ReportFinalScore(score, SomeRecording);
        WaitFor(() => Server.SubmissionOf(info.MatchId) is { } s && s.State == state && (state != LeagueState.Waiting || s.Tries >= 1),
            $"the submission to be {state}");
        return info;
    }

    void LetTheLeagueDecide(LeagueState state)
    {
        if (state == LeagueState.Waiting) League.Start();
        else League.PendingLooks = 1;
    }

    [Theory]
    [InlineData(LeagueState.Waiting)]  // the league was down: the next try still comes
    [InlineData(LeagueState.Checking)] // "Checking your score…": the next look still comes
    public void A_clock_set_back_a_day_in_the_middle_holds_nothing_up(LeagueState state)
    {
        var clock = new MovedClock();
        Restart(Folder.Path, clock);
        var info = HandInAndHoldAt(state, 640);

        clock.Offset = -TimeSpan.FromDays(1);
        LetTheLeagueDecide(state);
        var outcome = WaitForVerdict();
        Assert.Equal((info.MatchId, LeagueState.Verified, (int?)640), (outcome.Submission.Match, outcome.Submission.State, outcome.Submission.VerifiedScore));
    }

    [Theory]
    [InlineData(LeagueState.Waiting)]
    [InlineData(LeagueState.Checking)]
    public void A_new_run_tries_at_once_what_the_file_says_is_due_a_day_from_now(LeagueState state)
    {
        var info = HandInAndHoldAt(state, 515);
        Server.Dispose();
        // As a run whose clock was a day ahead left it (or this one's, set back a day since).
        using (var file = new SqliteConnection($"Data Source={Path.Combine(Folder.Path, Ledger.FileName)};Pooling=False"))
        {
            file.Open();
            using var cmd = file.CreateCommand();
            cmd.CommandText = "UPDATE league_outbox SET next_try = $later WHERE match = $match";
            cmd.Parameters.AddWithValue("$later", LedgerText.Time(DateTime.UtcNow.AddDays(1)));
            cmd.Parameters.AddWithValue("$match", info.MatchId);
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        LetTheLeagueDecide(state);

        Restart();
        WaitFor(() => Server.SubmissionOf(info.MatchId)?.State == LeagueState.Verified, "the verdict, a day before the file's next try");
        Assert.Equal(515, Server.SubmissionOf(info.MatchId)!.VerifiedScore);
        Assert.Single(League.Submissions);
    }
}
