using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Screens;
using Pool.Game.State;

namespace Pool.Tests.Screens;

/// <summary>The winner screen as a player meets it, loaded as the game loads it, and the result message that leads there.</summary>
public sealed class WinnerScreenFlowTests : ScreensTest
{
    WinnerControllerScript Chat => GameObject.FindObjectOfType<WinnerControllerScript>()!;

    void LoadWinner()
    {
        GameScenes.RegisterAll();
        Host.Load(WinnerScene.Name);
        Host.Frame();
    }

    YouWinMessageChangeSprite LoadMessage()
    {
        GameScenes.RegisterAll();
        YouWinMessageChangeSprite message = null!;
        LoadScene("MessageTest", _ => message = YouWinMessage.Build(Ui.Canvas("HUD", 10)));
        return message;
    }

    [Fact]
    public void Offline_the_message_resets_the_match_state_and_returns_to_the_menu()
    {
        var message = LoadMessage();
        var gm = GM;
        gm.offlineMode = true;
        gm.roomOwner = true;
        gm.wasFault = true;
        gm.faultMessage = StaticStrings.potedCueBall;
        gm.playersHaveTypes = true;
        bool? offlineWhenMenuBuilt = null;
        SceneManager.sceneLoaded += s => { if (s.name == "Menu") offlineWhenMenuBuilt = GM.offlineMode; };

        message.GetComponent<Animator>()!.Play(YouWinMessageChangeSprite.MessageState);
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().name != "MessageTest", 400));

        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.False(offlineWhenMenuBuilt);
        Assert.False(gm.roomOwner);
        Assert.False(gm.wasFault || gm.playersHaveTypes);
        Assert.Equal("", gm.faultMessage);
        Assert.Contains("Timeout 7", Log);
    }

    [Fact]
    public void In_a_head_to_head_game_the_message_hands_over_to_the_winner_screen()
    {
        var message = LoadMessage();
        GM.offlineMode = false;
        GM.roomOwner = true;
        message.loadWinnerScene();
        Host.Frames(2);
        Assert.Equal(WinnerScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(GM.roomOwner);
        Assert.DoesNotContain("Timeout 7", Log);
    }

    [Fact]
    public void The_fault_picture_replaces_the_message_picture()
    {
        var message = LoadMessage();
        var image = message.GetComponent<Image>()!;
        Assert.NotSame(message.other, image.sprite);
        message.changeSprite();
        Assert.Same(message.other, image.sprite);
    }

    [Theory]
    // coins, login, disconnected → rematch shown, share shown
    [InlineData(0, null, false, false, false)]              // the balance below the stake; no login recorded
    [InlineData(15_000_000, "Facebook", false, true, true)]  // exactly the stake
    [InlineData(20_000_000, "Guest", false, true, false)]
    [InlineData(20_000_000, "Facebook", true, false, true)]  // the opponent left: no rematch
    public void Rematch_and_share_show_only_when_the_rules_allow(int coins, string? login, bool disconnected, bool rematch, bool share)
    {
        GM.coinsCount = coins;
        GM.playerDisconnected = disconnected;
        if (login is not null) PlayerPrefs.SetString("LoggedType", login);
        LoadWinner();
        Assert.Equal(rematch, Chat.rematchButton!.activeSelf);
        Assert.Equal(share, Chat.shareButton!.activeSelf);
        Assert.False(GM.playerDisconnected);
        Assert.Equal("+50", Chat.reardShareText!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_winners_frame_is_crowned_and_the_prize_is_twice_the_stake(bool iWon)
    {
        GM.iWon = iWon;
        GM.nameOpponent = "Sam";
        LoadWinner();
        var (winner, loser) = iWon ? (Chat.myObject!, Chat.opponentObject!) : (Chat.opponentObject!, Chat.myObject!);
        Assert.True(winner.GetComponent<Animator>()!.IsInState(WinnerControllerScript.WinnerState));
        Assert.True(loser.GetComponent<Animator>()!.IsInState("Idle"));
        Assert.Equal(iWon ? 0 : 1, Array.FindIndex(Chat.audioSources, s => s.isPlaying));
        Assert.Equal("30M", Chat.prizeText!.GetComponent<Text>()!.text);
        Assert.Equal("Sam", Chat.oppoText!.text);
        Assert.Equal(WinnerScene.MyCaption, Chat.myName!.text); // no name: the frame keeps its caption
        Host.RunFor(1.5f);
        Assert.True(winner.GetComponent<Animator>()!.IsInState("WinnerGlow"));
    }

    [Fact]
    public void A_player_picture_replaces_the_stand_in_avatar()
    {
        var picture = new Sprite(new Texture2D(8, 8, "me"));
        GM.avatarMy = picture;
        LoadWinner();
        Assert.Same(picture, Chat.myImage!.sprite);
        Assert.NotSame(picture, Chat.oppoImage!.sprite);
        Assert.NotNull(Chat.oppoImage!.sprite);
    }

    [Theory]
    [InlineData("", new int[0])]
    [InlineData("'0''2'", new[] { 0, 2 })]
    [InlineData("'2''0'", new[] { 0, 2 })]   // pack order, not the order they were bought in
    [InlineData("'7'", new[] { 7 })]
    public void The_phrase_list_holds_the_basic_phrases_then_the_owned_packs(string owned, int[] packs)
    {
        GM.ownedChats = owned;
        LoadWinner();
        var expected = StaticStrings.chatMessages.Concat(packs.SelectMany(p => StaticStrings.chatMessagesExtended[p])).ToArray();
        var list = Chat.ChatMessagesList!.transform;
        Assert.Equal(expected, list.Children.Select(c => TextOf(c.gameObject)).ToArray());
        Assert.All(list.Children, c => Assert.Equal(System.Numerics.Vector3.One, c.localScale));
    }

    [Fact]
    public void Sending_a_phrase_on_the_winner_screen_closes_the_dialog_and_shows_no_bubble()
    {
        LoadWinner();
        Click(GameObject.Find("Chat")!);
        Host.Frame();
        Assert.True(Chat.messageDialogVisible);
        Assert.True(Chat.ChatMessagesObject!.activeSelf);

        var phrase = Chat.ChatMessagesList!.transform.GetChild(1).gameObject;
        Click(phrase);
        Assert.False(Chat.messageDialogVisible);
        Assert.Contains("Button Clicked Nice shot", Log);
        Host.RunFor(0.5f);
        Assert.False(Chat.ChatMessagesObject!.activeSelf);
        Assert.False(Chat.myMessageBubble!.activeSelf);
        Assert.False(Chat.oppoMessageBubble!.activeSelf);
    }

    [Fact]
    public void Esc_closes_the_open_dialog_first_then_leaves_for_the_menu()
    {
        GM.offlineMode = true;
        GM.roomOwner = true;
        LoadWinner();
        Click(GameObject.Find("Chat")!);
        Host.PressKey(KeyCode.Escape);
        Host.RunFor(0.5f);
        Assert.Equal(WinnerScene.Name, SceneManager.GetActiveScene().name);
        Assert.False(Chat.ChatMessagesObject!.activeSelf);

        Host.PressKey(KeyCode.Escape);
        Host.Frame();
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.False(GM.roomOwner);
        Assert.False(GM.offlineMode);
        Assert.Contains("Timeout 6", Log);
    }

    [Fact]
    public void Enter_dismisses_the_open_dialog_and_otherwise_presses_the_menu_control()
    {
        LoadWinner();
        Click(GameObject.Find("Chat")!);
        Host.PressKey(KeyCode.Enter);
        Host.RunFor(0.5f);
        Assert.Equal(WinnerScene.Name, SceneManager.GetActiveScene().name);
        Assert.False(Chat.ChatMessagesObject!.activeSelf);
        Host.PressKey(KeyCode.Enter);
        Host.Frame();
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_menu_control_leaves_the_winner_screen()
    {
        GM.roomOwner = true;
        LoadWinner();
        Click(GameObject.Find("Menu")!);
        Host.Frame();
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.False(GM.roomOwner);
    }

    [Fact]
    public void Rematch_starts_a_fresh_match_and_share_says_why_it_cannot()
    {
        GM.coinsCount = GM.payoutCoins;
        PlayerPrefs.SetString("LoggedType", "Facebook");
        LoadWinner();
        Click(Chat.shareButton!);
        var note = GameObject.Find("ShareNote")!;
        Assert.True(note.activeSelf);
        Host.RunFor(3f);
        Assert.False(note.activeSelf);
        Assert.Equal(WinnerScene.Name, SceneManager.GetActiveScene().name);

        Click(Chat.rematchButton!);
        Host.Frame();
        Assert.Equal(GameScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(GM.offlineMode && GM.roomOwner);
        Assert.Equal(0, GM.tableNumber);
    }
}
