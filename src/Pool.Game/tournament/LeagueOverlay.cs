using System.Globalization;
using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>
/// The parts both of the service's screens share: a full-screen canvas over whatever scene called it (it
/// takes every press, so nothing below reacts), a framed card with the service's name, score tiles and the
/// table of latest results. Layouts are in 1280×720 reference pixels, y up.
/// </summary>
internal static class LeagueOverlay
{
    /// <summary>Above every canvas of the game's own scenes.</summary>
    public const int SortingOrder = 1000;

    public static readonly Vector2 CardSize = new(760, 640);
    static readonly Color Backdrop = UiTheme.background.WithAlpha(0.9f);
    static readonly Color RowShade = new(0, 0, 0, 0.18f);

    /// <summary>The league screen's card: room for the rounds and the player's side on the left, the board on the right.</summary>
    public static readonly Vector2 WideCardSize = new(1180, 680);

    /// <summary>The canvas, its dimmed backdrop and the framed card (<see cref="CardSize"/> unless given) with the title and <paramref name="subtitle"/>.</summary>
    public static Image Frame(string name, string subtitle, out Canvas canvas, Vector2? size = null)
    {
        var cardSize = size ?? CardSize;
        canvas = Ui.Canvas(name, SortingOrder);
        Ui.Panel(canvas, "Backdrop", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Backdrop, 0f);
        Ui.Panel(canvas, "Frame", Anchor.Center, Vector2.Zero, cardSize + new Vector2(6, 6), UiTheme.panelBorder, UiTheme.cornerRadius + 3);
        var card = Ui.Panel(canvas, "Card", Anchor.Center, Vector2.Zero, cardSize, UiTheme.panel.WithAlpha(1f));
        Ui.Panel(card, "Band", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 6), UiTheme.accent, 3f);
        Ui.Label(card, "Title", TournamentServer.ServiceName, 46f, Anchor.StretchTop, new Vector2(0, -26), new Vector2(-60, 60),
            TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold);
        Ui.Label(card, "Subtitle", subtitle, 22f, Anchor.StretchTop, new Vector2(0, -86), new Vector2(-60, 30),
            TextAnchor.MiddleCenter, UiTheme.textDim);
        Ui.Panel(card, "Rule", Anchor.StretchTop, new Vector2(0, -128), new Vector2(-60, 2), UiTheme.panelBorder, 1f);
        return card;
    }

    /// <summary>A tile with a small caption over a large value, centred at <paramref name="x"/> below the title.</summary>
    public static Text Tile(Image card, string name, string caption, string value, float x, Color? valueColor = null, float width = 320f) =>
        TileAt(card, name, caption, value, Anchor.Top, new Vector2(x, -146), new Vector2(width, 100), valueColor);

    /// <summary>A tile with a small caption over a large value (shrunk to fit), placed by anchor, position and size.</summary>
    public static Text TileAt(Image card, string name, string caption, string value, Anchor anchor, Vector2 position, Vector2 size, Color? valueColor = null)
    {
        var tile = Ui.Panel(card, name, anchor, position, size, UiTheme.secondary);
        Ui.Label(tile, "Caption", caption.ToUpperInvariant(), UiTheme.smallFontSize - 2, Anchor.StretchTop, new Vector2(0, -10), new Vector2(-24, 26),
            TextAnchor.MiddleCenter, UiTheme.textDim, FontStyle.Bold);
        var v = Ui.Label(tile, "Value", value, 44f, Anchor.StretchBottom, new Vector2(0, 10), new Vector2(-24, 56),
            TextAnchor.MiddleCenter, valueColor ?? UiTheme.text, FontStyle.Bold, bestFit: true);
        v.wordWrap = false;
        v.bestFitMinSize = 16f;
        return v;
    }

    /// <summary>The latest results, newest first, from <paramref name="top"/> down; or a line saying there are none yet.</summary>
    public static void Results(Image card, IReadOnlyList<MatchRecord> recent, float top)
    {
        const float rowHeight = 34f, width = -80f;
        Ui.Label(card, "ResultsTitle", "Latest results", UiTheme.smallFontSize, Anchor.StretchTop, new Vector2(0, top), new Vector2(width, 28),
            TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold);
        var header = Ui.Rect(card, "ResultsHeader", Anchor.StretchTop, new Vector2(0, top - 32), new Vector2(width, 28));
        Row(header, "Played", "Table", "Score", UiTheme.textDim, 18f);
        if (recent.Count == 0)
        {
            Ui.Label(card, "NoResults", "No results yet: start your first match.", UiTheme.smallFontSize, Anchor.StretchTop,
                new Vector2(0, top - 72), new Vector2(width, rowHeight), TextAnchor.MiddleCenter, UiTheme.textDim);
            return;
        }
        for (int i = 0; i < recent.Count; i++)
        {
            var r = recent[i];
            var row = Ui.Panel(card, $"Result{i}", Anchor.StretchTop, new Vector2(0, top - 64 - i * rowHeight), new Vector2(width, rowHeight - 4),
                i % 2 == 0 ? RowShade : Color.clear, 6f);
            row.raycastTarget = false;
            var when = (r.Reported ?? r.Began).ToLocalTime().ToString("d MMM  HH:mm", CultureInfo.InvariantCulture);
            var table = r.Table is { } t ? $"Table {t + 1}" : "–";
            Row(row, when, table, Score(r.Score), UiTheme.text, UiTheme.smallFontSize);
        }
    }

    static void Row(Component parent, string when, string table, string score, Color color, float size)
    {
        Ui.Label(parent, "When", when, size, Anchor.StretchLeft, new Vector2(14, 0), new Vector2(300, 0), TextAnchor.MiddleLeft, color);
        Ui.Label(parent, "Table", table, size, Anchor.StretchCenter, Vector2.Zero, new Vector2(200, 0), TextAnchor.MiddleCenter, color);
        Ui.Label(parent, "Score", score, size, Anchor.StretchRight, new Vector2(-14, 0), new Vector2(200, 0), TextAnchor.MiddleRight, color, FontStyle.Bold);
    }

    public static string Score(int? score) => score is { } s ? s.ToString("N0", CultureInfo.InvariantCulture) : "–";
}
