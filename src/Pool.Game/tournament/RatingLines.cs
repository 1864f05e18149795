/*
 * Makes the text rows of two boards, ratings and head-to-head games, and fills them from league
 * data. Both classes work alike: Fill puts empty labels on a given parent, and Build makes a
 * hidden panel, calls Fill on it and keeps the panel as the line's row. The Show that takes
 * strings only sets the texts, so it also serves a line made by Fill alone. The Show that takes a
 * record needs the row: it sets visibility, texts and colours, and can be called again with
 * another record.
 */
using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.League;

namespace Pool.Game.Tournament;

/// <summary>One line of the board of ratings: the place, the player, the rating and its deviation.</summary>
internal sealed class RatingLine
{
    static readonly Color Shade = new(0, 0, 0, 0.18f);
    static readonly Color Mine = UiTheme.accent.WithAlpha(0.22f);

    /// <summary>
    /// Null on a line made by Fill alone; the record Show then returns without doing anything.
    /// </summary>
    Image? row;
    /// <summary>
    /// Kept because Show overwrites the row's colour and must restore the stripe once the row is no
    /// longer the player's own.
    /// </summary>
    bool shaded;
    Text rank = null!, name = null!, rating = null!, deviation = null!;

    public GameObject? Object => row?.gameObject;

    /// <summary>
    /// Rank and name are placed from the left edge, rating and deviation from the right, so extra
    /// width opens up between them. The name takes 76 to 356.
    /// </summary>
    public static RatingLine Fill(Component parent, Color color, float size)
    {
        var line = new RatingLine
        {
            rank = Ui.Label(parent, "Rank", "", size, Anchor.StretchLeft, new Vector2(12, 0), new Vector2(60, 0), TextAnchor.MiddleLeft, color, FontStyle.Bold),
            name = Ui.Label(parent, "Name", "", size, Anchor.StretchLeft, new Vector2(76, 0), new Vector2(280, 0), TextAnchor.MiddleLeft, color, bestFit: true),
            rating = Ui.Label(parent, "Value", "", size, Anchor.StretchRight, new Vector2(-80, 0), new Vector2(90, 0), TextAnchor.MiddleRight, color, FontStyle.Bold),
            deviation = Ui.Label(parent, "Deviation", "", size, Anchor.StretchRight, new Vector2(-12, 0), new Vector2(60, 0), TextAnchor.MiddleRight, color),
        };
        // A long name shrinks, down to size 12, instead of breaking onto a second line.
        line.name.wordWrap = false;
        line.name.bestFitMinSize = 12f;
        return line;
    }

    public static RatingLine Build(Image card, string objectName, Vector2 at, float width, float height, bool shaded)
    {
        var row = Ui.Panel(card, objectName, Anchor.TopLeft, at, new Vector2(width, height), shaded ? Shade : Color.clear, 6f);
        row.raycastTarget = false;
        var line = Fill(row, UiTheme.text, 17f);
        line.row = row;
        line.shaded = shaded;
        row.gameObject.SetActive(false);
        return line;
    }

    public void Show(string rankText, string nameText, string ratingText, string deviationText)
    {
        rank.text = rankText;
        name.text = nameText;
        rating.text = ratingText;
        deviation.text = deviationText;
    }

    public void Show(RatingRow? r, bool mine)
    {
        if (row is null) return;
        row.gameObject.SetActive(r is not null);
        if (r is null) return;
        // A blank name falls back to the start of the id; Math.Min keeps a short id from throwing:
        // "abc" gives "Player abc".
        string who = string.IsNullOrWhiteSpace(r.Name) ? "Player " + r.PlayerId[..Math.Min(6, r.PlayerId.Length)] : r.Name!;
        Show(r.Rank.ToString(CultureInfo.InvariantCulture), who, RatingText.Rating(r.Rating), "± " + RatingText.Rating(r.Deviation));
        // Both colours are set on every call, as the row may have shown another player before; the
        // player's own highlight wins over the stripe.
        row.color = mine ? Mine : shaded ? Shade : Color.clear;
        name.color = mine ? UiTheme.accent : UiTheme.text;
    }
}

/// <summary>One of the player's head-to-head games: when, the opponent, both scores, the result and the rating change (and Watch, beside it).</summary>
internal sealed class GameLine
{
    static readonly Color Shade = new(0, 0, 0, 0.18f);

    Image? row;
    Text when = null!, opponent = null!, scores = null!, result = null!, change = null!;

    /// <summary>
    /// Only for lines from Build: after Fill alone this is null despite its type.
    /// </summary>
    public Image Row => row!;

    /// <summary>
    /// All columns are placed from the left and the last ends at 408 + 54 = 462, so a control
    /// beside them must start after that.
    /// </summary>
    public static GameLine Fill(Component parent, Color color, float size)
    {
        var line = new GameLine
        {
            when = Ui.Label(parent, "When", "", size, Anchor.StretchLeft, new Vector2(10, 0), new Vector2(96, 0), TextAnchor.MiddleLeft, color, bestFit: true),
            opponent = Ui.Label(parent, "Opponent", "", size, Anchor.StretchLeft, new Vector2(110, 0), new Vector2(138, 0), TextAnchor.MiddleLeft, color, bestFit: true),
            scores = Ui.Label(parent, "Scores", "", size, Anchor.StretchLeft, new Vector2(252, 0), new Vector2(96, 0), TextAnchor.MiddleCenter, color, bestFit: true),
            result = Ui.Label(parent, "Result", "", size, Anchor.StretchLeft, new Vector2(350, 0), new Vector2(56, 0), TextAnchor.MiddleCenter, color, FontStyle.Bold),
            change = Ui.Label(parent, "Change", "", size, Anchor.StretchLeft, new Vector2(408, 0), new Vector2(54, 0), TextAnchor.MiddleCenter, color, FontStyle.Bold, bestFit: true),
        };
        // The result is left out: it is not best-fit and takes short words.
        foreach (var t in new[] { line.when, line.opponent, line.scores, line.change })
        {
            t.wordWrap = false;
            t.bestFitMinSize = 11f;
        }
        return line;
    }

    /// <summary>
    /// The stripe need not be remembered here, since Show never changes the row's colour.
    /// </summary>
    public static GameLine Build(Image card, string objectName, Vector2 at, float width, float height, bool shaded)
    {
        var row = Ui.Panel(card, objectName, Anchor.TopLeft, at, new Vector2(width, height), shaded ? Shade : Color.clear, 6f);
        row.raycastTarget = false;
        var line = Fill(row, UiTheme.text, 16f);
        line.row = row;
        row.gameObject.SetActive(false);
        return line;
    }

    public void Show(string whenText, string opponentText, string scoresText, string resultText, string changeText)
    {
        when.text = whenText;
        opponent.text = opponentText;
        scores.text = scoresText;
        result.text = resultText;
        change.text = changeText;
    }

    /// <summary>
    /// Null hides the row and leaves its old texts in place.
    /// </summary>
    public void Show(HistoryGame? g)
    {
        if (row is null) return;
        row.gameObject.SetActive(g is not null);
        if (g is null) return;
        string who = (string.IsNullOrWhiteSpace(g.OpponentName) ? "Player " + g.OpponentId[..Math.Min(6, g.OpponentId.Length)] : g.OpponentName!)
            + (g.Kind == PairingKind.Ghost ? " (ghost)" : "");
        Show(g.Decided.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture), who,
            $"{LeagueOverlay.Score(g.MyScore)} – {LeagueOverlay.Score(g.OpponentScore)}",
            g.Outcome switch { Outcome.Won => "Won", Outcome.Lost => "Lost", _ => "Draw" },
            g.Rating is { } c ? RatingText.Delta(c) : "–");
        result.color = g.Outcome == Outcome.Won ? UiTheme.good : g.Outcome == Outcome.Lost ? UiTheme.danger : UiTheme.textDim;
        // Follows the rating, not the result: 1500 to 1512 is good, while an unchanged or missing
        // rating is dim even after a win.
        change.color = g.Rating is { } r && r.After > r.Before ? UiTheme.good : g.Rating is { } s && s.After < s.Before ? UiTheme.danger : UiTheme.textDim;
    }
}
