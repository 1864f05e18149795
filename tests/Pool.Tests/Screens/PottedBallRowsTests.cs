using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Scenes;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Tests.Screens;

/// <summary>The group rows on a match screen of their own: where icons sit, which balls are remembered, how rows close up.</summary>
public sealed class PottedBallRowsTests : EngineTest
{
    PottedBallRows rows = null!;
    PotedBallsGUIController Rows => rows.Controller;
    static GameManager GM => GameManager.Instance;

    void Load(bool offline = false)
    {
        GM.offlineMode = offline;
        LoadScene("RowsTest", _ => rows = PottedBallRows.Build(Ui.Canvas("HUD", 10)));
    }

    float X(int slot) => Rows.balls![slot]!.transform.localPosition.X;

    [Fact]
    public void Nothing_shows_until_the_rows_are_asked_for()
    {
        Load();
        Assert.Null(Rows.balls);
        Assert.Equal(0, rows.Holder.transform.childCount);
        Assert.False(rows.Message.activeSelf);
        Assert.Same(rows.Holder, Rows.parent);
    }

    [Theory]
    // own group solids: solids on the left of the centre, stripes on the right, both packed towards it
    [InlineData(true, new[] { -5.3f, -4.8f, -4.3f, -3.8f, -3.3f, -2.8f, -2.3f }, new[] { 2.3f, 2.8f, 3.3f, 3.8f, 4.3f, 4.8f, 5.3f })]
    // own group stripes: the rows swap sides
    [InlineData(false, new[] { 5.3f, 4.8f, 4.3f, 3.8f, 3.3f, 2.8f, 2.3f }, new[] { -2.3f, -2.8f, -3.3f, -3.8f, -4.3f, -4.8f, -5.3f })]
    public void Icons_take_their_places_by_group(bool ownSolid, float[] solidsX, float[] stripesRowX)
    {
        Load();
        Rows.showPotedBalls(ownSolid);
        Host.Frame();
        for (int i = 0; i < 7; i++)
        {
            Assert.Equal(solidsX[i], X(i), 3);
            Assert.Equal(stripesRowX[i], X(14 - i), 3);
            Assert.Same(BallIcons.Icon(i + 1), Rows.balls![i]!.GetComponent<Image>()!.sprite);
            Assert.Same(BallIcons.Icon(15 - i), Rows.balls![14 - i]!.GetComponent<Image>()!.sprite);
        }
        Assert.Null(Rows.balls![PotedBallsGUIController.EightBallSlot]);
        Assert.Equal(14, rows.Holder.transform.childCount);
        Assert.True(rows.Message.activeInHierarchy);
        Assert.True(rows.Message.GetComponent<Animator>()!.IsInState(PotedBallsGUIController.MessageState));
    }

    [Fact]
    public void Balls_potted_before_the_rows_exist_stay_hidden_and_the_rows_pack_without_them()
    {
        Load();
        Rows.hidePotedBall(2);   // ball 3
        Rows.hidePotedBall(7);   // the 8 ball: no icon, no list
        Rows.hidePotedBall(12);  // ball 13
        Assert.Equal(new[] { 2 }, Rows.removedBallsSolid);
        Assert.Equal(new[] { 12 }, Rows.removedBallsStriped);

        Rows.showPotedBalls(true);
        Host.Frame();
        Assert.False(Rows.balls![2]!.activeSelf);
        Assert.False(Rows.balls![12]!.activeSelf);
        // The solids' count starts at the one remembered solid, so the row stays packed against the centre.
        Assert.Equal(new[] { -4.8f, -4.3f, -3.8f, -3.3f, -2.8f, -2.3f }, new[] { 0, 1, 3, 4, 5, 6 }.Select(s => MathF.Round(X(s), 2)).ToArray());
        // The stripes' count starts at 0 and skips the hidden icon.
        Assert.Equal(new[] { 2.3f, 2.8f, 3.3f }, new[] { 14, 13, 11 }.Select(s => MathF.Round(X(s), 2)).ToArray());
    }

    [Fact]
    public void The_eight_ball_is_ignored_before_and_after_the_rows_exist()
    {
        Load();
        Rows.hidePotedBall(7);
        Assert.Empty(Rows.removedBallsSolid);
        Assert.Empty(Rows.removedBallsStriped);
        Rows.showPotedBalls(true);
        Host.Frame();
        var before = Enumerable.Range(0, 15).Where(s => s != 7).Select(X).ToArray();
        Rows.hidePotedBall(7);
        Host.RunFor(1f);
        Rows.moveOtherBalls();
        Assert.Equal(before, Enumerable.Range(0, 15).Where(s => s != 7).Select(X).ToArray());
        Assert.Equal(7, Rows.potedBallNumber);
    }

    [Theory]
    // a solid potted: the solids further out close up towards the centre
    [InlineData(true, 3, new[] { 0, 1, 2 }, 0.5f)]
    [InlineData(false, 3, new[] { 0, 1, 2 }, -0.5f)]
    // a stripe potted: the stripes further out close up
    [InlineData(true, 11, new[] { 8, 9, 10 }, -0.5f)]
    [InlineData(false, 11, new[] { 8, 9, 10 }, 0.5f)]
    public void A_potted_icon_animates_away_and_the_row_closes_up(bool ownSolid, int slot, int[] moving, float dx)
    {
        Load();
        Rows.showPotedBalls(ownSolid);
        Host.Frame();
        var before = Enumerable.Range(0, 15).Where(s => s != 7).ToDictionary(s => s, X);
        Rows.hidePotedBall(slot);
        var icon = Rows.balls![slot]!;
        Host.Frame();
        Assert.True(icon.GetComponent<Animator>()!.IsInState(PotedBallsGUIController.RemoveState));
        Host.RunFor(1f);
        Assert.Equal(0f, icon.transform.localScale.X, 3);
        foreach (var (s, x) in before)
            Assert.Equal(moving.Contains(s) ? x + dx : x, X(s), 3);
    }

    [Theory]
    [InlineData(false, true, 1, true, true)]    // head-to-head, own solids
    [InlineData(false, false, 1, true, false)]
    [InlineData(true, false, 1, true, true)]    // one device: player 1 on solids, player 1 to play
    [InlineData(true, false, 2, true, false)]   //   player 2 to play: stripes
    [InlineData(true, false, 2, false, true)]   //   player 1 on stripes, player 2 to play: solids
    [InlineData(true, true, 1, false, false)]
    public void The_message_shows_the_group_of_the_player_to_play(bool offline, bool ownSolid, int turn, bool player1Solid, bool showsSolids)
    {
        Load(offline);
        GM.offlinePlayerTurn = turn;
        GM.offlinePlayer1OwnSolid = player1Solid;
        GM.ownSolids = !ownSolid;
        Rows.showPotedBalls(ownSolid);
        Assert.Same(showsSolids ? BallGroupArt.Solids : BallGroupArt.Stripes, rows.Message.GetComponent<Image>()!.sprite);
        // Only a head-to-head game hands the group to the shot rules.
        Assert.Equal(offline ? !ownSolid : ownSolid, GM.ownSolids);
        Host.RunFor(5.5f);
        Assert.False(rows.Message.activeSelf);
    }
}
