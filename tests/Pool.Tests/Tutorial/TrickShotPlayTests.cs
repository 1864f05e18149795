using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.Table;
using Pool.Game.Tutorial;
using Pool.Tests.Shot;

namespace Pool.Tests.Tutorial;

/// <summary>The lessons played as a player plays them: aimed by dragging, spun on the selector, struck on the power bar.</summary>
public sealed class TrickShotPlayTests : ShotTest
{
    public TrickShotPlayTests() : base(TrickShotLessonsScene.Name)
    {
        Host.PressKey(KeyCode.Enter); // past the opening page
    }

    static Dev_TrickShotTutorialManager Lessons => Dev_TrickShotTutorialManager.instance!;

    void Spin(Vector2 by)
    {
        Host.Click(ScreenOf(ShotRig.SpinButtonAt));
        Host.PressAt(ScreenOf(ShotRig.SelectorAt));
        Host.DragTo(ScreenOf(ShotRig.SelectorAt + by), 6);
        Host.Release();
        Host.RunFor(0.5f);
    }

    /// <summary>Where the cue ball meets the top cushion on the drawn bank guide.</summary>
    static Vector2 BankBounce()
    {
        var guide = Lessons.bankShotLineObj!.GetComponent<LineRenderer>()!;
        var p = guide.GetPosition(1);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>One shot: aimed by dragging at <paramref name="target"/>, with top spin if asked, the power bar pulled by <paramref name="power"/>.</summary>
    void Play(Vector2 target, float power, float topSpin = 0f)
    {
        ReadTheCard();
        Ready();
        Host.RunFor(1f);
        AimAt(target);
        if (topSpin > 0) Spin(new Vector2(0, topSpin));
        Pull(power);
        PlayOut();
    }

    static GameObject? Praise => GameObject.Find("TrickShotMessage(Clone)");

    static LessonNotice Notice => GameObject.FindObjectOfType<LessonNotice>(includeInactive: true)!;

    /// <summary>A shot that did not work leaves its card up a while; the table is set up again once it goes.</summary>
    void ReadTheCard() =>
        Assert.True(Host.RunUntil(() => Notice.Showing is null, (int)MathF.Ceiling(2 * LessonNotice.Hold / Host.FrameTime)), "the card stayed up");

    [Fact]
    public void A_missed_double_earns_no_praise_says_why_and_the_retry_starts_with_the_cue_turned_half_round()
    {
        Play(TrickShotLessonsScene.YellowAt, 1f);
        Assert.True(Lessons.trickShotComplete);
        var lessonOnePraise = Praise;
        Assert.NotNull(lessonOnePraise);
        Assert.True(Host.RunUntil(() => Praise is null, 2000), "the praise banner stayed up");

        // The combination again, without follow: the red drops, the yellow stays on the table.
        Play(TrickShotLessonsScene.YellowAt, 1f);
        Assert.False(Lessons.sinkBothBallsComplete, "the yellow went in too: this shot was to miss the double");
        Assert.Null(Praise);
        Assert.Equal("Only the red went in: both balls must drop in the same shot.", Notice.Showing);
        ReadTheCard();
        Assert.Equal(TrickShotLessonsScene.SinkBothBallsText, Lessons.instaructionText!.text);
        Assert.True(Vector2.Distance(Flat(Cue.AimDirection()), new Vector2(-1f, 0f)) < 1e-3f, $"the retry starts aimed along {Cue.AimDirection()}");

        // Aimed at the yellow again and struck with follow: the double is made and praised, and no card comes up.
        Play(TrickShotLessonsScene.YellowAt, 1f, topSpin: 1.65f);
        Assert.True(Lessons.sinkBothBallsComplete, "the retry missed the double");
        Assert.NotNull(Praise);
        Assert.Null(Notice.Showing);
    }

    [Fact]
    public void The_three_lessons_can_be_played_through_with_ordinary_shots()
    {
        // Lesson 1: the yellow, struck full and hard, plants the red in the corner.
        Play(TrickShotLessonsScene.YellowAt, 1f);
        Assert.True(Lessons.trickShotComplete, "the combination did not count");
        Assert.Equal(TrickShotLessonsScene.SinkBothBallsText, Lessons.instaructionText!.text);
        Host.RunFor(4f);
        Assert.True(Lessons.listOfBalls[0].activeSelf, "the red, put back for the second lesson, must stay in play");

        // Lesson 2: the same again with follow, so the yellow goes in after the red.
        Play(TrickShotLessonsScene.YellowAt, 1f, topSpin: 1.65f);
        Assert.True(Lessons.sinkBothBallsComplete, "both balls went down but the lesson did not count");
        Assert.Equal(TrickShotLessonsScene.BankShotText, Lessons.instaructionText!.text);

        // Lesson 3: at a medium pace along the guide, off the top cushion onto the red in the side pocket's mouth.
        Play(BankBounce(), 0.3f);
        Assert.True(Lessons.bankShotComplete, "the bank shot along the guide did not count");
        Host.RunFor(0.5f);
        Assert.True(Lessons.GameOverPanel!.activeInHierarchy, "no result panel after the last lesson");
    }
}
