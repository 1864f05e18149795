/*
 * Builds the chat shop as a hidden overlay and hands back a record with its root object and a
 * delegate that shows it. Build lays out the card, header and close control, then gives the paged
 * grid an AddChatBubbles component and the template from ItemTemplate, from which the pack items
 * come. The template holds its own price tag, sample bubbles and buy button, tied together by
 * component references and a call by name, so that each clone works on its own parts. Opening and
 * closing only switch the root on and off, so the built objects stay between visits.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Screens;

namespace Pool.Game.Scenes;

/// <summary>
/// The chat shop over the menu: its own canvas (hidden until <see cref="Open"/>), the eight phrase packs
/// with their names, prices, sample bubbles and buy buttons, the coin balance, the invite caption and a
/// close control (Esc too). The items are built the first time the shop opens.
/// </summary>
public sealed record ChatShop(GameObject Root, Action Open)
{
    public const string CanvasName = "ChatShopCanvas";

    /// <summary>Above the menu's own canvas; a not-enough-coins dialog opened from here must sort above this.</summary>
    public const int SortingOrder = 30;

    static readonly Vector2 CardSize = new(1210, 684);
    static readonly Vector2 ItemSize = new(278, 258);

    public static ChatShop Build()
    {
        var canvas = Ui.Canvas(CanvasName, SortingOrder);
        var root = canvas.gameObject;
        var dim = Ui.Panel(canvas, "Backdrop", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiTheme.background.WithAlpha(0.92f), 0);
        dim.raycastTarget = true;
        // Six units larger than the card in both directions, so a 3-unit rim shows on every side;
        // the corner radius grows by the same 3 to keep the rim even round the corners. It must be
        // added before the card, which is drawn over it.
        Ui.Panel(canvas, "Frame", Anchor.Center, Vector2.Zero, CardSize + new Vector2(6, 6), UiTheme.panelBorder, UiTheme.cornerRadius + 3).raycastTarget = false;
        var card = Ui.Panel(canvas, "Card", Anchor.Center, Vector2.Zero, CardSize, UiTheme.panel.WithAlpha(1f));
        Ui.Panel(card, "Band", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 6), UiTheme.accent, 3f).raycastTarget = false;
        Ui.Label(card, "Title", "Chat shop", 42, Anchor.TopLeft, new Vector2(32, -18), new Vector2(360, 52), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold);
        Ui.Label(card, "Subtitle", "Phrase packs for your head-to-head chat", 20, Anchor.TopLeft, new Vector2(34, -70), new Vector2(460, 26), TextAnchor.MiddleLeft, UiTheme.textDim);

        // The invite caption and the coin balance share the header with the close control.
        var invite = Ui.Panel(card, "Invite", Anchor.Top, new Vector2(120, -20), new Vector2(250, 70), UiTheme.secondary, 16);
        invite.raycastTarget = false;
        Ui.Image(invite, "Coin", WinnerArt.Coin, Anchor.Left, new Vector2(12, 0), new Vector2(42, 42)).raycastTarget = false;
        var caption = Ui.Label(invite, "Caption", "", 19, Anchor.Stretch, new Vector2(30, 0), new Vector2(-76, -8), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        caption.gameObject.AddComponent<InviteRewardTextScript>();

        var balance = Ui.Panel(card, "Balance", Anchor.TopRight, new Vector2(-96, -26), new Vector2(190, 56), Color.Hex("#0E1A17D8"), 28);
        balance.raycastTarget = false;
        Ui.Image(balance, "Coin", WinnerArt.Coin, Anchor.Left, new Vector2(8, 0), new Vector2(42, 42)).raycastTarget = false;
        var coins = Ui.Label(balance, "Coins", "0", 28, Anchor.Stretch, new Vector2(22, 0), new Vector2(-64, 0), TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold);
        // CoinBalanceText looks up the Text on its own object when it wakes, so it has to sit on
        // the label itself and not on the pill. The "0" is replaced on its first LateUpdate, since
        // it has no shown value to compare with yet.
        coins.gameObject.AddComponent<CoinBalanceText>();

        Action close = () => root.SetActive(false);
        var closeButton = Ui.Button(card, "Close", "×", close, Anchor.TopRight, new Vector2(-22, -28), new Vector2(56, 56), ButtonStyle.Secondary, 34);

        // Sized to hold exactly four by two items with gaps of 14: 4 * 278 + 3 * 14 = 1154 wide
        // and 2 * 258 + 14 = 530 high. With the 22 below it that leaves 132 of the card's 684 for
        // the header, so a taller item or a third row would run into the title.
        var list = Ui.Rect(card, "ChatShopList", Anchor.Bottom, new Vector2(0, 22), new Vector2(4 * ItemSize.X + 3 * 14, 2 * ItemSize.Y + 14));
        list.gameObject.AddComponent<PagedGrid>(g => { g.columns = 4; g.rows = 2; g.cellSize = ItemSize; g.spacing = new Vector2(14, 14); });
        list.gameObject.AddComponent<AddChatBubbles>(a => { a.itemTemplate = ItemTemplate(); a.parent = list.gameObject; });

        // Esc and Enter close the shop; neither reaches the menu below while it shows.
        closeButton.isDefault = true;
        // Goes through the button's Press instead of hiding the root directly, so Esc and a click
        // share the one close action.
        canvas.gameObject.AddComponent<BackAction>().onBack.AddListener(closeButton.Press);
        root.SetActive(false);
        return new ChatShop(root, () => root.SetActive(true));
    }

    /// <summary>One pack: name and price over six sample bubbles and the buy button.</summary>
    static GameObject ItemTemplate()
    {
        // Wire the template only through component fields and ButtonCall. A listener added in code
        // would stay bound to this object's components and not to those of a clone.
        var t = GameObject.CreateTemplate("ChatShopItem");
        var rt = t.AddComponent<RectTransform>(r => r.sizeDelta = ItemSize);
        t.AddComponent<Image>(i => { i.color = Color.Hex("#0F211CF2"); i.cornerRadius = 16f; i.raycastTarget = false; });
        var name = Ui.Label(rt, "Name", "Pack", 26, Anchor.TopLeft, new Vector2(16, -10), new Vector2(150, 36), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold, bestFit: true);
        var priceTag = Ui.Panel(rt, "PriceTag", Anchor.TopRight, new Vector2(-12, -12), new Vector2(112, 34), Color.Hex("#00000055"), 17);
        priceTag.raycastTarget = false;
        Ui.Image(priceTag, "Coin", WinnerArt.Coin, Anchor.Left, new Vector2(4, 0), new Vector2(28, 28)).raycastTarget = false;
        var price = Ui.Label(priceTag, "Price", "0", 20, Anchor.Stretch, new Vector2(14, 0), new Vector2(-38, 0), TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold, bestFit: true);
        priceTag.gameObject.AddComponent<BuyItemControl>(b => b.priceText = price.gameObject);

        var bubbles = new GameObject?[6];
        for (int k = 0; k < bubbles.Length; k++)
        {
            // Two columns filled row by row: k = 3 gives column 1, row 1, placed at (142, -100).
            // The right column ends at 12 + 130 + 124 = 266 of the item's 278, and the third row
            // ends 190 down, 10 above the buy button.
            int col = k % 2, row = k / 2;
            var bubble = Ui.Image(rt, "Bubble" + k, WinnerArt.Bubble(col == 1), Anchor.TopLeft, new Vector2(12 + col * 130, -54 - row * 46), new Vector2(124, 44));
            bubble.raycastTarget = false;
            var text = Ui.Label(bubble, "Text", "", 15, Anchor.Stretch, new Vector2(0, 6), new Vector2(-14, -16), TextAnchor.MiddleCenter, Color.Hex("#1B2A25"), FontStyle.Bold, bestFit: true);
            text.bestFitMinSize = 9f;
            bubbles[k] = bubble.gameObject;
        }

        // No click action is passed here, because the ButtonCall added at the end supplies it
        // separately for each clone.
        var buy = Ui.Button(rt, "Buy", "Buy", null, Anchor.Bottom, new Vector2(0, 12), new Vector2(ItemSize.X - 28, 46), fontSize: 24);
        var item = t.AddComponent<ChatShopController>(c =>
        {
            c.priceText = price.gameObject;
            c.chatName = name.gameObject;
            c.button = buy.gameObject;
            // The label must exist: a button without one would make this throw while the shop is
            // being built.
            c.buttonText = Ui.LabelOf(buy)!.gameObject;
            c.bubbles = bubbles;
        });
        // Comes after the controller, which it needs as its target. ButtonCall finds the method by
        // reflection when it starts, so buyChat has to remain a public instance method without
        // parameters; otherwise the button only logs a warning and buys nothing.
        t.AddComponent<ButtonCall>(b => { b.button = buy; b.target = item; b.method = nameof(ChatShopController.buyChat); });
        return t;
    }
}
