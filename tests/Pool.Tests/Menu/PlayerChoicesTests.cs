using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;
using Pool.Game.Scenes;
using Pool.Game.Screens;
using Pool.Game.Tournament;
using Pool.Tests.League;

namespace Pool.Tests.Menu;

/// <summary>
/// What the menu shows of the player's own choices (the league name, the avatar, the cue in use), the reason a
/// press the coins cannot pay for gives, and the table a new player's head-to-head search is played on; all through
/// the real menu with its real panels.
/// </summary>
public sealed class PlayerChoicesTests : MenuTest
{
    static string TextOf(GameObject go) => go.GetComponent<Text>()!.text;

    static Text BadgeName => Shown("PlayerName").GetComponent<Text>()!;

    static Sprite? BadgeAvatar => Shown("PlayerAvatar").GetComponent<Image>()!.sprite;

    /// <summary>A new run: the shared state at its start values, the prefs as the last run left them.</summary>
    static void AsANewRun()
    {
        GM.nameMy = null;
        GM.avatarMy = null;
        GM.cueIndex = 0;
    }

    void Press(GameObject go) => Host.Click(CentreOf(go));

    void WaitForLeague() => LeagueSteps.WaitFor(Host, () => GameObject.FindObjectOfType<LeagueLobby>() is { Idle: true }, "the league's answer");

    [Fact]
    public void The_badge_shows_the_league_name_and_avatar_the_moment_they_are_chosen_and_from_the_start_of_the_next_run()
    {
        Prefs.SetInt(InitMenuScript.TutorialDoneKey, 1);
        Prefs.SetInt(HeadToHead.AvatarKey, 4);
        LoadMenu();
        Assert.True(IsShown("Guest"));
        Assert.Same(Avatars.All[4], BadgeAvatar);

        Click("Play");
        LeagueSteps.WaitForStart(Host);
        Click("NameField");
        Host.Type("Ada");
        Click("SaveName");
        WaitForLeague();
        Click("NextAvatar");
        Host.Frame();
        // Under the league screen, before the menu is seen again.
        Assert.Equal(("Ada", false), (BadgeName.text, IsShown("Guest")));
        Assert.Same(Avatars.All[5], BadgeAvatar);

        Click("Leave");
        Host.Frame();
        Assert.Equal("Ada", BadgeName.text);

        AsANewRun();
        LoadMenu();
        Host.Frame();
        Assert.Equal(("Ada", false), (BadgeName.text, IsShown("Guest")));
        Assert.Same(Avatars.All[5], BadgeAvatar);
        Assert.Same(Avatars.All[5], GM.avatarMy); // the matching and winner screens show the same

        // Switch user forgets the name with the rest.
        Click("SwitchUser");
        Click("ConfirmButton");
        AsANewRun();
        LoadMenu();
        Host.Frame();
        Assert.True(IsShown("Guest"));
    }

    static CueShopController ShopItem(int index) => GameObject.FindObjectsOfType<CueShopController>().Single(c => c.index == index);

    /// <summary>The button text of every shop item that reads "Using".</summary>
    static int[] Using() => GameObject.FindObjectsOfType<CueShopController>().Where(c => TextOf(c.buttonText!) == "Using").Select(c => c.index).ToArray();

    void ChooseOnCuePanel(string cue, bool extra)
    {
        Click("Cues");
        Host.Frame();
        if (extra) Click("MoreCues");
        Host.Frame();
        Click(cue);
        Click("Done");
        Host.Frame();
    }

    void OpenShop()
    {
        Click("Shop");
        Host.Frame();
    }

    void CloseShop()
    {
        Click("Done");
        Host.Frame();
    }

    [Fact]
    public void The_cue_chosen_on_the_cue_panel_is_the_one_in_use_the_shop_reads_using_on_it_and_it_survives_a_restart()
    {
        LoadMenu();
        OpenShop();
        Assert.Equal([0], Using());
        Assert.Equal("Free", TextOf(ShopItem(0).priceText!));
        CloseShop();

        int rosewood = CueArt.CountryCount;
        ChooseOnCuePanel("MoreCue0", extra: true);
        Assert.Equal(rosewood, GM.cueIndex);
        OpenShop();
        Assert.Equal([rosewood], Using());
        Assert.Equal("Use", TextOf(ShopItem(0).buttonText!)); // still owned, no longer in use
        CloseShop();

        // A country cue the shop does not sell: no item reads "Using".
        ChooseOnCuePanel("Flag3", extra: false);
        Assert.Equal(3, GM.cueIndex);
        OpenShop();
        Assert.Empty(Using());
        Assert.Equal("Buy", TextOf(ShopItem(rosewood).buttonText!));
        CloseShop();

        ChooseOnCuePanel("MoreCue1", extra: true);
        AsANewRun();
        LoadMenu();
        Assert.Equal(rosewood + 1, GM.cueIndex);
        OpenShop();
        Assert.Equal([rosewood + 1], Using());
    }

    public static TheoryData<string, int, string> Shortfalls => new()
    {
        // What is pressed, the coins, and the reason the dialog gives.
        { "shop:" + (CueArt.CountryCount + 1), 0, "Needs 1 000 coins — you have 0" },
        { "shop:" + CueArt.CountryCount, 10, "Needs 25 coins — you have 10" },
        { "table:1", 0, "Needs 500 coins — you have 0" },
        { "table:5", 2_000, "Needs 250k coins — you have 2k" },
        { "chat:0", 0, "Needs 100 coins — you have 0" },
    };

    [Theory]
    [MemberData(nameof(Shortfalls))]
    public void A_press_the_coins_do_not_cover_opens_the_dialog_with_the_price_and_the_balance(string what, int coins, string reason)
    {
        LoadMenu();
        GM.coinsCount = coins;
        var (where, which) = (what.Split(':')[0], int.Parse(what.Split(':')[1]));
        switch (where)
        {
            case "shop":
                OpenShop();
                Press(ShopItem(which).button!);
                Assert.False(ShopItem(which).own);
                break;
            case "table":
                Click("Tables");
                Host.Frame();
                Click("Table" + which);
                break;
            default:
                Click("ChatShop");
                Host.Frame();
                Press(GameObject.FindObjectsOfType<ChatShopController>().Single(c => c.index == which).button!);
                break;
        }
        var dialog = GM.dialog!;
        Assert.True(dialog.activeInHierarchy);
        Assert.Equal(reason, dialog.GetComponentsInChildren<Text>().Single(t => t.name == CoinsShort.BodyName).text);
    }

    [Theory]
    [InlineData(0, null, 0, 0)]              // a new player: the free table
    [InlineData(0, 1, 0, 0)]                 // a highlighted table the coins do not pay for: the free one
    [InlineData(3_000, 2, 2, 2_500)]         // the highlighted table, paid for
    [InlineData(20_000_000, 2, 0, 15_000_000)] // coins that cover the stake keep it
    public void Head_to_head_searches_on_a_table_the_coins_pay_for(int coins, int? highlighted, int tier, int stake)
    {
        if (highlighted is { } h)
        {
            Prefs.SetInt(Dev_TournamentSelectionManager.CreatedKey, 1);
            Prefs.SetInt(Dev_TournamentSelectionManager.SelectedKey, h);
        }
        LoadMenu();
        GM.coinsCount = coins;
        TournamentService.League = League.Client;
        try
        {
            Click("HeadToHead");
            Assert.Equal(stake, HeadToHead.Current!.Stake);
            Assert.Equal((tier, stake), (GM.tableNumber, GM.payoutCoins));
            // The stakes on the matching screen say what is played for.
            Assert.Equal(Pool.Game.State.CoinAmount.Text(stake), TextOf(Shown("MyPayoutCoins")));
        }
        finally
        {
            HeadToHead.Current?.Cancel();
            TournamentService.League = null;
        }
    }
}
