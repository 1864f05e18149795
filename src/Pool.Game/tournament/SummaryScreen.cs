using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>The screen after a match's score came in: this score, the best recorded, the latest results, and the way back.</summary>
internal static class SummaryScreen
{
    public const string CanvasName = "CueLeagueSummary";

    public static Canvas Build(int score, EntrySummary entry, Action onBack)
    {
        bool best = entry.BestScore is { } b && score >= b;
        var card = LeagueOverlay.Frame(CanvasName, best ? "Match complete: a new best!" : "Match complete", out var canvas);
        LeagueOverlay.Tile(card, "Score", "Your score", LeagueOverlay.Score(score), -170, best ? UiTheme.good : UiTheme.text);
        LeagueOverlay.Tile(card, "Best", "Best recorded", LeagueOverlay.Score(entry.BestScore), 170, UiTheme.accent);
        LeagueOverlay.Results(card, entry.Recent, -268);
        Ui.Button(card, "Back", "Back", onBack, Anchor.Bottom, new Vector2(0, 34), new Vector2(280, UiTheme.buttonHeight));
        return canvas;
    }
}
