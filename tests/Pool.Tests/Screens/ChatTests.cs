using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Screens;
using Pool.Game.Shot;
using Pool.Game.State;

namespace Pool.Tests.Screens;

/// <summary>The match screen's chat: the phrase dialog opened by its control, and the player's bubble.</summary>
public sealed class ChatPanelTests : ScreensTest
{
    ChatPanel chat = null!;

    void Load()
    {
        LoadScene("ChatTest", _ => chat = ChatPanel.Build(Ui.Canvas("HUD", 10)));
        Host.Frame();
    }

    GameObject Phrase(string text) => chat.Dialog.List.transform.Children.Select(c => c.gameObject).First(c => TextOf(c) == text);

    void Send(string text)
    {
        Click(chat.OpenButton);
        Assert.True(chat.Chat.messageDialogVisible);
        Click(Phrase(text));
    }

    string BubbleText => TextOf(chat.MyBubble);

    [Fact]
    public void The_match_chat_builds_only_the_phrase_list()
    {
        GM.ownedChats = "'5'";
        GM.coinsCount = 0;
        Load();
        Assert.True(chat.Chat.isGameScene);
        Assert.Equal(15 + 6, chat.Dialog.List.transform.childCount);
        Assert.Equal("YOLO", TextOf(chat.Dialog.List.transform.GetChild(20).gameObject));
        Assert.False(chat.MyBubble.activeSelf);
        Assert.False(chat.Dialog.Root.activeSelf);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)] // the match runs at twice real speed: the bubble's 6 s are game time
    public void A_sent_phrase_shows_in_the_bubble_until_six_seconds_after_the_last_one(float timeScale)
    {
        Load();
        Time.timeScale = timeScale;
        Send("Nice shot");
        Assert.True(chat.MyBubble.activeSelf);
        Assert.Equal("Nice shot", BubbleText);
        Assert.Contains("Button Clicked Nice shot", Log);

        Host.RunFor(4f / timeScale);
        Send("Thanks");
        Assert.Equal("Thanks", BubbleText);
        float sent = Time.time;
        Host.RunFor(5.5f / timeScale);
        Assert.True(chat.MyBubble.activeSelf, "the first phrase's timer must not hide the second one");
        Assert.True(Host.RunUntil(() => !chat.MyBubble.activeSelf, 400));
        Assert.InRange(Time.time - sent, 5.9f, 6.2f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void On_the_real_match_screen_the_cue_control_hides_the_chat_control_in_offline_play(bool offline, bool shows)
    {
        GameScenes.RegisterAll();
        SceneManager.sceneLoaded += s =>
        {
            if (s.name != GameScene.Name) return;
            chat = ChatPanel.Build(GameObject.Find("HUD")!.GetComponent<Canvas>()!);
            GameObject.FindObjectOfType<CueController>()!.chatButton = chat.OpenButton;
        };
        GM.offlineMode = offline;
        GM.roomOwner = true;
        Host.Load(GameScene.Name);
        Host.Frame();
        Assert.Equal(shows, chat.OpenButton.activeSelf);
        Assert.Equal(15, chat.Dialog.List.transform.childCount);
    }

    [Fact]
    public void Esc_closes_the_dialog_without_sending()
    {
        Load();
        Click(chat.OpenButton);
        Host.PressKey(KeyCode.Escape);
        Host.RunFor(0.5f);
        Assert.False(chat.Dialog.Root.activeSelf);
        Assert.False(chat.Chat.messageDialogVisible);
        Assert.False(chat.MyBubble.activeSelf);
        Assert.DoesNotContain(Log, l => l.StartsWith("Button Clicked", StringComparison.Ordinal));
    }

    [Fact]
    public void The_phrase_pages_turn_when_the_list_is_long()
    {
        GM.ownedChats = string.Concat(Enumerable.Range(0, 8).Select(ChatShopController.Quoted));
        Load();
        Click(chat.OpenButton);
        var list = chat.Dialog.List.transform;
        Assert.Equal(15 + 4 + 7 * 6, list.childCount);
        Assert.False(list.GetChild(30).gameObject.activeSelf);
        var next = GameObject.Find("NextPage")!;
        Click(next);
        Host.Frame();
        Assert.False(list.GetChild(0).gameObject.activeSelf);
        Assert.True(list.GetChild(30).gameObject.activeSelf);
        Click(next);
        Host.Frame();
        Assert.False(next.GetComponent<Button>()!.IsInteractable());
        Assert.Equal("3 / 3", GameObject.Find("Page")!.GetComponent<Text>()!.text);
        Click(list.GetChild(60).gameObject);
        Assert.Equal("Of course", BubbleText);
    }
}

/// <summary>The chat shop over a menu of its own, with a not-enough-coins dialog of its own.</summary>
public sealed class ChatShopTests : ScreensTest
{
    ChatShop shop = null!;
    GameObject dialog = null!;

    void Load(string owned = "", int coins = 0)
    {
        GM.ownedChats = owned;
        GM.coinsCount = coins;
        LoadScene("ShopTest", _ =>
        {
            Ui.Canvas("Menu");
            shop = ChatShop.Build();
            var top = Ui.Canvas("Dialogs", ChatShop.SortingOrder + 10);
            dialog = Ui.Panel(top, "NotEnoughCoins", Anchor.Center, default, new System.Numerics.Vector2(400, 200)).gameObject;
            dialog.SetActive(false);
            GM.dialog = dialog;
        });
        Assert.False(shop.Root.activeSelf);
        shop.Open();
        Host.Frames(2);
    }

    ChatShopController[] Items => GameObject.FindObjectsOfType<ChatShopController>().OrderBy(i => i.index).ToArray();

    static Button BuyButton(ChatShopController item) => item.button!.GetComponent<Button>()!;
    static string Caption(ChatShopController item) => item.buttonText!.GetComponent<Text>()!.text;

    [Fact]
    public void With_nothing_owned_every_pack_offers_its_buy_button()
    {
        Load();
        Assert.Equal(Enumerable.Range(0, 8), Items.Select(i => i.index));
        Assert.All(Items, i => Assert.True(BubbleCount(i) >= 4 && BuyButton(i).IsInteractable() && Caption(i) == "Buy"));
        Assert.Equal(StaticStrings.chatNames, Items.Select(i => i.chatName!.GetComponent<Text>()!.text));
        Assert.Contains(Log, l => l == "OWNED: ");
    }

    [Fact]
    public void An_owned_pack_reads_Owned_and_takes_no_presses()
    {
        Load("'1'");
        var owned = Items[1];
        Assert.Equal("Owned", Caption(owned));
        Assert.False(BuyButton(owned).IsInteractable());
        Host.Click(Centre(owned.button!));
        Assert.False(dialog.activeSelf);
        Assert.All(Items.Where(i => i.index != 1), i => Assert.Equal("Buy", Caption(i)));
    }

    [Fact]
    public void Without_coins_every_buy_opens_the_not_enough_coins_dialog()
    {
        Load();
        foreach (var item in Items)
        {
            Click(item.button!);
            Assert.True(dialog.activeSelf, $"pack {item.index}");
            Assert.Equal("Buy", Caption(item));
            dialog.SetActive(false);
        }
        Assert.Equal(0, GM.coinsCount);
        Assert.Equal("", GM.ownedChats);
    }

    [Fact]
    public void A_pack_bought_with_enough_coins_shows_as_owned_on_this_screen_only()
    {
        Load(coins: 600);
        Click(Items[1].button!);
        Assert.False(dialog.activeSelf);
        Assert.Equal("Owned", Caption(Items[1]));
        Assert.False(BuyButton(Items[1]).IsInteractable());
        Assert.Equal(600, GM.coinsCount);
        Assert.Equal("", GM.ownedChats);
        Click(Items[2].button!);   // 1 000 is more than the balance
        Assert.True(dialog.activeSelf);
    }

    static int BubbleCount(ChatShopController item) => item.bubbles.Count(b => b!.activeSelf);

    [Fact]
    public void Each_pack_shows_its_phrases_in_its_bubbles_and_pack_0_hides_the_last_two()
    {
        Load();
        var first = Items[0];
        Assert.Equal(new[] { true, true, true, true, false, false }, first.bubbles.Select(b => b!.activeSelf));
        Assert.Equal(StaticStrings.chatMessagesExtended[0], first.bubbles.Take(4).Select(b => TextOf(b!)));
        foreach (var item in Items.Skip(1))
            Assert.Equal(StaticStrings.chatMessagesExtended[item.index], item.bubbles.Select(b => TextOf(b!)));
    }

    [Theory]
    [InlineData(0, "100")]
    [InlineData(2, "1 000")]
    [InlineData(4, "10 000")]
    [InlineData(7, "100 000")]
    public void Prices_set_their_thousands_apart(int pack, string shown)
    {
        Load();
        Assert.Equal(StaticStrings.chatPrices[pack], Items[pack].price);
        Assert.Equal(shown, Items[pack].priceText!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_invite_caption_reads_on_two_lines()
    {
        Load();
        var caption = GameObject.FindObjectOfType<InviteRewardTextScript>()!.GetComponent<Text>()!;
        Assert.Equal("Invite Friend\nand get 50 coins", caption.text);
        var oneLine = caption.fontSize;
        Assert.InRange(caption.preferredHeight, 1.8f * oneLine, 2.9f * oneLine);
    }

    [Fact]
    public void The_close_control_and_Esc_hide_the_shop_and_it_opens_again_as_it_was()
    {
        Load("'3'");
        Click(GameObject.Find("Close")!);
        Assert.False(shop.Root.activeSelf);
        shop.Open();
        Host.Frame();
        Assert.Equal(8, Items.Length);
        Assert.Equal("Owned", Caption(Items[3]));
        Host.PressKey(KeyCode.Escape);
        Assert.False(shop.Root.activeSelf);
    }

    [Fact]
    public void Enter_closes_the_shop_instead_of_pressing_the_menu_below()
    {
        int played = 0;
        LoadScene("ShopOverMenu", _ =>
        {
            var menu = Ui.Canvas("Menu");
            Ui.Button(menu, "Play", "Play", () => played++).isDefault = true;
            shop = ChatShop.Build();
        });
        shop.Open();
        Host.Frames(2);
        Host.PressKey(KeyCode.Enter);
        Assert.False(shop.Root.activeSelf);
        Assert.Equal(0, played);
        Host.PressKey(KeyCode.Enter);
        Assert.Equal(1, played);
    }
}
