using System.Globalization;
using Pool.Engine;
using Pool.Game.League;

namespace Pool.Game.Tournament;

/// <summary>
/// The league's part of a match's summary: it looks at the match's submission in the league's outbox a few times
/// a second (the sender fills in what the league says) and tells the player how far it got: kept back on this
/// computer (the disk full, the score file busy: it waits, and says so, until it is written), on its way, waiting
/// for an unreachable league (and what was tried), checking, then the verified score with the rank on the round's
/// board, or why it does not count. Practice and matches outside the league say they stay here.
/// </summary>
internal sealed class LeagueVerdictView : Behaviour
{
    /// <summary>Real seconds between looks at the outbox.</summary>
    const float LookEvery = 0.2f;

    internal TournamentServer service = null!;
    internal MatchInfo match = null!;
    internal bool recorded;
    internal Text value = null!, line = null!;
    /// <summary>The rank tile and the line that says what the player can do next, when the screen has them.</summary>
    internal Text? rank, next;

    float nextLook;
    Task<Leaderboard>? ranking;
    bool rankAsked, told;

    /// <summary>The league's outcome once it is all on the screen (the verdict, and for a verified score its rank).</summary>
    public LeagueOutcome? Outcome { get; private set; }

    protected override void Start() => Look();

    protected override void Update()
    {
        if (ranking is { IsCompleted: true } r)
        {
            ranking = null;
            if (service.SubmissionOf(match.MatchId) is { } s)
            {
                if (r.IsCompletedSuccessfully) Finish(s, r.Result.Me, r.Result.Players, r.Result.Board);
                else Finish(s, null, 0, null);
            }
        }
        if (Time.unscaledTime < nextLook || Outcome is not null) return;
        nextLook = Time.unscaledTime + LookEvery;
        Look();
    }

    void Look()
    {
        // Kept on this computer first: until then there is nothing to hand in, and the player must know it waits.
        if (service.ScoreWaits(match.MatchId))
        {
            bool league = match.Entry is not null && recorded && service.League is not null && service.KeepsSubmissions;
            string then = league ? "kept, then handed to the league," : "kept";
            if (service.UnsavedScores is { } why)
                Show("…", $"Your score could not be saved on this computer: {why}. It waits here while the game runs and is {then} as soon as there is room again. Keep the game open until this line changes.", UiTheme.warn);
            else
                Show("…", $"Your score waits on this computer for the score file, which another program is using; it is {then} as soon as the file is free.", UiTheme.textDim);
            return;
        }
        if (match.Entry is null)
        {
            Show("–", "Not a league match: this score is kept on this computer only.", UiTheme.textDim);
            return;
        }
        if (!recorded)
        {
            Show("–", "This match has no recording, so the league cannot check it; its score is kept here only.", UiTheme.warn);
            return;
        }
        if (!service.KeepsSubmissions || service.League is null)
        {
            Show("–", service.League is null
                ? "There is no league this run: the score is kept on this computer only."
                : "The ledger cannot keep league submissions this session (see the log): the score is kept on this computer only.", UiTheme.warn);
            return;
        }
        if (service.FollowSubmission(match.MatchId) is not { } s)
        {
            Show("…", "Handing your score to the league…", UiTheme.textDim);
            return;
        }
        switch (s.State)
        {
            case LeagueState.Waiting when s.Tries == 0 && service.LeagueOutOfReach:
                Show("…", "The league can't be reached right now: your score is kept on this computer and handed in when it's back.", UiTheme.warn);
                break;
            case LeagueState.Waiting when s.Tries == 0:
                Show("…", "Handing your score to the league…", UiTheme.textDim);
                break;
            case LeagueState.Waiting:
                Show("…", string.Create(CultureInfo.InvariantCulture,
                    $"League unreachable: {s.Problem}. Your score waits here and is handed in as soon as the league answers (tried {s.Tries} time{(s.Tries == 1 ? "" : "s")})."),
                    UiTheme.warn);
                break;
            case LeagueState.Checking:
                Show("…", "Checking your score…", UiTheme.textDim);
                break;
            case LeagueState.Verified:
                Show(LeagueOverlay.Score(s.VerifiedScore), "Verified: " + LeagueOverlay.Score(s.VerifiedScore) + ". Finding your rank…", UiTheme.good);
                if (!rankAsked && service.League is { } client)
                {
                    rankAsked = true;
                    ranking = client.RoundBoardAsync(s.Round);
                }
                else if (service.League is null) Finish(s, null, 0, null);
                break;
            case LeagueState.Rejected:
                Show("–", "Rejected by the league: " + (s.Reason ?? "no reason given") + ".", UiTheme.danger);
                Finish(s, null, 0, null);
                break;
            case LeagueState.Refused:
                Show("–", "The league would not take this score: " + (s.Problem ?? "no reason given") + ". It is kept here only.", UiTheme.danger);
                Finish(s, null, 0, null);
                break;
        }
    }

    void Finish(LeagueSubmission s, BoardRow? me, int players, string? board)
    {
        if (told) return;
        told = true;
        if (s.State == LeagueState.Verified)
        {
            string verified = "Verified: " + LeagueOverlay.Score(s.VerifiedScore);
            Show(LeagueOverlay.Score(s.VerifiedScore), me is { } m
                ? string.Create(CultureInfo.InvariantCulture, $"{verified}. Your rank: {m.Rank} of {players} in {board}.")
                : verified + ".", UiTheme.good);
        }
        if (rank is not null)
            rank.text = me is { } r ? string.Create(CultureInfo.InvariantCulture, $"{r.Rank} of {players}") : "–";
        Outcome = new LeagueOutcome(s, me, players, board);
        TournamentService.TellLeagueDecided(Outcome);
    }

    void Show(string tile, string text, Color color)
    {
        service.ScreenLine = text;
        value.text = tile;
        line.text = text;
        line.color = color;
        if (next is not null) next.text = NextStep();
    }

    /// <summary>What the player can do now, as far as the league has got with this match.</summary>
    string NextStep()
    {
        if (match.Entry is null || !recorded) return "Back takes you to the league screen, where today's rounds wait.";
        return service.SubmissionOf(match.MatchId)?.State switch
        {
            LeagueState.Verified => "On the league screen: this round's board, or another tier's round to play.",
            LeagueState.Rejected or LeagueState.Refused => "This round does not count for you; another tier's round, or tomorrow's, does.",
            LeagueState.Checking => "You may go back now: the league finishes checking without you.",
            _ => "You may go back or play on: the score is handed in by itself, also after a restart.",
        };
    }
}
