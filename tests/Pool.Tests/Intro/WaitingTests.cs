/*
 * Covers what the matching screen does while a player waits: the long-wait message after half a
 * minute, leaving or cancelling, the player's own name and picture, an opponent who drops out and
 * the bubble that counts down. Timed behaviour is mostly checked by running the scene to just
 * before and just after the moment it is due. Opening the screen is also how a new search begins,
 * so several tests call Parts.open again and expect the timers and controls of the last search to
 * be reset.
 */
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.State;

namespace Pool.Tests.Intro;

public sealed class WaitingTests : IntroTest
{
    GameObject LongWait => Control.longTimeMessage!;

    [Fact]
    public void Half_a_minute_into_a_search_the_long_wait_message_appears()
    {
        Open();
        Host.RunFor(29.5f);
        Assert.False(LongWait.activeSelf);
        Host.RunFor(1f);
        Assert.True(LongWait.activeInHierarchy);
        // A new search hides it and starts the half minute again.
        Parts.open();
        Assert.False(LongWait.activeSelf);
        Host.RunFor(20f);
        Parts.open();
        // After this run 40 s have passed since the message was hidden but 20 s since the latest
        // open, so a timer left over from the earlier search would show itself. The 10.5 s that
        // follow bring the new one to 30.5 s.
        Host.RunFor(20f);
        Assert.False(LongWait.activeSelf);
        Host.RunFor(10.5f);
        Assert.True(LongWait.activeSelf);
    }

    public enum Interruption { BackClicked, CancelClicked, EscPressed, OpponentFound }

    [Theory]
    [InlineData(Interruption.BackClicked)]
    [InlineData(Interruption.CancelClicked)]
    [InlineData(Interruption.EscPressed)]
    [InlineData(Interruption.OpponentFound)]
    public void The_long_wait_message_stays_away_from_a_screen_left_or_an_opponent_found(Interruption how)
    {
        Open();
        Host.RunFor(10f);
        switch (how)
        {
            case Interruption.BackClicked: Host.Click(Centre(Parts.BackButton)); break;
            case Interruption.CancelClicked: Host.Click(Centre(Parts.CancelButton)); break;
            case Interruption.EscPressed: Host.PressKey(KeyCode.Escape); break;
            case Interruption.OpponentFound: Control.foundPlayer = true; break;
        }
        Assert.Equal(how == Interruption.OpponentFound, Parts.MatchPlayersCanvas.activeSelf);
        Host.RunFor(25f);
        Assert.False(LongWait.activeSelf);
    }

    [Fact]
    public void Cancel_withdraws_the_search_and_the_next_search_offers_it_again()
    {
        Open();
        Host.Click(Centre(Parts.CancelButton));
        Assert.False(Parts.CancelButton.gameObject.activeSelf);
        Assert.False(Parts.MatchPlayersCanvas.activeSelf);
        // The method is looked up by its name as a string, so renaming it needs a change here too.
        // Opening again must cancel the pending call, or it would strike the new search.
        Assert.True(Control.IsInvoking("cancelGameInvoke"));
        Parts.open();
        Assert.True(Parts.CancelButton.gameObject.activeInHierarchy);
        Assert.False(Control.IsInvoking("cancelGameInvoke"));
    }

    [Fact]
    public void Without_its_back_control_Esc_leaves_the_screen_up()
    {
        Open();
        Parts.MyData.setBackButton(false);
        Assert.False(Parts.backButtonMatchPlayers.activeSelf);
        Host.PressKey(KeyCode.Escape);
        Assert.True(Parts.MatchPlayersCanvas.activeSelf);
        Parts.MyData.setBackButton(true);
        Host.PressKey(KeyCode.Escape);
        Assert.False(Parts.MatchPlayersCanvas.activeSelf);
    }

    [Fact]
    public void Opening_shows_the_players_name_and_picture_when_they_have_them()
    {
        LoadMenu();
        // No frame runs after open, so the name and picture must be written during the call
        // itself. Each open reads GameManager afresh, giving an empty name and Avatars.Player when
        // nothing is set.
        Parts.open();
        Assert.Equal("", Parts.MyName.text);
        Assert.Same(Avatars.Player, Parts.MyAvatar.sprite);
        var mine = Flat("mine", Color.Hex("#CC3366"));
        GameManager.Instance.nameMy = "Robin";
        GameManager.Instance.avatarMy = mine;
        Parts.open();
        Assert.Equal("Robin", Parts.MyName.text);
        Assert.Same(mine, Parts.MyAvatar.sprite);
        Assert.True(Parts.MatchPlayersCanvas.activeInHierarchy);
    }

    [Fact]
    public void A_disconnected_opponent_is_reported_and_the_screen_closes_five_seconds_later()
    {
        Open();
        var c = Control;
        c.foundPlayer = true;
        Assert.True(Host.RunUntil(() => c.startedGame, 2000));
        c.playerDisconnected();
        Assert.False(c.rightCoins!.activeSelf || c.leftcoins!.activeSelf);
        Assert.True(c.cantPlayNowOppo!.activeInHierarchy);
        string pot = c.center!.text;
        // A count-down left running would have begun to fill the pot after its two seconds' wait,
        // so 4.9 s are enough to expose it; 0.2 s more pass the five-second mark.
        Host.RunFor(4.9f);
        Assert.Equal(pot, c.center.text); // the count-down stopped with the rest
        Assert.True(Parts.MatchPlayersCanvas.activeSelf);
        Host.RunFor(0.2f);
        Assert.False(Parts.MatchPlayersCanvas.activeSelf);
        Assert.False(c.cantPlayNowOppo.activeSelf);
    }

    [Fact]
    public void The_waiting_bubble_counts_down_every_two_seconds_until_the_opponent_answers()
    {
        Open();
        var c = Control;
        var text = c.messageBubbleText!.GetComponent<Text>()!;
        c.opponentActive = false;
        c.waitingOpponentTime = 3;
        c.StartCoroutine(c.updateMessageBubbleText());
        var seen = new List<string>();
        for (int i = 0; i < 600; i++)
        {
            Host.Frame();
            if (seen.Count == 0 || seen[^1] != text.text) seen.Add(text.text);
        }
        Assert.Equal(new[] { "Waiting for your opponent", "Waiting for your opponent 2", "Waiting for your opponent 1", "Waiting for your opponent 0" }, seen);

        // An answer (or a lost opponent) ends the count after the next step.
        c.waitingOpponentTime = 5;
        c.StartCoroutine(c.updateMessageBubbleText());
        // The flag is set after the start and before the first step: that step lowers 5 to 4 and
        // ends the count without writing, so the bubble still shows the 0 of the first count.
        GameManager.Instance.opponentDisconnected = true;
        Host.RunFor(6f);
        Assert.Equal("Waiting for your opponent 0", text.text);
        Assert.Equal(4, c.waitingOpponentTime);

        c.hideMessageBubble();
        c.messageBubble!.SetActive(true);
        Assert.Equal("HideBubble", c.messageBubble.GetComponent<Animator>()!.GetCurrentStateName());
    }
}
