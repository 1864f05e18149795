/*
 * Assembles the table-selection screen in code and leaves it inactive, so the caller has to
 * activate the canvas to show it. Build walks the Tables list once, and TableCard turns each entry
 * into a clickable card that carries its own tier and fee. A card's position in that list also
 * serves as its grid cell and as the index passed to the selection manager. The hand-typed tier is
 * a second way in: one number label is shared by the digit field, the rules line and the returned
 * Built record.
 */
using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;
using Pool.Game.State;

namespace Pool.Game.Scenes;

/// <summary>
/// The menu's table-selection canvas, built hidden: six tables from the free club room to the high-stakes
/// lounge (each with its picture, rule tier and entry fee), the frame on the highlighted one, the rule-tier
/// entry "TextTableNumber" with its Set control, and the way back to the menu.
/// </summary>
public static class TableSelectionCanvas
{
    public const string CanvasName = "TablesCanvas";
    public const int SortingOrder = 2;

    /// <summary>One table of the canvas: its name, the table look of its picture, the rule tier it sets and its entry fee.</summary>
    public sealed record Table(string name, int look, int tier, int fee);

    /// <summary>
    /// Order matters: the index of an entry sets its cell and the number given to PickTable. The
    /// grid is sized for two rows of three, so a seventh entry would land in a third row centred at
    /// y = -321, beyond the grid's lower edge at -214.
    /// </summary>
    public static readonly IReadOnlyList<Table> Tables = new Table[]
    {
        new("Club Room", 0, 0, 0),
        new("Corner Pocket", 1, 1, 500),
        new("Red Velvet", 2, 2, 2_500),
        new("High Rollers", 0, 4, 10_000),
        new("Champions Hall", 1, 6, 50_000),
        new("Legends Lounge", 2, 8, 250_000),
    };

    static readonly Vector2 CardSize = new(300, 196);
    /// <summary>
    /// Steps run from card centre to card centre, leaving gaps of 340 - 300 = 40 across and 214 -
    /// 196 = 18 down.
    /// </summary>
    const float ColumnStep = 340, RowStep = 214;

    public sealed record Built(Canvas canvas, Dev_TournamentSelectionManager manager, Text tableNumberText, Button setButton, Button backButton);

    /// <summary>Builds the canvas hidden; <paramref name="menu"/> runs its Back and Set controls.</summary>
    public static Built Build(InitMenuScript menu)
    {
        var canvas = Ui.Canvas(CanvasName, SortingOrder);
        var dim = Ui.Panel(canvas, "Backdrop", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.05f, 0.04f, 0.55f), 0);
        dim.raycastTarget = true;

        Ui.Label(canvas, "Title", "Choose a table", 52, Anchor.Top, new Vector2(0, -34), new Vector2(800, 64), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        Ui.Label(canvas, "Subtitle", "Higher tiers take away the aim guides and make you call your pockets.", 21, Anchor.Top, new Vector2(0, -96),
            new Vector2(900, 30), TextAnchor.MiddleCenter, UiTheme.textDim);
        var back = Ui.Button(canvas, "TablesBack", "Back", menu.backToMenuFromTableSelect, Anchor.TopLeft, new Vector2(28, -30), new Vector2(150, 56), ButtonStyle.Secondary);
        FrontEnd.CoinChip(canvas, "Coins", GameManager.Instance.coinsCount, Anchor.TopRight, new Vector2(-28, -30));

        var grid = Ui.Rect(canvas, "Tables", Anchor.Center, new Vector2(0, 6), new Vector2(ColumnStep * 3, RowStep * 2));
        // The extra 14 units put 7 on each side of a card, which still fits the 18-unit gap
        // between rows. Frame and cards share the grid as parent, so their positions are in the
        // same space.
        var frame = Ui.Panel(grid, "SelectedFrame", Anchor.Center, Vector2.Zero, CardSize + new Vector2(14, 14), UiTheme.accent, UiTheme.cornerRadius + 6);
        frame.raycastTarget = false;
        frame.gameObject.SetActive(false);

        var manager = canvas.gameObject.AddComponent<Dev_TournamentSelectionManager>(m => m.selectedBgImage = frame.rectTransform);
        for (int i = 0; i < Tables.Count; i++)
        {
            var card = TableCard(grid, i, Tables[i]);
            // The lambda needs its own copy: a for loop has one variable for all its passes, so
            // capturing i would make every card pick index 6 once the loop is over.
            int index = i;
            card.GetComponent<Button>()!.onClick.AddPersistentListener(() => manager.PickTable(index));
            // Cards are appended in loop order, which keeps list positions equal to the indexes
            // captured by the click handlers.
            manager.listOfTables.Add(card.rectTransform);
        }

        // The rule tier typed by hand, for players who know the numbers.
        var entry = Ui.Panel(canvas, "TierEntry", Anchor.Bottom, new Vector2(0, 66), new Vector2(560, 72), new Color(0.02f, 0.06f, 0.05f, 0.72f), 16);
        Ui.Label(entry, "Caption", "Rule tier", 24, Anchor.Left, new Vector2(24, 0), new Vector2(140, 40), TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold);
        var box = Ui.Panel(entry, "TierBox", Anchor.Left, new Vector2(170, 0), new Vector2(150, 50), UiTheme.secondary, 10);
        var number = Ui.Label(box, InitMenuScript.TableNumberObject, GameManager.Instance.tableNumber.ToString(CultureInfo.InvariantCulture), 30,
            Anchor.Stretch, Vector2.Zero, new Vector2(-16, 0), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        var hint = Ui.Label(box, "Hint", "type 0–99", 20, Anchor.Stretch, Vector2.Zero, new Vector2(-16, 0), TextAnchor.MiddleCenter, UiTheme.textDim);
        var caret = Ui.Panel(box, "Caret", Anchor.Center, Vector2.Zero, new Vector2(3, 32), UiTheme.accent, 1);
        caret.raycastTarget = false;
        // Two digits at most keeps the entry within the 0–99 that the hint promises.
        var field = box.gameObject.AddComponent<DigitField>(f => { f.text = number; f.box = box; f.placeholder = hint.gameObject; f.caret = caret; f.maxLength = 2; });
        var set = Ui.Button(entry, "SetTableNumber", "Set", menu.setTableNumber, Anchor.Right, new Vector2(-20, 0), new Vector2(190, 52));
        set.isDefault = true;

        var rules = Ui.Label(canvas, "Rules", "", 22, Anchor.Bottom, new Vector2(0, 16), new Vector2(900, 32), TextAnchor.MiddleCenter, UiTheme.text);
        canvas.gameObject.AddComponent<TableRulesLine>(l => { l.line = rules; l.number = number; l.field = field; });

        // Uses the same handler as the Back button, so both ways out behave alike.
        canvas.gameObject.AddComponent<BackAction>().onBack.AddPersistentListener(menu.backToMenuFromTableSelect);
        canvas.gameObject.SetActive(false);
        return new Built(canvas, manager, number, set, back);
    }

    static Image TableCard(RectTransform grid, int i, Table t)
    {
        // Columns centre on 0 and rows lie half a step above or below it: i = 0 gives (-340, 107),
        // and i = 4 gives column 1, row 1, so (0, -107).
        int col = i % 3, row = i / 3;
        var at = new Vector2((col - 1) * ColumnStep, (0.5f - row) * RowStep);
        var card = Ui.Panel(grid, "Table" + i, Anchor.Center, at, CardSize, Color.white, UiTheme.cornerRadius + 2);
        card.gameObject.AddComponent<Button>(b => { b.targetGraphic = card; b.colors = ColorBlock.Secondary; });
        // Here tableNumber takes the rule tier, not the card's index: card 3, "High Rollers",
        // carries 4.
        card.gameObject.AddComponent<SelectedTabluButtonClicked>(s => { s.tableNumber = t.tier; s.fee = t.fee; });

        var picture = Ui.Image(card, "Picture", TableArt.Table(t.look), Anchor.Top, new Vector2(0, -10), new Vector2(CardSize.X - 24, 120), preserveAspect: true);
        picture.raycastTarget = false;
        // Starting at 14 and 166 wide, the name ends at 180, just short of the fee panel, whose
        // left edge is at 300 - 12 - 104 = 184.
        var name = Ui.Label(card, "Name", t.name, 24, Anchor.BottomLeft, new Vector2(14, 34), new Vector2(166, 32), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold, bestFit: true);
        name.wordWrap = false; // a long name shrinks onto its line
        name.bestFitMinSize = 16f;
        Ui.Label(card, "Tier", "Tier " + t.tier.ToString(CultureInfo.InvariantCulture), 18, Anchor.BottomLeft, new Vector2(14, 10), new Vector2(160, 26),
            TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold);
        var fee = Ui.Panel(card, "Fee", Anchor.BottomRight, new Vector2(-12, 12), new Vector2(104, 40), new Color(0, 0, 0, 0.32f), 20);
        fee.raycastTarget = false;
        // A zero fee is shown as a word across the whole panel, without the coin.
        if (t.fee == 0)
            Ui.Label(fee, "Amount", "FREE", 20, Anchor.Stretch, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, UiTheme.good, FontStyle.Bold);
        else
        {
            var coin = Ui.Image(fee, "Coin", MenuArt.Coin, Anchor.Left, new Vector2(6, 0), new Vector2(28, 28));
            coin.raycastTarget = false;
            Ui.Label(fee, "Amount", CoinAmount.Text(t.fee), 22, Anchor.Left, new Vector2(38, 0), new Vector2(62, 32), TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold);
        }
        return card;
    }
}
