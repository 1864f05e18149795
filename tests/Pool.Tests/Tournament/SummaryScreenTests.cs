using System.Drawing;
using Pool.Engine;
using Pool.Game.Tournament;

namespace Pool.Tests.Tournament;

/// <summary>The summary after a league match: whether it calls the score a new best, and a card laid out in full at the window sizes the game meets.</summary>
public sealed class SummaryScreenTests : TournamentTest
{
    static string Subtitle => GameObject.Find(SummaryScreen.CanvasName)!.GetComponentsInChildren<Text>().Single(t => t.name == "Subtitle").text;

    [Theory]
    [InlineData(-1, 0, false)]     // the first match, nothing scored: no best
    [InlineData(-1, 300, true)]    // the first match with a score: a best
    [InlineData(500, 500, false)]  // matching the best is not beating it
    [InlineData(500, 499, false)]
    [InlineData(500, 600, true)]
    [InlineData(0, 0, false)]      // after an earlier zero
    public void Only_a_score_above_the_best_before_it_is_a_new_best(int before, int score, bool newBest)
    {
        if (before >= 0) PlayMatch(before);
        StartMatch();
        TournamentService.ReportFinalScore(score, SomeRecording);
        Host.Frame();
        Assert.Equal(newBest ? "Match complete: a new best!" : "Match complete", Subtitle);
    }

    static readonly string[] Pieces =
    {
        "Title", "Subtitle", "Score", "League", "Rank", "Best", "Round", "LeagueVerdict", "NextStep", "ResultsTitle", "ResultsHeader",
        "Result0", "Result1", "Result2", "Result3", "Result4", "Back",
    };

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_summary_card_is_filled_without_overlaps_and_says_the_round_the_rank_and_what_next(int width, int height)
    {
        Screen.SetSize(width, height);
        for (int i = 0; i < 4; i++) PlayMatch(100 * (i + 1));
        var info = StartMatch();
        TournamentService.ReportFinalScore(640, SomeRecording);
        var outcome = WaitForVerdict();
        Assert.Equal(LeagueState.Verified, outcome.Submission.State);

        var card = GameObject.Find(SummaryScreen.CanvasName)!.transform.Find("Card")!;
        var boxes = Pieces.Select(n => (n, rect: card.Find(n)!.GetComponent<RectTransform>()!.GetScreenRect())).ToList();
        var cardRect = card.GetComponent<RectTransform>()!.GetScreenRect();
        var window = new RectangleF(0, 0, width, height);
        Assert.True(window.Contains(cardRect), $"the card {cardRect} leaves the {width}×{height} window");
        for (int i = 0; i < boxes.Count; i++)
        {
            Assert.True(cardRect.Contains(boxes[i].rect), $"{boxes[i].n} {boxes[i].rect} leaves the card {cardRect}");
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].rect.IntersectsWith(boxes[j].rect), $"{boxes[i].n} {boxes[i].rect} overlaps {boxes[j].n} {boxes[j].rect}");
        }
        string Text(string n) => card.Find(n)!.GetComponent<Text>()!.text;
        Assert.Equal($"League round {info.Entry!.RoundId} · tier {info.Entry.Tier} · table {info.Entry.TableLook + 1}", Text("Round"));
        Assert.Equal($"{outcome.Rank!.Rank} of {outcome.Players}", Tile("Rank"));
        Assert.StartsWith("On the league screen", Text("NextStep"));
    }
}
