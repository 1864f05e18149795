/*
 * Builds two hidden overlays for the menu, one for choosing a cue by country or from the extras,
 * the other for buying cues. Both start from HiddenCanvas and Card, make their pictures pressable
 * through Press, and return a Panel whose open delegate the menu calls. The choosing screen leaves
 * its behaviour to one Dev_CountrySelectionManager, which receives the pages, frames and lists
 * once they are built; the shop gives each row its own CueShopController. One cue numbering runs
 * through everything: countries first from 0, then the extras from CueArt.CountryCount on.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Game.Scenes;

/// <summary>The menu's cue screens: the country and extra-cue panel, and the cue shop.</summary>
public static class CueMenus
{
    /// <summary>A panel of the menu, built hidden: its root, what opens it, and its coins text where it has one.</summary>
    public sealed record Panel(GameObject root, Action open, GameObject? coinsText = null);

    /// <summary>Sorting order of the cue screens' canvases: above the menu, below its dialogs.</summary>
    public const int SortingOrder = 30;

    public static readonly Vector2 CardSize = new(1180, 660);

    // Flag grid: eight to a row, the last row centred.
    const int FlagColumns = 8;
    static readonly Vector2 FlagSize = new(102, 68);
    /// <summary>
    /// Leaves 20 between flags across and 44 down; the country's name, 22 high, hangs in that lower
    /// gap.
    /// </summary>
    static readonly Vector2 FlagPitch = new(122, 112);
    static readonly Vector2 MorePlate = new(470, 92);
    static readonly Vector2 MorePitch = new(500, 112);
    /// <summary>
    /// Row centres shared by both grids, 112 apart. Three entries allow at most 24 flags (eight to
    /// a row) or six extra cues (two to a row); one more would index past the end and throw while
    /// the panel is built.
    /// </summary>
    static readonly float[] RowY = { 108, -4, -116 };

    /// <summary>Where a selection frame waits, out of sight, until its page holds the chosen cue.</summary>
    static readonly Vector2 Offstage = new(0, -4000);

    static readonly Color Felt = Color.Hex("#1B5E3F");
    static readonly Color Plate = Color.Hex("#20403A");
    static readonly Color BarOff = Color.Hex("#3A4F49");

    /// <summary>Every cue sprite in stored-choice order, as the game scene draws them.</summary>
    public static Sprite Cue(int index) => CueArt.Stick(index, TableGeometry.BallRadius);

    /// <summary>The country and extra-cue panel, on its own canvas above the menu.</summary>
    public static Panel Country()
    {
        // The canvas is already inactive here, so the components added below do not wake until it
        // is opened. That is what lets the manager be created first and get its remaining fields
        // at the end of the method.
        var canvas = HiddenCanvas("CountryPanel");
        var root = canvas.gameObject;
        var card = Card(canvas, "Choose your cue");

        // The chosen cue, large, on a strip of cloth above both pages.
        var strip = Ui.Panel(card, "PreviewStrip", Anchor.Top, new Vector2(0, -88), new Vector2(1080, 84), Felt, 18);
        var preview = Ui.Image(strip, "CuePreview", Cue(0), Anchor.Center, new Vector2(0, 0), new Vector2(1000, 44), preserveAspect: true);
        preview.raycastTarget = false;

        // Created before the pages because the handlers of their flags, cues and buttons call into
        // it.
        var manager = root.AddComponent<Dev_CountrySelectionManager>(m => m.cuesObj = preview);

        // Page one: a flag for each country.
        var flagsPage = Ui.Rect(card, "DefaultPanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        Heading(flagsPage, "Pick a country: its cue wears its colours");
        var flagGrid = Ui.Rect(flagsPage, "Flags", Anchor.Top, new Vector2(0, -222), new Vector2(FlagColumns * FlagPitch.X, 340));
        var flags = new List<RectTransform>();
        int countries = CueArt.CountryCount;
        for (int i = 0; i < countries; i++)
        {
            int row = i / FlagColumns, col = i % FlagColumns;
            // A full row counts eight and the last one only what remains. With 20 countries, for
            // instance, row 2 has 20 - 16 = 4 flags, so its first stands at (0 - 1.5) * 122 = -183
            // and the row is centred.
            int inRow = Math.Min(FlagColumns, countries - row * FlagColumns);
            // The lift of 14 makes room for the names: the first row's flags reach 156 above the
            // grid's centre and the third row's names 167 below it, both inside the 170 that half
            // of its height allows.
            var at = new Vector2((col - (inRow - 1) / 2f) * FlagPitch.X, RowY[row] + 14);
            var flag = Ui.Image(flagGrid, "Flag" + i, FlagArt.Flag(i), Anchor.Center, at, FlagSize);
            Ui.Label(flag, "Name", Countries.All[i].Name, 16, Anchor.Bottom, new Vector2(0, -31), new Vector2(FlagPitch.X, 22), TextAnchor.MiddleCenter,
                UiTheme.textDim, bestFit: true);
            // A copy for each pass: the loop variable is shared by all the lambdas, so capturing
            // it directly would make every flag select the value it holds after the loop.
            int pick = i;
            Press(flag, () => manager.SelectCountryAndCue(pick));
            flags.Add(flag.rectTransform);
        }
        // Added after the flags so that it is drawn over them, and closed to raycasts so that the
        // flag inside it can still be pressed.
        var flagFrame = Ui.Image(flagGrid, "SelectionBG", ShopArt.Frame, Anchor.Center, Offstage, FlagSize + new Vector2(18, 18), UiTheme.accent);
        flagFrame.raycastTarget = false;
        Ui.Button(flagsPage, "MoreCues", "More cues", manager.OpenMoreCues, Anchor.Bottom, new Vector2(0, 26), new Vector2(240, 56), ButtonStyle.Secondary);

        // Page two: the extra cues.
        var morePage = Ui.Rect(card, "MoreCuesPanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        Heading(morePage, "Extra cues");
        var moreGrid = Ui.Rect(morePage, "MoreCues", Anchor.Top, new Vector2(0, -222), new Vector2(2 * MorePitch.X, 340));
        int extras = CueArt.ExtraNames.Count;
        var spots = new Vector2[extras];
        for (int k = 0; k < extras; k++)
        {
            // Two columns either side of the centre, at -250 and +250: k = 3 lands at (250, -4).
            // The spots are kept so that the cue pictures in the next loop match their plates.
            spots[k] = new Vector2((k % 2 - 0.5f) * MorePitch.X, RowY[k / 2]);
            var plate = Ui.Panel(moreGrid, "Plate" + k, Anchor.Center, spots[k], MorePlate, Plate, 14);
            plate.raycastTarget = false;
            Ui.Label(plate, "Name", CueArt.ExtraNames[k], 20, Anchor.Top, new Vector2(0, -8), new Vector2(MorePlate.X - 30, 26), TextAnchor.MiddleLeft,
                UiTheme.text, FontStyle.Bold);
        }
        var moreButtons = new List<Image>();
        for (int k = 0; k < extras; k++)
        {
            var img = Ui.Image(moreGrid, "MoreCue" + k, Cue(countries + k), Anchor.Center, spots[k], new Vector2(MorePlate.X - 30, 40),
                preserveAspect: true);
            // Extra cues are numbered after the countries, so the first of them is selected as
            // CueArt.CountryCount and not as 0.
            int pick = countries + k;
            Press(img, () => manager.SelectMoreCues(pick));
            moreButtons.Add(img);
        }
        var moreFrame = Ui.Image(moreGrid, "MoreCueSelectionBG", ShopArt.Frame, Anchor.Center, Offstage, MorePlate + new Vector2(16, 16), UiTheme.accent);
        moreFrame.raycastTarget = false;
        Ui.Button(morePage, "Countries", "Countries", manager.OpenCountrySelectionPanel, Anchor.Bottom, new Vector2(0, 26), new Vector2(240, 56),
            ButtonStyle.Secondary);
        // Only one page shows at a time and the flags come first.
        morePage.gameObject.SetActive(false);

        Ui.Button(card, "HowToPlay", "How to play", manager.OpenTutorialScene, Anchor.BottomLeft, new Vector2(30, 26), new Vector2(240, 56),
            ButtonStyle.Secondary);
        Ui.Button(card, "Done", "Done", manager.CloseCountrySelectionPanel, Anchor.BottomRight, new Vector2(-30, 26), new Vector2(200, 56)).isDefault = true;
        root.AddComponent<BackAction>().onBack.AddListener(manager.CloseCountrySelectionPanel);

        manager.defaultPanel = flagsPage.gameObject;
        manager.moreCuesPanel = morePage.gameObject;
        manager.selectionBG = flagFrame.rectTransform;
        manager.moreCueSelectionBG = moreFrame.rectTransform;
        // Must stay in country order: entry i here, entry i of listOfCues and the number its flag
        // passes to SelectCountryAndCue all mean the same country.
        manager.listOfCountryFlags = flags;
        manager.listOfCues = Enumerable.Range(0, countries).Select(Cue).ToList();
        manager.listOfMoreCues = moreButtons;
        // Opening goes through the manager and not a plain SetActive as in the shop. There is no
        // coins text on this screen, so that part of the record stays null.
        return new Panel(root, manager.OpenCountrySelectionPanel);
    }

    /// <summary>One item of the shop: the cue it sells, its bars and its price.</summary>
    public sealed record ShopItem(int index, int price, int power, int aim, int time);

    /// <summary>The cues on sale; the first is the one every player starts with.</summary>
    public static readonly IReadOnlyList<ShopItem> ShopItems = new ShopItem[]
    {
        new(0, 0, 1, 1, 1),
        new(CueArt.CountryCount, 25, 2, 2, 1),
        new(CueArt.CountryCount + 1, 1000, 3, 2, 2),
        new(CueArt.CountryCount + 2, 5000, 4, 3, 3),
        new(CueArt.CountryCount + 3, 12500, 5, 4, 4),
    };

    /// <summary>How many bars of each kind an item has.</summary>
    public const int Bars = 5;

    /// <summary>The cue shop, on its own canvas above the menu.</summary>
    public static Panel Shop()
    {
        var canvas = HiddenCanvas("CueShop");
        var root = canvas.gameObject;
        var card = Card(canvas, "Cue shop");

        var purse = Ui.Panel(card, "Coins", Anchor.TopRight, new Vector2(-30, -28), new Vector2(210, 56), Color.Hex("#0E1A17"), 28);
        Ui.Image(purse, "Coin", ShopArt.Coin, Anchor.Left, new Vector2(10, 0), new Vector2(40, 40)).raycastTarget = false;
        // Written once, from the balance at build time, and not refreshed by this method. The text
        // object is returned in the Panel so that its holder can update it.
        var coins = Ui.Label(purse, "CoinsText", GameManager.Instance.coinsCount.ToString(System.Globalization.CultureInfo.InvariantCulture), 28,
            Anchor.Stretch, new Vector2(30, 0), new Vector2(-84, 0), TextAnchor.MiddleLeft, UiTheme.accent, FontStyle.Bold, bestFit: true);

        // Rows of 76 every 84 leave gaps of 8. The fifth starts at -150 - 4 * 84 = -486 and ends
        // 562 down the 660 card, 20 above the Done button, so a sixth would cover it.
        const float rowW = 1100, rowH = 76, pitch = 84, top = -150;
        // Offsets from a row's left edge. Rows are 1100 wide, centred on a card of 1180, so the
        // captions, which hang on the card itself, add 40 to line up with them.
        float[] barX = { 410, 540, 670 };
        string[] barNames = { "POWER", "AIM", "TIME" };
        for (int b = 0; b < 3; b++)
            Ui.Label(card, barNames[b] + "Caption", barNames[b], 16, Anchor.TopLeft, new Vector2(40 + barX[b], -98), new Vector2(124, 22),
                TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold);
        Ui.Label(card, "PriceCaption", "PRICE", 16, Anchor.TopLeft, new Vector2(40 + 810, -98), new Vector2(100, 22), TextAnchor.MiddleLeft,
            UiTheme.textDim, FontStyle.Bold);

        for (int i = 0; i < ShopItems.Count; i++)
        {
            var item = ShopItems[i];
            var row = Ui.Panel(card, "Item" + i, Anchor.Top, new Vector2(0, top - i * pitch), new Vector2(rowW, rowH), Plate, 14);
            row.raycastTarget = false;
            Ui.Label(row, "Name", CueArt.Name(item.index), 20, Anchor.TopLeft, new Vector2(20, -6), new Vector2(380, 26), TextAnchor.MiddleLeft,
                UiTheme.text, FontStyle.Bold);
            Ui.Image(row, "Cue", Cue(item.index), Anchor.TopLeft, new Vector2(20, -34), new Vector2(360, 32), preserveAspect: true).raycastTarget = false;

            // Builds the bars of one kind, left to right, for the current row; kind indexes both
            // barNames and barX.
            GameObject[] BarRow(int kind)
            {
                var bars = new GameObject[Bars];
                for (int k = 0; k < Bars; k++)
                {
                    // Five bars at steps of 24 take 4 * 24 + 20 = 116, which fits the 130 between
                    // two columns. They start in the unlit colour, and the arrays are handed to
                    // the row's controller.
                    var bar = Ui.Panel(row, barNames[kind] + "Bar" + k, Anchor.Left, new Vector2(barX[kind] + k * 24, 0), new Vector2(20, 14), BarOff, 4);
                    bar.raycastTarget = false;
                    bars[k] = bar.gameObject;
                }
                return bars;
            }
            var force = BarRow(0);
            var aim = BarRow(1);
            var time = BarRow(2);

            Ui.Image(row, "PriceCoin", ShopArt.Coin, Anchor.Left, new Vector2(810, 0), new Vector2(28, 28)).raycastTarget = false;
            // Left blank here: the controller below gets both the price and this text object.
            var price = Ui.Label(row, "Price", "", 24, Anchor.Left, new Vector2(844, 0), new Vector2(100, 36), TextAnchor.MiddleLeft, UiTheme.accent, FontStyle.Bold);

            var face = Ui.Image(row, "Button", ShopArt.BuyFace, Anchor.Right, new Vector2(-16, 0), new Vector2(136, 54));
            var label = Ui.Label(face, "Text", "Buy", 24, Anchor.Stretch, new Vector2(0, 2), Vector2.Zero, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
            var shop = row.gameObject.AddComponent<CueShopController>(c =>
            {
                c.index = item.index;
                c.additionalPower = item.power;
                c.additionalAim = item.aim;
                c.additionalTime = item.time;
                c.price = item.price;
                c.priceText = price.gameObject;
                c.forceIndicators = force;
                c.aimIndicators = aim;
                c.timeIndicators = time;
                c.button = face.gameObject;
                c.buttonText = label.gameObject;
                c.blueSprite = ShopArt.BlueFace;
            });
            // Rows are built one by one and not cloned, so a direct reference to this row's own
            // controller is enough, unlike the chat shop's call by name.
            Press(face, shop.buyCue);
        }

        // Shared by Done, which is also the default button, and by the back action. It only hides
        // the canvas, so the rows and their controllers are kept for the next opening.
        void Close() => root.SetActive(false);
        Ui.Button(card, "Done", "Done", Close, Anchor.BottomRight, new Vector2(-30, 22), new Vector2(200, 56)).isDefault = true;
        Ui.Label(card, "Note", "Bars show what each cue adds to your shot.", 18, Anchor.BottomLeft, new Vector2(40, 36), new Vector2(700, 30),
            TextAnchor.MiddleLeft, UiTheme.textDim);
        root.AddComponent<BackAction>().onBack.AddListener(Close);
        return new Panel(root, () => root.SetActive(true), coins.gameObject);
    }

    /// <summary>A canvas above the menu, hidden before anything on it wakes.</summary>
    static Canvas HiddenCanvas(string name)
    {
        // Hiding must come straight after creation: callers go on to add components whose fields
        // are filled in later.
        var canvas = Ui.Canvas(name, SortingOrder);
        canvas.gameObject.SetActive(false);
        return canvas;
    }

    /// <summary>The dimmed screen and the card of a cue screen, with its title.</summary>
    static Image Card(Canvas canvas, string title)
    {
        // Covers the whole screen and takes raycasts, so presses beside the card do not reach the
        // menu underneath.
        var dim = Ui.Panel(canvas, "Dim", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#050A09C0"), 0);
        dim.raycastTarget = true;
        var card = Ui.Panel(dim, "Card", Anchor.Center, Vector2.Zero, CardSize, UiTheme.panel.WithAlpha(1f), 26);
        Ui.Label(card, "Title", title, 44, Anchor.TopLeft, new Vector2(40, -22), new Vector2(700, 56), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold);
        return card;
    }

    /// <summary>
    /// Sits between the preview strip, which ends 172 below the card's top, and the grids, which
    /// start at 222. Both pages use it, so their headings stay in place when the page changes.
    /// </summary>
    static void Heading(Component page, string text)
        => Ui.Label(page, "Heading", text, 20, Anchor.Top, new Vector2(0, -184), new Vector2(1000, 28), TextAnchor.MiddleCenter, UiTheme.textDim);

    /// <summary>Makes a picture a button that lightens when hovered and darkens when pressed.</summary>
    static Button Press(Image picture, Action onClick)
    {
        // The picture is both the press area and the graphic that gets tinted, so it has to keep
        // its raycastTarget on.
        var b = picture.gameObject.AddComponent<Button>(x => { x.targetGraphic = picture; x.colors = ColorBlock.Neutral; });
        b.onClick.AddListener(onClick);
        return b;
    }
}
