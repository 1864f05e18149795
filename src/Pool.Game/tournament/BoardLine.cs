using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.League;

namespace Pool.Game.Tournament;

/// <summary>One line of a league board on the league screen: the rank, the player's name, the score.</summary>
internal sealed class BoardLine
{
    static readonly Color Shade = new(0, 0, 0, 0.18f);
    static readonly Color Mine = UiTheme.accent.WithAlpha(0.22f);

    Image? row;
    bool shaded;
    Text rank = null!, name = null!, score = null!;

    public GameObject? Object => row?.gameObject;

    /// <summary>The three texts inside <paramref name="parent"/>, in <paramref name="color"/>.</summary>
    public static BoardLine Fill(Component parent, Color color, float size)
    {
        var line = new BoardLine
        {
            rank = Ui.Label(parent, "Rank", "", size, Anchor.StretchLeft, new Vector2(12, 0), new Vector2(70, 0), TextAnchor.MiddleLeft, color, FontStyle.Bold),
            name = Ui.Label(parent, "Name", "", size, Anchor.StretchLeft, new Vector2(86, 0), new Vector2(300, 0), TextAnchor.MiddleLeft, color, bestFit: true),
            score = Ui.Label(parent, "Score", "", size, Anchor.StretchRight, new Vector2(-12, 0), new Vector2(150, 0), TextAnchor.MiddleRight, color, FontStyle.Bold),
        };
        line.name.wordWrap = false;
        line.name.bestFitMinSize = 12f;
        return line;
    }

    /// <summary>A shaded (or plain) row at <paramref name="at"/>, hidden until it has a board row to show.</summary>
    public static BoardLine Build(Image card, string objectName, Vector2 at, float width, bool shaded)
    {
        var row = Ui.Panel(card, objectName, Anchor.TopLeft, at, new Vector2(width, 30), shaded ? Shade : Color.clear, 6f);
        row.raycastTarget = false;
        var line = Fill(row, UiTheme.text, UiTheme.smallFontSize);
        line.row = row;
        line.shaded = shaded;
        row.gameObject.SetActive(false);
        return line;
    }

    public void Show(string rankText, string nameText, string scoreText)
    {
        rank.text = rankText;
        name.text = nameText;
        score.text = scoreText;
    }

    /// <summary>Shows <paramref name="r"/> (the player's own row lit), or hides the line for null.</summary>
    public void Show(BoardRow? r, bool mine)
    {
        if (row is null) return;
        row.gameObject.SetActive(r is not null);
        if (r is null) return;
        Show(r.Rank.ToString(CultureInfo.InvariantCulture), NameOf(r), LeagueOverlay.Score(r.Score));
        row.color = mine ? Mine : shaded ? Shade : Color.clear;
        name.color = mine ? UiTheme.accent : UiTheme.text;
    }

    /// <summary>The name the board shows: the player's own, or a short form of the id for a player who chose none.</summary>
    public static string NameOf(BoardRow r) => string.IsNullOrWhiteSpace(r.Name) ? "Player " + r.PlayerId[..Math.Min(6, r.PlayerId.Length)] : r.Name!;
}
