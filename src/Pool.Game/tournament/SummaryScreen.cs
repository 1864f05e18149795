using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>
/// The screen after a match's score came in: this score, what the league makes of it (checking, then the verified
/// score and the rank, or why it does not count), the best recorded, the latest results, and the way back.
/// </summary>
internal static class SummaryScreen
{
    public const string CanvasName = "CueLeagueSummary";

    public static Canvas Build(TournamentServer service, MatchInfo match, int score, bool recorded, EntrySummary entry, Action onBack)
    {
        bool best = entry.BestScore is { } b && score >= b;
        var card = LeagueOverlay.Frame(CanvasName, best ? "Match complete: a new best!" : "Match complete", out var canvas);
        LeagueOverlay.Tile(card, "Score", "Your score", LeagueOverlay.Score(score), -245, best ? UiTheme.good : UiTheme.text, 230);
        var league = LeagueOverlay.Tile(card, "League", "League", "…", 0, UiTheme.text, 230);
        LeagueOverlay.Tile(card, "Best", "Best recorded", LeagueOverlay.Score(entry.BestScore), 245, UiTheme.accent, 230);
        var verdict = Ui.Label(card, "LeagueVerdict", "", 19f, Anchor.StretchTop, new Vector2(0, -256), new Vector2(-60, 44),
            TextAnchor.MiddleCenter, UiTheme.textDim, bestFit: true);
        verdict.bestFitMinSize = 13f;
        LeagueOverlay.Results(card, entry.Recent, -306);
        Ui.Button(card, "Back", "Back", onBack, Anchor.Bottom, new Vector2(0, 34), new Vector2(280, UiTheme.buttonHeight));
        canvas.gameObject.AddComponent<LeagueVerdictView>(v =>
        {
            v.service = service;
            v.match = match;
            v.recorded = recorded;
            v.value = league;
            v.line = verdict;
        });
        return canvas;
    }
}
