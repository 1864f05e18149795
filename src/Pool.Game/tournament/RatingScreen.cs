using System.Numerics;
using Pool.Engine;
using Pool.Game.League;

namespace Pool.Game.Tournament;

/// <summary>
/// The ratings screen, opened from the league screen: on the left the player's head-to-head rating (the rating, its
/// deviation, the games and the place on the board) and the board of ratings (the top ten of the players the
/// league is sure enough of, and the player's own row); on the right the player's decided games, newest first,
/// each with its opponent, both verified scores, the result, the rating change, when, and Watch (both sides played
/// again, one after the other); below, Back, and Newer and Older through the games. <see cref="RatingView"/> fills it.
/// </summary>
internal static class RatingScreen
{
    public const string CanvasName = "CueLeagueRatings";

    public const int BoardRows = 10, HistoryRows = 8;

    const float Left = 30f, Right = 600f, Column = 530f, Wide = 550f, BoardRow = 26f, GameRow = 46f;

    public static Canvas Build(RatingClient client, Action onBack)
    {
        var card = LeagueOverlay.Frame(CanvasName, "Head to head: your rating, the board and your games", out var canvas, LeagueOverlay.WideCardSize);
        var status = Ui.Label(card, "RatingStatus", "", 19f, Anchor.StretchTop, new Vector2(0, -134), new Vector2(-60, 30),
            TextAnchor.MiddleCenter, UiTheme.textDim, bestFit: true);
        status.bestFitMinSize = 13f;

        var rating = LeagueOverlay.TileAt(card, "MyRating", "Your rating", "–", Anchor.TopLeft, new Vector2(Left, -170), new Vector2(170, 100), UiTheme.accent);
        var games = LeagueOverlay.TileAt(card, "MyGames", "Games", "–", Anchor.TopLeft, new Vector2(Left + 180, -170), new Vector2(170, 100));
        var rank = LeagueOverlay.TileAt(card, "MyPlace", "On the board", "–", Anchor.TopLeft, new Vector2(Left + 360, -170), new Vector2(170, 100), UiTheme.accent);

        var boardTitle = Ui.Label(card, "RatingBoardTitle", "", UiTheme.smallFontSize - 2, Anchor.TopLeft, new Vector2(Left, -280), new Vector2(Column, 24),
            TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold, bestFit: true);
        var header = Ui.Rect(card, "RatingBoardHeader", Anchor.TopLeft, new Vector2(Left, -306), new Vector2(Column, 24));
        RatingLine.Fill(header, UiTheme.textDim, 16f).Show("#", "Player", "Rating", "±");
        var rows = new RatingLine[BoardRows];
        for (int i = 0; i < BoardRows; i++) rows[i] = RatingLine.Build(card, $"Rating{i}", new Vector2(Left, -332 - i * BoardRow), Column, BoardRow - 2, i % 2 == 0);
        var me = RatingLine.Build(card, "RatingMe", new Vector2(Left, -338 - BoardRows * BoardRow), Column, BoardRow - 2, true);
        var noBoard = Ui.Label(card, "NoRatings", "", 17f, Anchor.TopLeft, new Vector2(Left, -336), new Vector2(Column, 60),
            TextAnchor.MiddleCenter, UiTheme.textDim, bestFit: true);

        Ui.Label(card, "GamesTitle", "YOUR HEAD-TO-HEAD GAMES", UiTheme.smallFontSize - 2, Anchor.TopLeft, new Vector2(Right, -170), new Vector2(Wide, 24),
            TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold);
        var gamesHeader = Ui.Rect(card, "GamesHeader", Anchor.TopLeft, new Vector2(Right, -196), new Vector2(Wide, 24));
        GameLine.Fill(gamesHeader, UiTheme.textDim, 15f).Show("When", "Opponent", "Scores", "Result", "Rating");
        var lines = new GameLine[HistoryRows];
        var watch = new Button[HistoryRows];
        for (int i = 0; i < HistoryRows; i++)
        {
            lines[i] = GameLine.Build(card, $"Game{i}", new Vector2(Right, -222 - i * GameRow), Wide, GameRow - 4, i % 2 == 0);
            watch[i] = Ui.Button(lines[i].Row, "Watch", "Watch", null, Anchor.Right, new Vector2(-6, 0), new Vector2(76, GameRow - 12), ButtonStyle.Secondary, 16f);
        }
        var noGames = Ui.Label(card, "NoGames", "", 17f, Anchor.TopLeft, new Vector2(Right, -226), new Vector2(Wide, 60),
            TextAnchor.MiddleCenter, UiTheme.textDim, bestFit: true);

        var size = new Vector2(166, UiTheme.buttonHeight);
        var back = Ui.Button(card, "RatingsBack", "Back", null, Anchor.BottomLeft, new Vector2(Left, 30), size, ButtonStyle.Secondary);
        var newer = Ui.Button(card, "GamesNewer", "Newer", null, Anchor.BottomRight, new Vector2(-30 - 176, 30), size, ButtonStyle.Secondary);
        var older = Ui.Button(card, "GamesOlder", "Older", null, Anchor.BottomRight, new Vector2(-30, 30), size, ButtonStyle.Secondary);

        var view = canvas.gameObject.AddComponent<RatingView>(v =>
        {
            v.client = client;
            v.status = status;
            v.rating = rating;
            v.games = games;
            v.rank = rank;
            v.boardTitle = boardTitle;
            v.rows = rows;
            v.me = me;
            v.noBoard = noBoard;
            v.lines = lines;
            v.watch = watch;
            v.noGames = noGames;
            v.newer = newer;
            v.older = older;
            v.watcher = new HistoryReplay(Application.persistentDataPath);
        });
        back.onClick.AddPersistentListener(() =>
        {
            EngineObject.Destroy(canvas.gameObject);
            onBack();
        });
        newer.onClick.AddPersistentListener(view.Newer);
        older.onClick.AddPersistentListener(view.Older);
        for (int i = 0; i < HistoryRows; i++)
        {
            int index = i;
            watch[i].onClick.AddPersistentListener(() => view.Watch(index));
        }
        return canvas;
    }
}
