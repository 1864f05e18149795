/*
 * Follows a search from the moment an opponent is found until the reel stands still, and then into
 * the next search. FindOpponent fills in GameManager and raises foundPlayer, after which the
 * frames that run slow the reel down until startedGame turns true. At that point one tile carries
 * the opponent's picture, the displays play their entrances and the stakes go on to drain into the
 * pot. Opening the screen again must undo all of this, since the control and GameManager hold the
 * state between searches.
 */
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Scenes;
using Pool.Game.Sound;
using Pool.Game.State;

namespace Pool.Tests.Intro;

public sealed class RevealTests : IntroTest
{
    /// <summary>
    /// Field initialisers run before the base constructors, so Flat may not rely on anything that
    /// IntroTest's constructor sets up.
    /// </summary>
    readonly Sprite face = Flat("opponent-face", Color.Hex("#3366CC"));

    void FindOpponent(string? name, Sprite? picture)
    {
        var gm = GameManager.Instance;
        gm.nameOpponent = name;
        gm.avatarOpponent = picture;
        Control.foundPlayer = true;
    }

    bool RunUntilStopped() => Host.RunUntil(() => Control.startedGame, 2000);

    [Fact]
    public void The_reel_slows_down_and_stops_with_the_opponent_in_the_window()
    {
        Open();
        // At 24 units a frame the column travels 720 units, so it is already running and wrapping
        // at full speed when the opponent turns up.
        Host.Frames(30);
        FindOpponent("Kofi", face);
        var c = Control;
        float last = c.speed1;
        bool slowed = false;
        for (int i = 0; i < 2000 && !c.startedGame; i++)
        {
            Host.Frame();
            Assert.True(c.speed1 <= last, "the reel never speeds up once an opponent is found");
            slowed |= c.speed1 < c.speed;
            last = c.speed1;
        }
        Assert.True(c.startedGame && slowed);
        Assert.Equal(0f, c.speed1);

        // The opponent's tile alone shows, at the window's centre, with the opponent's picture and name.
        var tile = c.OpponentAvatar!;
        Assert.Same(face, tile.GetComponent<Image>()!.sprite);
        Assert.Equal(System.Numerics.Vector2.Zero, Rect(tile).anchoredPosition);
        Assert.True(tile.activeInHierarchy);
        Assert.All(c.avatars.Where(t => t != tile), t => Assert.False(t.activeSelf));
        Assert.Equal("Kofi", c.opponentNameText!.text);
        Assert.Contains(c.restoreSprite, Avatars.All);
        Assert.True(GameManager.Instance.readyToAnimateCoins);
        Assert.Equal(1, Count(SoundBank.ReelStop));

        // Every display plays its entrance.
        Assert.Equal("MySelectorMoveOut", c.AvatarFrameMy!.GetComponent<Animator>()!.GetCurrentStateName());
        Assert.Equal("OpponentFrameMoveOut", c.AvatarFrameOpponent!.GetComponent<Animator>()!.GetCurrentStateName());
        Assert.Equal("VsTextAnim", c.vsText!.GetComponent<Animator>()!.GetCurrentStateName());
        Assert.Equal("CoinsCenter", c.centerCoins!.GetComponent<Animator>()!.GetCurrentStateName());
        Assert.Equal("OppontentCoins", c.leftcoins!.GetComponent<Animator>()!.GetCurrentStateName());
        Assert.Equal("MyCoinsA", c.rightCoins!.GetComponent<Animator>()!.GetCurrentStateName());
        // The test sets no payoutCoins, so this is the stake the game starts with; two of them
        // make the 30M in the pot further down.
        Assert.Equal("15M", c.my!.text);
        Assert.Equal("OPPONENT FOUND!", GameObject.Find("Title")!.GetComponent<Text>()!.text);

        // Stopped means stopped: the tile stays put and the stakes drain into the pot.
        Host.RunFor(6f);
        Assert.Equal(System.Numerics.Vector2.Zero, Rect(tile).anchoredPosition);
        Assert.Equal("30M", c.center!.text);
        Assert.Equal(-330f, Rect(c.AvatarFrameMy).anchoredPosition.X, 1); // slid in from −500
        Assert.Equal(330f, Rect(c.AvatarFrameOpponent).anchoredPosition.X, 1);
        // The pot has risen from below the screen to the stakes' height, between them.
        Assert.Equal(Centre(Rect(c.leftcoins!)).Y, Centre(Rect(c.centerCoins)).Y, 1);
        Assert.Equal(Screen.width / 2f, Centre(Rect(c.centerCoins)).X, 1);
    }

    [Fact]
    public void An_opponent_without_a_picture_shows_the_silhouette()
    {
        Open();
        FindOpponent("Guest", null);
        Assert.True(RunUntilStopped());
        Assert.Same(Avatars.NoAvatar, Control.OpponentAvatar!.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void A_new_search_puts_the_tile_back_and_runs_the_reel_again()
    {
        Open();
        FindOpponent("Kofi", face);
        Assert.True(RunUntilStopped());
        Host.RunFor(5f);
        var c = Control;
        // The tile and its old picture are read before open, which clears OpponentAvatar;
        // restoreSprite holds the picture the tile had before the opponent's face covered it.
        var tile = c.OpponentAvatar!;
        var before = c.restoreSprite;

        Parts.open();
        Assert.Same(before, tile.GetComponent<Image>()!.sprite);
        Assert.Null(c.OpponentAvatar);
        Assert.False(c.foundPlayer || c.startedGame || c.changedAvatar);
        Assert.Equal("", c.opponentNameText!.text);
        Assert.False(GameManager.Instance.readyToAnimateCoins);
        Assert.All(c.avatars, t => Assert.True(t.activeInHierarchy));
        Assert.Equal(-500f, Rect(c.AvatarFrameMy!).anchoredPosition.X);
        Assert.Equal(500f, Rect(c.AvatarFrameOpponent!).anchoredPosition.X);
        Assert.Equal(-550f, Rect(c.centerCoins!).anchoredPosition.Y);
        // Screen rectangles count downwards from the top, unlike anchoredPosition, where −550 is
        // low, so a top edge beyond the screen's height means out of sight below.
        Assert.True(c.centerCoins!.GetComponent<RectTransform>()!.GetScreenRect().Top > Screen.height, "the pot waits below the screen");
        Assert.Equal(1f, c.rightCoins!.GetComponent<Image>()!.color.a);

        // The displays stay where reset put them while the reel runs on.
        float y = Y(tile);
        // An entrance animation still running would pull the frames and stakes away from ±500
        // during these 30 frames, so reset must also bring the animators to rest.
        Host.Frames(30);
        Assert.NotEqual(y, Y(tile));
        Assert.Equal(-500f, Rect(c.AvatarFrameMy!).anchoredPosition.X);
        Assert.Equal(500f, Rect(c.rightCoins).anchoredPosition.X);
        Assert.Equal(MatchingTitle.Searching, GameObject.Find("Title")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Effects_off_the_reel_stops_in_silence()
    {
        Open();
        SoundOff();
        FindOpponent("Kofi", face);
        Assert.True(RunUntilStopped());
        Assert.Equal(0, Count(SoundBank.ReelStop));
    }
}
