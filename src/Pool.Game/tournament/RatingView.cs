using System.Globalization;
using Pool.Engine;
using Pool.Game.League;

namespace Pool.Game.Tournament;

/// <summary>
/// The live part of the ratings screen: asks the league (on other threads) for the player's rating, the board of
/// ratings and a page of the player's games, and puts each answer on the screen on the first frame after it came.
/// Older and Newer page through the games; Watch asks for a game's recordings and plays them again.
/// </summary>
internal sealed class RatingView : Behaviour
{
    internal RatingClient client = null!;
    internal Text status = null!, rating = null!, games = null!, rank = null!, boardTitle = null!, noBoard = null!, noGames = null!;
    internal RatingLine[] rows = null!;
    internal RatingLine me = null!;
    internal GameLine[] lines = null!;
    internal Button[] watch = null!;
    internal Button newer = null!, older = null!;
    internal HistoryReplay watcher = null!;

    Task<(RatingInfo, RatingBoard)>? loading;
    Task<HistoryPage>? paging;
    Task<PairingRecordings>? fetching;
    Task? watching;
    HistoryPage? page;
    /// <summary>The cursors of the pages before the one shown (the first page's is null).</summary>
    readonly Stack<long?> behind = new();
    long? shownFrom;

    /// <summary>The rating and the board are on the screen.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The games on the screen (tests read them).</summary>
    public IReadOnlyList<HistoryGame> Games => page?.Games ?? [];

    protected override void Start()
    {
        Say("Asking the league…", UiTheme.textDim);
        loading = LoadAsync(client);
        paging = client.HistoryAsync(RatingScreen.HistoryRows);
        Refresh();
    }

    static async Task<(RatingInfo, RatingBoard)> LoadAsync(RatingClient client)
    {
        var mine = client.RatingAsync();
        var board = client.BoardAsync();
        return (await mine.ConfigureAwait(false), await board.ConfigureAwait(false));
    }

    protected override void Update()
    {
        if (loading is { IsCompleted: true } l)
        {
            loading = null;
            if (l.IsCompletedSuccessfully) Show(l.Result.Item1, l.Result.Item2);
            else Say("The league did not answer: " + Problem(l), UiTheme.danger);
        }
        if (paging is { IsCompleted: true } p)
        {
            paging = null;
            if (p.IsCompletedSuccessfully) Show(p.Result);
            else Say("Your games could not be read: " + Problem(p), UiTheme.danger);
        }
        if (fetching is { IsCompleted: true } f)
        {
            fetching = null;
            if (f.IsCompletedSuccessfully) watching = watcher.WatchAsync(f.Result);
            else Say("That game could not be fetched: " + Problem(f), UiTheme.danger);
        }
        if (watching is not null)
        {
            if (watcher.Line.Length > 0) Say(watcher.Line, UiTheme.text);
            if (watching.IsCompleted) watching = null;
        }
        Refresh();
    }

    void Show(RatingInfo r, RatingBoard board)
    {
        Loaded = true;
        rating.text = RatingText.Of(r.Rating, r.Deviation);
        games.text = r.Games.ToString(CultureInfo.InvariantCulture);
        rank.text = r.Rank is { } k ? string.Create(CultureInfo.InvariantCulture, $"#{k} of {board.Players}") : "–";
        string sure = "± " + RatingText.Rating(board.MaxDeviation);
        boardTitle.text = string.Create(CultureInfo.InvariantCulture, $"BOARD OF RATINGS · {board.Players} PLAYER{(board.Players == 1 ? "" : "S")} RATED TO UNDER {sure}");
        bool meInTop = false;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = i < board.Top.Count ? board.Top[i] : null;
            bool mine = row is not null && row.PlayerId == r.PlayerId;
            meInTop |= mine;
            rows[i].Show(row, mine);
        }
        me.Show(meInTop ? null : board.Me, true);
        noBoard.gameObject.SetActive(board.Top.Count == 0);
        noBoard.text = $"Nobody is rated surely enough yet: a rating joins the board once its deviation is under {sure}.";
        if (r.Rank is null && board.Top.Count > 0 && r.Games > 0)
            Say($"Play a few more games to join the board: your deviation, {RatingText.Rating(r.Deviation)}, is to come under {RatingText.Rating(board.MaxDeviation)}.", UiTheme.textDim);
        else if (watching is null) Say(r.Games == 0 ? "You have no rating yet: a new player starts at 1500 ± 350. Play head to head from the menu." : "", UiTheme.textDim);
    }

    void Show(HistoryPage p)
    {
        page = p;
        for (int i = 0; i < lines.Length; i++)
        {
            var g = i < p.Games.Count ? p.Games[i] : null;
            lines[i].Show(g);
            watch[i].gameObject.SetActive(g is { Watchable: true });
        }
        noGames.gameObject.SetActive(p.Games.Count == 0 && behind.Count == 0);
        noGames.text = "No head-to-head games yet.";
    }

    void Refresh()
    {
        older.interactable = paging is null && page?.Before is not null;
        newer.interactable = paging is null && behind.Count > 0;
        bool free = fetching is null && watching is null;
        foreach (var w in watch) w.interactable = free;
    }

    public void Older()
    {
        if (paging is not null || page?.Before is not { } before) return;
        behind.Push(shownFrom);
        shownFrom = before;
        paging = client.HistoryAsync(RatingScreen.HistoryRows, before);
        Refresh();
    }

    public void Newer()
    {
        if (paging is not null || behind.Count == 0) return;
        shownFrom = behind.Pop();
        paging = client.HistoryAsync(RatingScreen.HistoryRows, shownFrom);
        Refresh();
    }

    /// <summary>Watch on a game's line: both sides played again, each in a window of its own, the player's first.</summary>
    public void Watch(int index)
    {
        if (fetching is not null || watching is not null || page is null || index >= page.Games.Count) return;
        Say("Fetching the game's recordings…", UiTheme.textDim);
        fetching = client.RecordingsAsync(page.Games[index].PairingId);
        Refresh();
    }

    void Say(string text, Color color)
    {
        status.text = text;
        status.color = color;
    }

    static string Problem(Task t) => t.Exception?.InnerException switch
    {
        LeagueException e => e.Message,
        { } other => other.Message,
        null => "the call was cancelled",
    };
}
