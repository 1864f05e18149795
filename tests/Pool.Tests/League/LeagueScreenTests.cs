using Pool.Engine;
using Pool.Game.Tournament;
using Pool.Tests.Tournament;

namespace Pool.Tests.League;

/// <summary>The league screen and the match summary, driven in the headless host, over a league on loopback.</summary>
public sealed class LeagueScreenTests : TournamentTest
{
    static string TextOf(string name) => GameObject.Find(name)?.GetComponent<Text>()?.text
        ?? throw new Xunit.Sdk.XunitException($"'{name}' is not on screen");

    static (string rank, string name, string score)? Line(string name) =>
        GameObject.Find(name) is { } row
            ? (Cell(row, "Rank"), Cell(row, "Name"), Cell(row, "Score"))
            : null;

    static string Cell(GameObject row, string cell) => row.GetComponentsInChildren<Text>().Single(t => t.name == cell).text;

    LeagueLobby Screen => GameObject.FindObjectOfType<LeagueLobby>()!;

    void WaitForBoards() => WaitFor(() => Screen.BoardsShown, "the boards");

    [Fact]
    public void The_board_shows_the_top_ten_in_order_and_the_players_own_rank_below_it_or_lit_in_it()
    {
        for (int i = 0; i < 12; i++) League.AddScore($"{i:x32}", $"Rival {i}", tier: 0, score: 1000 + 10 * i);
        League.AddScore($"{99:x32}", null, tier: 1, score: 5000);
        PlayMatch(500); // ours: 13th of 13 on today's tier-0 round
        WaitFor(() => Server.Submissions().Single().Decided, "the verdict");

        ShowLeague();
        Assert.Equal("Round 100 · 13 players", TextOf("BoardTitle"));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => ((i + 1).ToString(), $"Rival {11 - i}", $"{1110 - 10 * i:N0}")),
            Enumerable.Range(0, 10).Select(i => Line($"Board{i}")!.Value));
        Assert.Equal(("13", "Player " + Client.Account.PlayerId[..6], "500"), Line("BoardMe"));
        Assert.Equal("13 of 13", Tile("Rank"));

        // The day's board of the tier and the one of all time rank the same players here.
        Click("BoardDaily");
        Assert.StartsWith("Daily ", TextOf("BoardTitle"));
        Assert.EndsWith(" tier 0 · 13 players", TextOf("BoardTitle"));
        Click("BoardAllTime");
        Assert.Equal("All time tier 0 · 13 players", TextOf("BoardTitle"));
        Assert.Equal("13", Line("BoardMe")!.Value.rank);

        // Another tier's round: its own board, with no score of ours on it; the choice is kept for the next launch.
        Click("Round1");
        WaitForBoards();
        Assert.Equal("All time tier 1 · 1 player", TextOf("BoardTitle"));
        Assert.Equal(("1", "Player 000000", "5,000"), Line("Board0"));
        Assert.Null(Line("Board1"));
        Assert.Null(Line("BoardMe"));
        Assert.Equal("–", Tile("Rank"));
        Assert.Equal(1, TournamentServer.PreferredTier);

        // A score at the top (the next day's round: today's was played): on the board of all time the player's line
        // is lit in the top ten and not repeated below.
        Click("Round0");
        Click("Leave");
        PlayMatch(2000);
        WaitFor(() => Server.Submissions().All(s => s.Decided), "the verdict");
        Host.Load(Lobby);
        ShowLeague();
        Click("BoardAllTime");
        Assert.Equal("All time tier 0 · 13 players", TextOf("BoardTitle"));
        Assert.Equal("1", Line("Board0")!.Value.rank);
        Assert.Equal("2,000", Line("Board0")!.Value.score);
        Assert.Null(Line("BoardMe"));
        Assert.Equal("1 of 13", Tile("Rank"));
    }

    [Fact]
    public void A_round_handed_in_is_not_started_again_and_the_line_says_its_verified_score_is_the_one_that_counts()
    {
        var first = PlayMatch(500);
        WaitFor(() => Server.Submissions().Single().Decided, "the verdict");
        Host.Load(Lobby);
        TournamentService.Launch(new RecordingDelegate());
        WaitFor(() => Screen.Loaded && Screen.Idle, "the league screen");

        Assert.Equal("You have played round 100 today: your verified score there is the one that counts. Pick another round, or come back tomorrow.",
            TextOf("LeagueStatus"));
        Assert.Equal(first.Entry!.RoundId, Server.RoundPlayedAlready);
        Assert.False(GameObject.Find("StartMatch")!.GetComponent<Button>()!.interactable);
        Click("StartMatch");
        Host.Frame();
        Assert.Null(Server.CurrentMatch);
        Assert.Single(League.Requests, r => r.Method == "POST" && r.Path.EndsWith("/entries", StringComparison.Ordinal));

        // Another tier's round is open to play; back on the first, the line says so again.
        Click("Round1");
        Assert.True(GameObject.Find("StartMatch")!.GetComponent<Button>()!.interactable);
        Assert.StartsWith("Connected to the league at ", TextOf("LeagueStatus"));
        Assert.Null(Server.RoundPlayedAlready);
        Click("Round0");
        Assert.False(GameObject.Find("StartMatch")!.GetComponent<Button>()!.interactable);
        Assert.StartsWith("You have played round 100 today", TextOf("LeagueStatus"));

        // The next day's round is a new one.
        League.NextDay();
        Click("Leave");
        Host.Load(Lobby);
        LaunchAndWait();
        Assert.Equal(TestLeague.RoundIdOf(0, 1), LeagueSteps.Enter(Host).Entry!.RoundId);
    }

    [Fact]
    public void An_unreachable_league_is_said_with_what_was_tried_and_Try_again_finds_it_when_it_is_back()
    {
        League.Stop();
        TournamentService.Launch(new RecordingDelegate());
        WaitFor(() => TextOf("LeagueStatus").StartsWith("League unreachable", StringComparison.Ordinal), "the unreachable message");

        Assert.StartsWith($"League unreachable: POST {League.BaseAddress}v1/players: ", TextOf("LeagueStatus"));
        Assert.Contains("Practice still works", TextOf("LeagueStatus"));
        Assert.False(GameObject.Find("StartMatch")!.GetComponent<Button>()!.interactable);
        Click("StartMatch");
        Assert.Null(Server.CurrentMatch);
        Assert.Equal(("0", "–"), (Tile("Played"), Tile("Best"))); // the player's own matches are there all the same

        League.Start();
        Click("Retry");
        LeagueSteps.WaitForStart(Host);
        Assert.StartsWith("Connected to the league at ", TextOf("LeagueStatus"));
        Assert.Null(GameObject.Find("Retry"));
        Assert.Equal("Tier 0 · table 1", Ui.LabelOf(GameObject.Find("Round0")!.GetComponent<Button>()!)!.text);
    }

    [Fact]
    public void The_name_typed_is_saved_or_the_leagues_reason_is_shown()
    {
        LaunchAndWait();
        Click("NameField");
        Host.Type("   ");
        Host.PressKey(KeyCode.Enter);
        WaitFor(() => Screen.Idle, "the league's answer");
        Assert.Equal("That name cannot be used: A name is 1 to 20 printable characters.", TextOf("NameMessage"));
        Assert.Null(League.NameOf(Client.Account.PlayerId));

        for (int i = 0; i < 3; i++) Host.PressKey(KeyCode.Backspace);
        Host.Type("Ada\u0007 Lovelace, Countess"); // the bell never reaches the field, and it stops at 20
        Assert.Equal("Ada Lovelace, Counte", GameObject.Find("NameField")!.GetComponent<TextField>()!.value);
        Click("SaveName");
        WaitFor(() => Screen.Idle, "the league's answer");
        Assert.Equal("Saved: the boards show you as Ada Lovelace, Counte.", TextOf("NameMessage"));
        Assert.Equal("Ada Lovelace, Counte", League.NameOf(Client.Account.PlayerId));

        // The next launch shows the name the league has.
        Click("Leave");
        Host.Load(Lobby);
        LaunchAndWait();
        Assert.Equal("Ada Lovelace, Counte", GameObject.Find("NameField")!.GetComponent<TextField>()!.value);
    }

    [Fact]
    public void The_summary_says_the_score_is_being_checked_then_shows_the_verified_score_and_the_rank()
    {
        League.AddScore($"{1:x32}", "Rival", tier: 0, score: 900);
        League.PendingLooks = 3;
        var info = StartMatch();
        TournamentService.ReportFinalScore(640, SomeRecording);
        Host.Frame();
        var seen = new HashSet<string>();
        WaitFor(() =>
        {
            seen.Add(TextOf("LeagueVerdict"));
            return GameObject.FindObjectOfType<LeagueVerdictView>()!.Outcome is not null;
        }, "the verdict");

        Assert.Contains("Checking your score…", seen);
        Assert.Equal("Verified: 640. Your rank: 2 of 2 in round 100.", TextOf("LeagueVerdict"));
        Assert.Equal(("640", "640", "2 of 2"), (Tile("Score"), Tile("League"), Tile("Rank")));
        var outcome = WaitForVerdict();
        Assert.Equal((info.MatchId, LeagueState.Verified, 2), (outcome.Submission.Match, outcome.Submission.State, outcome.Rank!.Rank));
    }

    [Fact]
    public void A_rejected_score_says_why_and_counts_nowhere_in_the_league()
    {
        League.Verdict = _ => (false, null, "played again, the match scores 410, not the claimed 640");
        StartMatch();
        TournamentService.ReportFinalScore(640, SomeRecording);
        var outcome = WaitForVerdict();

        Assert.Equal(LeagueState.Rejected, outcome.Submission.State);
        Assert.Equal("Rejected by the league: played again, the match scores 410, not the claimed 640.", TextOf("LeagueVerdict"));
        Assert.Equal(("–", "–"), (Tile("League"), Tile("Rank")));
        Assert.StartsWith("This round does not count for you", TextOf("NextStep"));
        Assert.Equal("640", Tile("Best")); // kept on this computer as it was played
    }
}
