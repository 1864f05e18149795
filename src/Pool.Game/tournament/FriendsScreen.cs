/*
 * Builds the friends panel in code and keeps it up to date. Build lays out the canvas and a fixed
 * set of row widgets, hands them to a FriendsPanel component and wires the buttons to it. From
 * then on the panel's Update copies the link's latest answer into the rows each frame, so what is
 * shown is never stored apart from the link. Clicks go the other way: they read the friend last
 * written to their row and call the link or its client. Adding a friend runs as a task that Update
 * checks, so no frame waits on it.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Scenes;

namespace Pool.Game.Tournament;

/// <summary>
/// The friends panel, over the league screen: the player's friend code to read out, a field to add a friend's, and
/// the friends with who is online, an Invite for each one online (to the table chosen under the list) and a Watch
/// for each one playing a live match now. What the league answers comes through <see cref="FriendsLink"/>.
/// </summary>
internal static class FriendsScreen
{
    public const string CanvasName = "FriendsPanel";

    /// <summary>Friends listed (the first ones added).</summary>
    public const int Rows = 6;

    /// <summary>
    /// Distance from the top of one row to the next. A row's panel is 44 high, which leaves 6
    /// between rows.
    /// </summary>
    const float RowHeight = 50f;

    public static Canvas Build(FriendsLink link)
    {
        // One above the league overlay's order, so the panel is drawn over it.
        var canvas = Ui.Canvas(CanvasName, LeagueOverlay.SortingOrder + 1);
        // The backdrop takes raycasts over the whole screen, so clicks beside the card do not
        // reach what lies beneath.
        Ui.Panel(canvas, "Backdrop", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiTheme.background.WithAlpha(0.85f), 0f).raycastTarget = true;
        var size = new Vector2(720, 640);
        Ui.Panel(canvas, "Frame", Anchor.Center, Vector2.Zero, size + new Vector2(6, 6), UiTheme.panelBorder, UiTheme.cornerRadius + 3);
        var card = Ui.Panel(canvas, "Card", Anchor.Center, Vector2.Zero, size, UiTheme.panel.WithAlpha(1f));
        Ui.Panel(card, "Band", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 6), UiTheme.accent, 3f);
        Ui.Label(card, "Title", "Friends", 40f, Anchor.StretchTop, new Vector2(0, -20), new Vector2(-60, 52), TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold);

        Ui.Label(card, "CodeCaption", "YOUR FRIEND CODE", UiTheme.smallFontSize - 2, Anchor.TopLeft, new Vector2(30, -84), new Vector2(300, 24),
            TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold);
        var code = Ui.Label(card, "FriendCode", "…", 40f, Anchor.TopLeft, new Vector2(30, -110), new Vector2(300, 52), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold);
        Ui.Label(card, "CodeHint", "Read it to a friend: they add it here.", 16f, Anchor.TopLeft, new Vector2(30, -162), new Vector2(300, 24),
            TextAnchor.MiddleLeft, UiTheme.textDim);

        Ui.Label(card, "AddCaption", "ADD A FRIEND", UiTheme.smallFontSize - 2, Anchor.TopLeft, new Vector2(360, -84), new Vector2(330, 24),
            TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold);
        var field = Ui.TextField(card, "CodeField", "", "ABCD-EFGH", Anchor.TopLeft, new Vector2(360, -112), new Vector2(210, 50), 12, 22f);
        var add = Ui.Button(card, "AddFriend", "Add", null, Anchor.TopLeft, new Vector2(580, -112), new Vector2(110, 50), ButtonStyle.Primary, 22f);
        var message = Ui.Label(card, "AddMessage", "", 16f, Anchor.TopLeft, new Vector2(360, -164), new Vector2(330, 24), TextAnchor.MiddleLeft, UiTheme.textDim, bestFit: true);

        Ui.Panel(card, "Rule", Anchor.StretchTop, new Vector2(0, -198), new Vector2(-60, 2), UiTheme.panelBorder, 1f);
        var none = Ui.Label(card, "NoFriends", "No friends yet: add a friend's code, or give them yours.", UiTheme.smallFontSize, Anchor.StretchTop,
            new Vector2(0, -230), new Vector2(-60, 40), TextAnchor.MiddleCenter, UiTheme.textDim);
        var rows = new FriendRow[Rows];
        // Offsets run down from the card's top: row 0 at -214, row 1 at -264, row 5 at -464.
        for (int i = 0; i < Rows; i++) rows[i] = FriendRow.Build(card, i, new Vector2(30, -214 - i * RowHeight));

        var table = Ui.Button(card, "InviteTable", "", null, Anchor.BottomLeft, new Vector2(30, 96), new Vector2(320, 48), ButtonStyle.Secondary, 19f);
        var line = Ui.Label(card, "FriendsLine", "", 17f, Anchor.BottomLeft, new Vector2(360, 96), new Vector2(330, 48), TextAnchor.MiddleLeft, UiTheme.textDim, bestFit: true);
        line.bestFitMinSize = 12f;
        var close = Ui.Button(card, "CloseFriends", "Close", null, Anchor.BottomRight, new Vector2(-30, 26), new Vector2(166, UiTheme.buttonHeight), ButtonStyle.Secondary);

        // The panel's widget fields have no value of their own until this callback sets them, and
        // Start and Update use them without null checks. A new widget field must be set here too.
        var panel = canvas.gameObject.AddComponent<FriendsPanel>(p =>
        {
            p.link = link;
            p.code = code;
            p.field = field;
            p.message = message;
            p.none = none;
            p.rows = rows;
            p.table = table;
            p.line = line;
        });
        add.onClick.AddPersistentListener(panel.AddPressed);
        // Submitting the field and pressing Add share one handler, so the guard against a second
        // add covers both.
        field.onSubmit = panel.AddPressed;
        table.onClick.AddPersistentListener(panel.NextTable);
        close.onClick.AddPersistentListener(() => Destroy(canvas.gameObject));
        return canvas;
    }

    static void Destroy(GameObject go) => EngineObject.Destroy(go);
}

/// <summary>One friend's line: a dot (green online, amber playing), the name and what it is doing, Invite and Watch.</summary>
internal sealed class FriendRow
{
    public RectTransform root = null!;
    public Image dot = null!;
    public Text name = null!, state = null!;
    public Button invite = null!, watch = null!;
    /// <summary>
    /// Rewritten by every panel Update, null while the row is unused. The row's buttons read it
    /// when clicked, so they act on the friend now shown.
    /// </summary>
    public FriendInfo? friend;

    public static FriendRow Build(Image card, int i, Vector2 at)
    {
        var row = Ui.Panel(card, $"Friend{i}", Anchor.TopLeft, at, new Vector2(660, 44), i % 2 == 0 ? new Color(0, 0, 0, 0.18f) : Color.clear, 6f);
        row.raycastTarget = false;
        var r = new FriendRow
        {
            root = row.rectTransform,
            dot = Ui.Panel(row, "Dot", Anchor.Left, new Vector2(14, 0), new Vector2(14, 14), UiTheme.textDim, 7f),
            name = Ui.Label(row, "FriendName", "", 20f, Anchor.Left, new Vector2(40, 0), new Vector2(250, 40), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold, bestFit: true),
            state = Ui.Label(row, "FriendState", "", 17f, Anchor.Left, new Vector2(296, 0), new Vector2(120, 40), TextAnchor.MiddleLeft, UiTheme.textDim),
            invite = Ui.Button(row, $"Invite{i}", "Invite", null, Anchor.Right, new Vector2(-120, 0), new Vector2(104, 36), ButtonStyle.Primary, 18f),
            watch = Ui.Button(row, $"Watch{i}", "Watch", null, Anchor.Right, new Vector2(-8, 0), new Vector2(104, 36), ButtonStyle.Secondary, 18f),
        };
        r.dot.raycastTarget = false;
        // Hidden until an Update gives the row a friend.
        row.gameObject.SetActive(false);
        return r;
    }
}

/// <summary>The friends panel's live part: fills the rows from the link's latest answer each frame, adds codes, invites, watches.</summary>
internal sealed class FriendsPanel : Behaviour
{
    internal FriendsLink link = null!;
    internal Text code = null!, message = null!, none = null!, line = null!;
    internal TextField field = null!;
    internal FriendRow[] rows = null!;
    internal Button table = null!;
    /// <summary>
    /// The add under way, or null. AddPressed sets it and Update clears it once the task has ended,
    /// whether it succeeded or not.
    /// </summary>
    Task<FriendInfo>? adding;
    /// <summary>
    /// Index of the chosen table, kept in range by the wrap in NextTable.
    /// </summary>
    int tableIndex;

    /// <summary>The table an invite is for (a number in <see cref="TableSelectionCanvas.Tables"/>).</summary>
    public int Table => tableIndex;

    protected override void Start()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            // The handler captures this pass's own row variable, so each button keeps its row,
            // while the friend and the table are read at the click.
            row.invite.onClick.AddPersistentListener(() => { if (row.friend is { } f) link.Invite(f, tableIndex); });
            // Needs a match in progress at the moment of the click; if the friend has stopped
            // playing, nothing happens.
            row.watch.onClick.AddPersistentListener(() => { if (row.friend is { Playing: { } p } f) WatchLink.Begin(link.Client, p, f.Name); });
        }
        ShowTable();
        link.PollNow();
    }

    public void NextTable()
    {
        // Wraps round: with three tables, 0, 1, 2, then 0 again. The table list must not be empty.
        tableIndex = (tableIndex + 1) % TableSelectionCanvas.Tables.Count;
        ShowTable();
    }

    void ShowTable()
    {
        var t = TableSelectionCanvas.Tables[tableIndex];
        // A table with a fee of 2500 reads "2,500" after its name whatever the device's culture;
        // one without a fee shows the name alone.
        Ui.LabelOf(table)!.text = t.fee > 0 ? string.Create(CultureInfo.InvariantCulture, $"Table: {t.name} · {t.fee:N0}") : $"Table: {t.name}";
    }

    public void AddPressed()
    {
        // One add at a time: presses are ignored until Update has taken in the previous answer.
        if (adding is not null) return;
        // A null from Normalize means the text is no usable code, so the player is told and no
        // call is made.
        if (FriendCode.Normalize(field.value) is not { } typed)
        {
            Tell("A friend code is 8 letters and digits, as ABCD-EFGH.", UiTheme.danger);
            return;
        }
        Tell("Adding…", UiTheme.textDim);
        adding = link.Client.AddAsync(typed);
    }

    void Tell(string text, Color color)
    {
        message.text = text;
        message.color = color;
    }

    protected override void Update()
    {
        // Runs on a later frame than the press. The task has ended by then, so reading its Result
        // does not block.
        if (adding is { IsCompleted: true } a)
        {
            adding = null;
            if (a.IsCompletedSuccessfully)
            {
                Tell($"{a.Result.Name ?? "Your friend"} is now your friend.", UiTheme.good);
                field.value = "";
                link.PollNow();
            }
            else Tell(a.Exception?.GetBaseException() switch
            {
                LeagueException { Status: HttpStatusCode.NotFound } => "No player has that code: check it with your friend.",
                LeagueException { Status: HttpStatusCode.TooManyRequests } e => "Too many codes tried: " + e.Said,
                LeagueException e => "Not added: " + e.Said,
                { } other => "Not added: " + other.Message,
                null => "Not added.",
            }, UiTheme.danger);
        }
        // Null means no answer yet: the code shows as "…" and the rows stay hidden, but so does
        // the "No friends yet" text, which needs an answer with an empty list.
        var info = link.Latest;
        code.text = info?.Code ?? "…";
        var friends = info?.Friends ?? [];
        none.gameObject.SetActive(info is not null && friends.Count == 0);
        // With two friends, rows 0 and 1 are filled and the rest hidden; friends past the last row
        // are not shown.
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var f = i < friends.Count ? friends[i] : null;
            row.friend = f;
            row.root.gameObject.SetActive(f is not null);
            if (f is null) continue;
            row.name.text = f.Name ?? "Guest";
            // Playing is tested before Online, so a friend in a match reads "Playing". The colour
            // below follows the same order and must stay in step.
            row.state.text = f.Playing is not null ? "Playing" : f.Online ? "Online" : "Offline";
            row.state.color = f.Playing is not null ? UiTheme.warn : f.Online ? UiTheme.good : UiTheme.textDim;
            row.dot.color = row.state.color;
            // A friend in a match cannot be invited, even when online.
            row.invite.interactable = f.Online && f.Playing is null;
            row.watch.gameObject.SetActive(f.Playing is not null);
            // Invite keeps to the right edge; Watch, when there is a match to watch, takes that place.
            Ui.Place(row.invite.GetComponent<RectTransform>()!, Anchor.Right, new Vector2(f.Playing is not null ? -120 : -8, 0), new Vector2(104, 36));
        }
        // The link's own line, when it has one, replaces the hint and brings its colour with it.
        line.text = link.Line ?? "Pick a table, then invite a friend who is online.";
        line.color = link.Line is null ? UiTheme.textDim : link.LineColor;
    }
}
