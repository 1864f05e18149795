using Microsoft.Data.Sqlite;
using Pool.Game.League;
using Pool.Game.Tournament;
using Pool.Tests.Tournament;

namespace Pool.Tests.League;

/// <summary>
/// Every answer the league may give the outbox, to a submission on its way and to one being checked: what the row
/// becomes, how many tries it counts and when it is looked at next. The sender's clock stands still unless the test
/// moves it, so each row gets exactly the answers the test gives it.
/// </summary>
public sealed class OutboxAnswerTests : TournamentTest
{
    const string Reason = "the recording was not played as recorded: shot 3 of 9 differs";

    /// <summary>The first look after a submission is taken (a poll wait), and the first wait after a call that failed.</summary>
    static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(400), Retry = LeagueSetup.RetryDelay;

    /// <summary>
    /// The league's answer to a submission on its way (a POST): the row's state, tries, the wait before its next try
    /// (null: none, it is over), and what it keeps of the answer.
    /// </summary>
    public static TheoryData<string, LeagueState, int, int?, string?> Posted => new()
    {
        { "pending", LeagueState.Checking, 0, 400, null },
        { "verified", LeagueState.Verified, 0, 400, null },
        { "rejected", LeagueState.Rejected, 0, 400, Reason },
        { "400", LeagueState.Refused, 0, null, TestLeague.Said(400) },
        { "401", LeagueState.Waiting, 1, 40, null },
        { "404", LeagueState.Refused, 0, null, TestLeague.Said(404) },
        { "409", LeagueState.Refused, 0, null, TestLeague.Said(409) },
        { "413", LeagueState.Refused, 0, null, TestLeague.Said(413) },
        { "422", LeagueState.Refused, 0, null, TestLeague.Said(422) },
        { "500", LeagueState.Waiting, 1, 40, null },
        { "503", LeagueState.Waiting, 1, 40, null },
        { "429", LeagueState.Waiting, 1, 40, null },
        { "no answer", LeagueState.Waiting, 1, 40, null },
    };

    /// <summary>The league's answer to a look at a submission it is checking (a GET): the same, from a row that was taken.</summary>
    public static TheoryData<string, LeagueState, int, int?, string?> Looked => new()
    {
        { "pending", LeagueState.Checking, 1, 400, null },
        { "verified", LeagueState.Verified, 1, 400, null },
        { "rejected", LeagueState.Rejected, 1, 400, Reason },
        // A league that lost the submission has it handed in again, with its own key: taken again, and checked anew.
        { "404", LeagueState.Checking, 0, 400, null },
        { "400", LeagueState.Checking, 1, 400, null },
        { "401", LeagueState.Checking, 1, 400, null },
        { "500", LeagueState.Checking, 1, 400, null },
        { "no answer", LeagueState.Checking, 1, 400, null },
    };

    StoppedClock Clock { get; } = new();

    /// <summary>A service of a fresh account on the stopped clock, whose calls give up after a short time limit.</summary>
    void OnStoppedClock() => Restart(Folder.Path, Clock, new LeagueClient(League.BaseAddress, LeagueAccount.Create(), TimeSpan.FromMilliseconds(500)));

    /// <summary>Makes the league give <paramref name="answer"/>, on its own or through <see cref="TestLeague.Answer"/>, to requests <paramref name="to"/>.</summary>
    void Give(string answer, Func<TestLeague.Seen, bool> to)
    {
        League.Answer = null;
        League.PendingLooks = answer == "pending" ? 1000 : 0;
        League.Verdict = answer == "rejected" ? _ => (false, null, Reason) : s => (true, s.ClaimedScore, null);
        if (answer is "pending" or "verified" or "rejected") return;
        int status = answer == "no answer" ? TestLeague.Silent : int.Parse(answer, System.Globalization.CultureInfo.InvariantCulture);
        League.Answer = r => to(r) ? status : null;
    }

    static bool IsPost(TestLeague.Seen r) => r.Method == "POST" && r.Path == "/v1/submissions";

    static bool IsLook(TestLeague.Seen r) => r.Method == "GET" && r.Path.StartsWith("/v1/submissions/", StringComparison.Ordinal);

    int Calls(Func<TestLeague.Seen, bool> which) => League.Requests.Count(which);

    void Expect(LeagueSubmission s, LeagueState state, int tries, int? next, string? kept, DateTimeOffset at)
    {
        Assert.Equal((state, tries), (s.State, s.Tries));
        if (next is { } ms) Assert.Equal((at + TimeSpan.FromMilliseconds(ms)).UtcDateTime, s.NextTry);
        switch (state)
        {
            case LeagueState.Refused: Assert.Equal(kept, s.Problem); break;
            case LeagueState.Rejected: Assert.Equal(kept, s.Reason); break;
            case LeagueState.Verified: Assert.Equal(s.Claimed, s.VerifiedScore); break;
            case LeagueState.Waiting: Assert.False(string.IsNullOrEmpty(s.Problem), "a failed try keeps what went wrong"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Posted))]
    public void A_submission_on_its_way_takes_the_league_s_answer(string answer, LeagueState state, int tries, int? next, string? kept)
    {
        OnStoppedClock();
        var info = StartMatch();
        Give(answer, IsPost);
        TournamentService.ReportFinalScore(420, SomeRecording);
        WaitFor(() => Server.SubmissionOf(info.MatchId) is { } s && (s.State != LeagueState.Waiting || s.Tries > 0), "the league's answer to the submission");

        Expect(Server.SubmissionOf(info.MatchId)!, state, tries, next, kept, Clock.GetUtcNow());
        // A 401 has the client register the account again and send once more within the same try.
        Assert.Equal(answer == "401" ? 2 : 1, Calls(IsPost));
    }

    [Theory]
    [MemberData(nameof(Looked))]
    public void A_submission_being_checked_takes_the_league_s_answer_to_a_look(string answer, LeagueState state, int tries, int? next, string? kept)
    {
        OnStoppedClock();
        var info = StartMatch();
        Give("pending", IsPost);
        TournamentService.ReportFinalScore(420, SomeRecording);
        WaitFor(() => Server.SubmissionOf(info.MatchId)?.State == LeagueState.Checking, "the submission to be taken");
        var taken = Server.SubmissionOf(info.MatchId)!;
        Assert.Equal(0, Calls(IsLook)); // no look before its time

        Give(answer, IsLook);
        if (answer == "404") League.PendingLooks = 1000;
        int posts = Calls(IsPost);
        Clock.Advance(Poll);
        var at = Clock.GetUtcNow();
        WaitFor(() => Calls(IsLook) >= 1 && Server.SubmissionOf(info.MatchId) is { } s && (s.Tries > 0 || s.State != LeagueState.Checking || Calls(IsPost) > posts)
            && s.State != LeagueState.Waiting, "the league's answer to the look");

        var now = Server.SubmissionOf(info.MatchId)!;
        Expect(now, state, tries, next, kept, at);
        Assert.Equal((taken.SubmissionId, taken.IdempotencyKey), (now.SubmissionId, now.IdempotencyKey));
        Assert.Equal(answer == "404" ? posts + 1 : posts, Calls(IsPost));
        Assert.Equal(answer == "401" ? 2 : 1, Calls(IsLook)); // the client registers again and looks once more
    }

    /// <summary>The tries a row had made before a try the league answers with a 500, and the wait before the next.</summary>
    public static TheoryData<int, int> Backoffs => new()
    {
        { 1, 80 },     // twice the first wait
        { 2, 160 },
        { 10, 40 * 1024 },
        { 20, 60_000 }, // never more than a minute
    };

    [Theory]
    [MemberData(nameof(Backoffs))]
    public void Each_failed_try_waits_twice_as_long_as_the_one_before_up_to_a_minute(int triesBefore, int waitMs)
    {
        OnStoppedClock();
        var info = StartMatch();
        Give("500", IsPost);
        TournamentService.ReportFinalScore(420, SomeRecording);
        WaitFor(() => Server.SubmissionOf(info.MatchId) is { Tries: 1 }, "the first failed try");
        // As a row that had failed this often leaves the file.
        using (var file = new SqliteConnection($"Data Source={Path.Combine(Folder.Path, Ledger.FileName)};Pooling=False"))
        {
            file.Open();
            using var cmd = file.CreateCommand();
            cmd.CommandText = "UPDATE league_outbox SET tries = $tries WHERE match = $match";
            cmd.Parameters.AddWithValue("$tries", triesBefore);
            cmd.Parameters.AddWithValue("$match", info.MatchId);
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }

        Clock.Advance(Retry);
        var at = Clock.GetUtcNow();
        WaitFor(() => Server.SubmissionOf(info.MatchId) is { } s && s.Tries == triesBefore + 1, "the next failed try");
        var row = Server.SubmissionOf(info.MatchId)!;
        Assert.Equal((LeagueState.Waiting, (at + TimeSpan.FromMilliseconds(waitMs)).UtcDateTime), (row.State, row.NextTry));
        Assert.Equal(2, Calls(IsPost));
    }
}
