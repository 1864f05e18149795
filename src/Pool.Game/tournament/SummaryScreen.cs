using System.Globalization;
using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>
/// The screen after a match's score came in: this score, what the league makes of it (checking, then the verified
/// score and the rank, or why it does not count), the round it was played in, what the player can do next, the
/// best recorded, the latest results, and Back to the league screen.
/// </summary>
internal static class SummaryScreen
{
    public const string CanvasName = "CueLeagueSummary";

    /// <summary>A little taller than the service's other cards: the match's own story above, the latest results below.</summary>
    static readonly Vector2 CardSize = new(760, 690);

    const float TileTop = -146, TileWidth = 160, TilePitch = 174;

    public static Canvas Build(TournamentServer service, MatchInfo match, int score, int? bestBefore, bool recorded, EntrySummary entry, Action onBack)
    {
        bool best = Match.NewBest.Is(score, bestBefore);
        var card = LeagueOverlay.Frame(CanvasName, best ? "Match complete: a new best!" : "Match complete", out var canvas, CardSize);
        float X(int i) => (i - 1.5f) * TilePitch;
        Tile(card, "Score", "Your score", LeagueOverlay.Score(score), X(0), best ? UiTheme.good : UiTheme.text);
        var league = Tile(card, "League", "League score", "…", X(1), UiTheme.text);
        var rank = Tile(card, "Rank", "Rank", match.Entry is null ? "–" : "…", X(2), UiTheme.text);
        Tile(card, "Best", "Best recorded", LeagueOverlay.Score(entry.BestScore), X(3), UiTheme.accent);

        Ui.Label(card, "Round", RoundLine(match), UiTheme.smallFontSize, Anchor.StretchTop, new Vector2(0, -252), new Vector2(-60, 26),
            TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        var verdict = Ui.Label(card, "LeagueVerdict", "", 19f, Anchor.StretchTop, new Vector2(0, -280), new Vector2(-60, 44),
            TextAnchor.MiddleCenter, UiTheme.textDim, bestFit: true);
        verdict.bestFitMinSize = 13f;
        var next = Ui.Label(card, "NextStep", "", 18f, Anchor.StretchTop, new Vector2(0, -326), new Vector2(-60, 26),
            TextAnchor.MiddleCenter, UiTheme.textDim, bestFit: true);
        next.bestFitMinSize = 13f;
        Ui.Panel(card, "Rule2", Anchor.StretchTop, new Vector2(0, -358), new Vector2(-60, 2), UiTheme.panelBorder, 1f);
        LeagueOverlay.Results(card, entry.Recent, -364);
        var back = Ui.Button(card, "Back", "Back to the league", onBack, Anchor.Bottom, new Vector2(0, 30), new Vector2(320, UiTheme.buttonHeight));
        back.isDefault = true;
        canvas.gameObject.AddComponent<LeagueVerdictView>(v =>
        {
            v.service = service;
            v.match = match;
            v.recorded = recorded;
            v.value = league;
            v.rank = rank;
            v.line = verdict;
            v.next = next;
        });
        return canvas;
    }

    static Text Tile(Image card, string name, string caption, string value, float x, Color color) =>
        LeagueOverlay.TileAt(card, name, caption, value, Anchor.Top, new Vector2(x, TileTop), new Vector2(TileWidth, 100), color);

    /// <summary>Where the match was played: the league's round, its tier and table, or that it stays on this computer.</summary>
    static string RoundLine(MatchInfo match) => match.Entry is { } e
        ? string.Create(CultureInfo.InvariantCulture, $"League round {e.RoundId} · tier {e.Tier} · table {e.TableLook + 1}")
        : "A match outside the league";
}
