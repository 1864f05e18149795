using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;
using Pool.Game.Scenes;
using Pool.Game.State;

namespace Pool.Tests.Cues;

public sealed class CueShopTests : CueScreenTest
{
    static GameManager GM => GameManager.Instance;

    CueShopController[] Items => Panel.root.GetComponentsInChildren<CueShopController>(true);

    CueShopController Item(int index) => Items.First(i => i.index == index);

    static string TextOf(GameObject? go) => go!.GetComponent<Text>()!.text;

    static Sprite? FaceOf(CueShopController c) => c.button!.GetComponent<Image>()!.sprite;

    /// <summary>The shop as the menu has it, opened, with a not-enough-coins dialog registered.</summary>
    GameObject OpenShop()
    {
        GameObject dialog = null!;
        Build(CueMenus.Shop, () =>
        {
            dialog = new GameObject("NotEnoughCoins");
            dialog.SetActive(false);
            GM.dialog = dialog;
        });
        Open();
        return dialog;
    }

    [Fact]
    public void With_the_starting_state_the_first_cue_reads_using_on_a_blue_button_and_the_rest_are_for_sale()
    {
        OpenShop();
        Assert.True(Items.Length >= 4);
        var first = Item(0);
        Assert.True(first.own);
        Assert.Same(ShopArt.BlueFace, FaceOf(first));
        Assert.Equal("Using", TextOf(first.buttonText));
        Assert.Same(first.buttonText, GM.usingCueText);
        foreach (var other in Items.Where(i => i.index != 0))
        {
            Assert.False(other.own);
            Assert.Same(ShopArt.BuyFace, FaceOf(other));
            Assert.Equal("Buy", TextOf(other.buttonText));
        }
        Assert.NotNull(Panel.coinsText?.GetComponent<Text>());
    }

    [Fact]
    public void Every_item_of_the_shop_shows_its_price_and_its_bars()
    {
        OpenShop();
        foreach (var i in Items)
        {
            Assert.Equal(CueShopController.PriceText(i.price), TextOf(i.priceText));
            Assert.Equal(i.additionalPower, i.forceIndicators.Count(b => b.GetComponent<Image>()!.color == CueShopController.Lit));
        }
        Assert.Contains(Items, i => TextOf(i.priceText) == "1 000");
    }

    [Fact]
    public void Buying_with_coins_enough_turns_the_item_blue_then_pressing_it_again_puts_it_in_use()
    {
        GM.coinsCount = 5000;
        var dialog = OpenShop();
        var carbon = Item(CueArt.CountryCount + 1);
        Assert.Equal(1000, carbon.price);
        Click(carbon.button!);
        Assert.True(carbon.own);
        Assert.Same(ShopArt.BlueFace, FaceOf(carbon));
        Assert.Equal("Use", TextOf(carbon.buttonText));
        Assert.False(dialog.activeSelf);
        Assert.Equal(5000, GM.coinsCount); // the shop only changes what it shows
        Assert.Equal("'0'", GM.ownedCues);

        Click(carbon.button!);
        Assert.Equal("Using", TextOf(carbon.buttonText));
        Assert.Equal("Use", TextOf(Item(0).buttonText));
        Assert.Same(carbon.buttonText, GM.usingCueText);
        Assert.Equal(0, GM.cueIndex);
        Assert.False(Prefs.HasKey("SelectedCountryAndCue"));
    }

    [Fact]
    public void Esc_and_done_close_the_shop()
    {
        OpenShop();
        Host.PressKey(KeyCode.Escape);
        Assert.False(Panel.root.activeSelf);
        Open();
        Click("Done");
        Assert.False(Panel.root.activeSelf);
    }

    // ---- single items on a bare canvas ----

    sealed record Stock(int index, int price, int power = 0, int aim = 0, int time = 0);

    static readonly Color BarColour = Color.Hex("#333333");

    /// <summary>Builds a scene of bare shop items, each with five bars of each kind, a price text and a pressable button.</summary>
    CueShopController[] Bare(params Stock[] stocks)
    {
        var items = new List<CueShopController>();
        GM.dialog = null;
        LoadScene("BareItems", _ =>
        {
            var dialog = new GameObject("NotEnoughCoins");
            dialog.SetActive(false);
            GM.dialog = dialog;
            var canvas = Ui.Canvas("Shop");
            for (int n = 0; n < stocks.Length; n++)
            {
                var stock = stocks[n];
                var row = Ui.Rect(canvas, "Item" + n, Anchor.Center, new Vector2(0, 200 - n * 120), new Vector2(800, 100));
                GameObject[] Bars(string kind, int x) => Enumerable.Range(0, 5).Select(k =>
                    Ui.Panel(row, kind + k, Anchor.Left, new Vector2(x + k * 24, 0), new Vector2(20, 12), BarColour).gameObject).ToArray();
                var face = Ui.Image(row, "Button", ShopArt.BuyFace, Anchor.Right, Vector2.Zero, new Vector2(160, 56));
                var label = Ui.Label(face, "Text", "Buy");
                var price = Ui.Label(row, "Price", "", 24, Anchor.Left, new Vector2(500, 0), new Vector2(120, 40));
                var item = row.gameObject.AddComponent<CueShopController>(c =>
                {
                    c.index = stock.index;
                    c.price = stock.price;
                    c.additionalPower = stock.power;
                    c.additionalAim = stock.aim;
                    c.additionalTime = stock.time;
                    c.priceText = price.gameObject;
                    c.forceIndicators = Bars("Power", 0);
                    c.aimIndicators = Bars("Aim", 150);
                    c.timeIndicators = Bars("Time", 300);
                    c.button = face.gameObject;
                    c.buttonText = label.gameObject;
                    c.blueSprite = ShopArt.BlueFace;
                });
                face.gameObject.AddComponent<Button>().onClick.AddListener(item.buyCue);
                items.Add(item);
            }
        });
        return items.ToArray();
    }

    [Theory]
    [InlineData(25, "25")]
    [InlineData(1000, "1 000")]
    [InlineData(5, "05")]
    [InlineData(0, "Free")]
    [InlineData(1234567, "1 234 567")]
    public void Prices_are_grouped_by_spaces_with_at_least_two_digits_and_nothing_is_free(int price, string shown)
    {
        var item = Bare(new Stock(3, price))[0];
        Assert.Equal(shown, TextOf(item.priceText));
    }

    [Fact]
    public void Ownership_is_read_with_the_quotes_so_cue_10_is_not_owned_when_1_and_0_are()
    {
        GM.ownedCues = "'1''0'";
        var items = Bare(new Stock(10, 25), new Stock(1, 25), new Stock(0, 25));
        Assert.False(items[0].own);
        Assert.Same(ShopArt.BuyFace, FaceOf(items[0]));
        Assert.Equal("Buy", TextOf(items[0].buttonText));
        Assert.True(items[1].own);
        Assert.Equal("Use", TextOf(items[1].buttonText));
        Assert.Same(ShopArt.BlueFace, FaceOf(items[1]));
        Assert.Equal("Using", TextOf(items[2].buttonText)); // cue 0 is the one in use
    }

    [Fact]
    public void Too_few_coins_opens_the_dialog_and_buys_nothing()
    {
        GM.coinsCount = 0;
        var item = Bare(new Stock(7, 25))[0];
        Click(item.button!);
        Assert.True(GM.dialog!.activeSelf);
        Assert.False(item.own);
        Assert.Same(ShopArt.BuyFace, FaceOf(item));
        Assert.Equal("Buy", TextOf(item.buttonText));
    }

    [Fact]
    public void A_free_cue_is_had_for_nothing()
    {
        GM.coinsCount = 0;
        var item = Bare(new Stock(7, 0))[0];
        Click(item.button!);
        Assert.False(GM.dialog!.activeSelf);
        Assert.True(item.own);
        Assert.Same(ShopArt.BlueFace, FaceOf(item));
        Assert.Equal("Use", TextOf(item.buttonText));
    }

    [Fact]
    public void The_bars_light_the_first_ones_of_each_kind_and_leave_the_rest()
    {
        var item = Bare(new Stock(4, 25, power: 3, aim: 0, time: 5))[0];
        Color[] Colours(GameObject[] bars) => bars.Select(b => b.GetComponent<Image>()!.color).ToArray();
        var lit = CueShopController.Lit;
        Assert.Equal(new[] { lit, lit, lit, BarColour, BarColour }, Colours(item.forceIndicators));
        Assert.Equal(Enumerable.Repeat(BarColour, 5), Colours(item.aimIndicators));
        Assert.Equal(Enumerable.Repeat(lit, 5), Colours(item.timeIndicators));
    }
}
