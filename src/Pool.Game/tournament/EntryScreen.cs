using System.Globalization;
using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>
/// The league screen, the service's first: on the left the player's name, today's rounds (one a rule tier; the
/// chosen one lit), the player's rank on the board shown and their own matches; on the right the board of the
/// chosen round, of the day or of all time, its top 10 and the player's own row; below, Leave, Try again (when the
/// league did not answer) and Start match. A line under the title says what the league is doing. What the league
/// answers is filled in by <see cref="LeagueLobby"/> as it comes.
/// </summary>
internal static class EntryScreen
{
    public const string CanvasName = "CueLeagueEntry";

    /// <summary>Rounds shown: one a rule tier.</summary>
    public const int RoundSlots = 3;

    /// <summary>Rows of a board: its top 10.</summary>
    public const int BoardRows = 10;

    public static readonly string[] TabNames = { "BoardRound", "BoardDaily", "BoardAllTime" };
    static readonly string[] TabLabels = { "Round", "Today", "All time" };

    const float Left = 30f, Right = 600f, Column = 530f, BoardWidth = 550f, RowHeight = 32f;

    public static Canvas Build(TournamentServer service, IMatchDelegate controller, int? enterTier, Action onLeave)
    {
        var card = LeagueOverlay.Frame(CanvasName, "Today's rounds", out var canvas, LeagueOverlay.WideCardSize);
        var subtitle = card.transform.Find("Subtitle")!.GetComponent<Text>()!;
        var status = Ui.Label(card, "LeagueStatus", "", 19f, Anchor.StretchTop, new Vector2(0, -134), new Vector2(-60, 44),
            TextAnchor.MiddleCenter, UiTheme.textDim, bestFit: true);
        status.bestFitMinSize = 13f;
        // The avatar head-to-head opponents see.
        AvatarChooser.Build(card, Anchor.TopRight, new Vector2(-30, -24));
        // Friends: codes, who is on, invites and watching (their panel is over this screen).
        var friends = FriendsLink.Ensure(service.League);
        Ui.Button(card, "Friends", "Friends", () => { if (FriendsLink.Current is { } f) FriendsScreen.Build(f); }, Anchor.TopLeft, new Vector2(30, -30),
            new Vector2(150, 50), ButtonStyle.Secondary, 22f).interactable = friends is not null;

        // The player's name.
        Caption(card, "NameCaption", "Your name", new Vector2(Left, -182));
        var name = Ui.TextField(card, "NameField", "", "type the name the boards show", Anchor.TopLeft, new Vector2(Left, -208), new Vector2(350, 50), 20);
        var save = Ui.Button(card, "SaveName", "Save name", null, Anchor.TopLeft, new Vector2(Left + 362, -208), new Vector2(Column - 362, 50), ButtonStyle.Secondary, 22f);
        var nameMessage = Ui.Label(card, "NameMessage", "", 17f, Anchor.TopLeft, new Vector2(Left, -262), new Vector2(Column, 26),
            TextAnchor.MiddleLeft, UiTheme.textDim, bestFit: true);

        // Today's rounds.
        Caption(card, "RoundsCaption", "Today's rounds", new Vector2(Left, -296));
        var rounds = new Button[RoundSlots];
        for (int i = 0; i < RoundSlots; i++)
        {
            rounds[i] = Ui.Button(card, $"Round{i}", "", null, Anchor.TopLeft, new Vector2(Left + i * 180, -322), new Vector2(170, 60), ButtonStyle.Secondary, 20f);
            rounds[i].gameObject.SetActive(false);
        }

        // The player's standing: the rank on the board shown, and their own matches.
        var entry = service.Entry();
        var rank = LeagueOverlay.TileAt(card, "Rank", "Your rank", "–", Anchor.TopLeft, new Vector2(Left, -400), new Vector2(170, 100), UiTheme.accent);
        LeagueOverlay.TileAt(card, "Played", "Matches played", entry.MatchesPlayed.ToString(CultureInfo.InvariantCulture), Anchor.TopLeft,
            new Vector2(Left + 180, -400), new Vector2(170, 100));
        LeagueOverlay.TileAt(card, "Best", "Best score", LeagueOverlay.Score(entry.BestScore), Anchor.TopLeft, new Vector2(Left + 360, -400),
            new Vector2(170, 100), UiTheme.accent);
        if (entry.PracticeCount > 0)
        {
            var s = entry.PracticeCount == 1 ? "" : "s";
            Ui.Label(card, "Practice", $"Practice: {entry.PracticeCount} game{s}, best {LeagueOverlay.Score(entry.PracticeBest)} (not counted in the league)",
                17f, Anchor.TopLeft, new Vector2(Left, -512), new Vector2(Column, 26), TextAnchor.MiddleCenter, UiTheme.textDim, bestFit: true);
        }

        // The head-to-head rating, and the way to the ratings screen.
        RatingStrip.AddTo(card, canvas, service, new Vector2(Left, -542), Column);

        // The board.
        var tabs = new Button[TabNames.Length];
        for (int i = 0; i < tabs.Length; i++)
            tabs[i] = Ui.Button(card, TabNames[i], TabLabels[i], null, Anchor.TopLeft, new Vector2(Right + i * 187, -182), new Vector2(176, 44), ButtonStyle.Secondary, 20f);
        var boardTitle = Ui.Label(card, "BoardTitle", "", 18f, Anchor.TopLeft, new Vector2(Right, -234), new Vector2(BoardWidth, 26),
            TextAnchor.MiddleCenter, UiTheme.textDim);
        var header = Ui.Rect(card, "BoardHeader", Anchor.TopLeft, new Vector2(Right, -262), new Vector2(BoardWidth, 28));
        BoardLine.Fill(header, UiTheme.textDim, 17f).Show("#", "Player", "Score");
        var lines = new BoardLine[BoardRows];
        for (int i = 0; i < BoardRows; i++) lines[i] = BoardLine.Build(card, $"Board{i}", new Vector2(Right, -292 - i * RowHeight), BoardWidth, i % 2 == 0);
        var me = BoardLine.Build(card, "BoardMe", new Vector2(Right, -298 - BoardRows * RowHeight), BoardWidth, true);
        var noScores = Ui.Label(card, "NoScores", "No verified scores on this board yet.", UiTheme.smallFontSize, Anchor.TopLeft,
            new Vector2(Right, -296), new Vector2(BoardWidth, 34), TextAnchor.MiddleCenter, UiTheme.textDim);
        noScores.gameObject.SetActive(false);

        var size = new Vector2(166, UiTheme.buttonHeight);
        Ui.Button(card, "Leave", "Leave", onLeave, Anchor.BottomLeft, new Vector2(Left, 30), size, ButtonStyle.Secondary);
        var retry = Ui.Button(card, "Retry", "Try again", null, Anchor.BottomLeft, new Vector2(Left + 182, 30), size, ButtonStyle.Secondary);
        retry.gameObject.SetActive(false);
        var start = Ui.Button(card, "StartMatch", "Start match", null, Anchor.BottomLeft, new Vector2(Left + 364, 30), size);
        start.interactable = false;

        var lobby = canvas.gameObject.AddComponent<LeagueLobby>(l =>
        {
            l.service = service;
            l.controller = controller;
            l.enterTier = enterTier;
            l.subtitle = subtitle;
            l.status = status;
            l.nameField = name;
            l.saveName = save;
            l.nameMessage = nameMessage;
            l.rounds = rounds;
            l.rank = rank;
            l.tabs = tabs;
            l.boardTitle = boardTitle;
            l.lines = lines;
            l.me = me;
            l.noScores = noScores;
            l.retry = retry;
            l.start = start;
        });
        save.onClick.AddPersistentListener(lobby.SaveName);
        name.onSubmit = lobby.SaveName;
        retry.onClick.AddPersistentListener(lobby.Reload);
        start.onClick.AddPersistentListener(lobby.StartPressed);
        for (int i = 0; i < rounds.Length; i++)
        {
            int index = i;
            rounds[i].onClick.AddPersistentListener(() => lobby.ChooseRound(index));
        }
        for (int i = 0; i < tabs.Length; i++)
        {
            int index = i;
            tabs[i].onClick.AddPersistentListener(() => lobby.ChooseTab(index));
        }
        return canvas;
    }

    static void Caption(Image card, string name, string text, Vector2 at) =>
        Ui.Label(card, name, text.ToUpperInvariant(), UiTheme.smallFontSize - 2, Anchor.TopLeft, at, new Vector2(Column, 24),
            TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold);
}
