using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>The service's first screen: the player's entry and the choice to start a match or leave.</summary>
internal static class EntryScreen
{
    public const string CanvasName = "CueLeagueEntry";

    public static Canvas Build(EntrySummary entry, Action onStart, Action onLeave)
    {
        var card = LeagueOverlay.Frame(CanvasName, "Your entry", out var canvas);
        LeagueOverlay.Tile(card, "Played", "Matches played", entry.MatchesPlayed.ToString(System.Globalization.CultureInfo.InvariantCulture), -170);
        LeagueOverlay.Tile(card, "Best", "Best score", LeagueOverlay.Score(entry.BestScore), 170, UiTheme.accent);
        LeagueOverlay.Results(card, entry.Recent, -268);
        if (entry.PracticeCount > 0)
        {
            var s = entry.PracticeCount == 1 ? "" : "s";
            Ui.Label(card, "Practice", $"Practice: {entry.PracticeCount} game{s}, best {LeagueOverlay.Score(entry.PracticeBest)} (not counted in the league)",
                18f, Anchor.StretchBottom, new Vector2(0, 104), new Vector2(-80, 26), TextAnchor.MiddleCenter, UiTheme.textDim);
        }
        var size = new Vector2(280, UiTheme.buttonHeight);
        Ui.Button(card, "Leave", "Leave", onLeave, Anchor.Bottom, new Vector2(-160, 34), size, ButtonStyle.Secondary);
        Ui.Button(card, "StartMatch", "Start match", onStart, Anchor.Bottom, new Vector2(160, 34), size);
        return canvas;
    }
}
