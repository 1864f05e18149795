using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.Table;
using Pool.Game.Tutorial;
using Pool.Tests.Match;

namespace Pool.Tests.Tutorial;

/// <summary>
/// The trick-shot lessons on their real scene. Shots are rolled by hand, and each ends the way a struck
/// shot ends: the ball set-up sees every ball at rest and the turn cycle runs the lesson step.
/// </summary>
public sealed class TrickShotLessonTests : MatchTest
{
    readonly List<string> log = new();

    public TrickShotLessonTests() : base(TrickShotLessonsScene.Name)
    {
        Debug.LineWritten += Record;
        // Past the opening page.
        Host.PressKey(KeyCode.Enter);
    }

    void Record(LogLevel level, string line) => log.Add(line);

    /// <summary>Whether a praise banner came up on any frame since the last lesson shot began.</summary>
    bool praiseSeen;
    GameObject? praiseBefore;

    static GameObject? Praise => GameObject.Find("TrickShotMessage(Clone)");

    bool NewPraise() => Praise is { } p && p != praiseBefore;

    public override void Dispose()
    {
        Debug.LineWritten -= Record;
        base.Dispose();
    }

    static Dev_TrickShotTutorialManager Lessons => Dev_TrickShotTutorialManager.instance!;
    static CueController Cue => GM.cueController!;
    const string Red = "Ball3", Yellow = "Ball1";

    /// <summary>A cue ball rolling slowly along the bottom cushion keeps the shot going for about five seconds of game time.</summary>
    void KeepRolling() => Place("WhiteBall", new Vector2(-4.5f, TableGeometry.Bottom + 0.5f), new Vector2(3f, 0f));

    static LessonNotice Notice => GameObject.FindObjectOfType<LessonNotice>(includeInactive: true)!;

    /// <summary>What the card said after the last lesson shot (null when it did not come up), and for how many frames it stayed.</summary>
    string? noticeSaid;
    int noticeFrames;

    /// <summary>Frames the card may stay at most: its hold, with room to spare.</summary>
    int NoticeCeiling => (int)MathF.Ceiling(2 * LessonNotice.Hold / Host.FrameTime);

    /// <summary>Rolls balls as a shot would and lets it end on its own: rest, the turn cycle, the lesson step, and any card it brings up gone by itself.</summary>
    void PlayShot(Action roll)
    {
        PlayShotKeepingTheCard(roll);
        noticeFrames = 0;
        if (noticeSaid is null) return;
        Assert.True(Host.RunUntil(() => { noticeFrames++; return Notice.Showing is null; }, NoticeCeiling), "the card stayed up");
        Host.Frames(2);
    }

    void PlayShotKeepingTheCard(Action roll)
    {
        Assert.True(Host.RunUntil(() => GM.GiveTouchControls && !Cue.dataSent, 600), "the controls did not come back");
        praiseBefore = Praise;
        praiseSeen = false;
        GM.stopTimer = true;
        Cue.dataSent = true;
        Cue.ballsInMovement = true;
        roll();
        Assert.True(Host.RunUntil(() => { praiseSeen |= NewPraise(); return !Cue.dataSent; }, 20_000), "the shot did not end");
        // The controls come back 0.25 s of game time later.
        Host.RunUntil(() => { praiseSeen |= NewPraise(); return false; }, (int)MathF.Ceiling(0.4f / Host.FrameTime));
        noticeSaid = Notice.Showing;
    }

    void AssertLessonTwoSetUp()
    {
        Assert.Equal(TrickShotLessonsScene.SinkBothBallsText, Lessons.instaructionText!.text);
        AssertCueOnItsMark();
        for (int i = 0; i < 2; i++)
        {
            var ball = Lessons.listOfBalls[i];
            Assert.True(ball.activeSelf);
            Assert.True(ball.GetComponent<SphereRenderer>()!.enabled);
            Assert.True(ball.GetComponent<LockZPosition>()!.ballActive);
            Assert.Equal(Lessons.listofBallPos[i], ball.transform.localPosition);
        }
    }

    /// <summary>The cue ball is back on its mark and the cue turned half round about the table's normal: it points along −x.</summary>
    void AssertCueOnItsMark()
    {
        Assert.Equal(Lessons.defaultWhiteBallPos, Ball("WhiteBall").transform.position);
        var q = Lessons.cueObject!.transform.rotation;
        Assert.Equal(1f, q.Length(), 3);
        Assert.Equal(180f, MathUtil.Wrap360(MathUtil.ToEuler(q).Z), 2);
        Assert.True(Vector2.Distance(Flat(Cue.AimDirection()), new Vector2(-1f, 0f)) < 1e-3f, $"aim {Cue.AimDirection()}");
    }

    [Theory]
    [InlineData(null, false, false, "The cue ball missed both balls.")]      // nothing drops
    [InlineData(Red, true, true, null)]       // the red drops and the table rests well over 3 s later: it is gone by then
    [InlineData(Red, false, true, null)]      // the red drops and the table rests before its removal: it went down all the same
    [InlineData(Yellow, true, false, "The wrong ball went in: the yellow dropped and the red stayed up.")] // only the yellow drops
    public void The_first_shot_end_sets_up_lesson_two_and_completes_the_trick_shot_when_the_red_went_down(string? dropped, bool longRoll, bool complete, string? told)
    {
        Assert.Equal(TrickShotLessonsScene.TrickShotText, Lessons.instaructionText!.text);
        PlayShot(() =>
        {
            if (dropped is not null) RollInto(dropped, 0);
            if (longRoll) KeepRolling();
            else Place("WhiteBall", TableGeometry.CentreSpot, new Vector2(0.3f, 0f));
        });
        Assert.Equal(complete, Lessons.trickShotComplete);
        // Said of a combination that was made, never of a missed one; a miss is told on the card instead.
        Assert.Equal(complete, log.Contains("<b>TRICK SHOT COMPLETE</b>"));
        Assert.DoesNotContain("<color=green><b>ADDING +200</b></color>", log);
        Assert.Equal(told, noticeSaid);
        if (dropped is not null && !complete)
        {
            // The documented quirk: the dropped ball still leaves the table once its delay runs out.
            Host.RunFor(2f);
            return;
        }
        AssertLessonTwoSetUp();
        // A ball that came back holds to the cloth, shows its shadow and plays on like any other.
        if (dropped is not null)
        {
            var back = Ball(dropped);
            Assert.True(back.GetComponent<FakeShadowController>()!.shadow!.activeSelf);
            Host.RunFor(2f);
            Assert.True(back.activeSelf && back.GetComponent<SphereRenderer>()!.enabled);
            Assert.Equal(TableGeometry.BallZ, back.transform.position.Z, 2);
        }
    }

    /// <summary>Lesson 1 done: the red has dropped for the first time and left the table before the shot end.</summary>
    void CompleteLessonOne()
    {
        PlayShot(() => { RollInto(Red, 0); KeepRolling(); });
        Assert.True(Lessons.trickShotComplete);
    }

    void CompleteLessonTwo()
    {
        PlayShot(() => { RollInto(Red, 0); RollInto(Yellow, 5); KeepRolling(); });
        Assert.True(Lessons.sinkBothBallsComplete);
    }

    [Fact]
    public void Both_balls_down_in_one_lesson_two_shot_set_up_the_bank_shot()
    {
        CompleteLessonOne();
        CompleteLessonTwo();
        Assert.True(Lessons.sinkBothBallsTrue);
        Assert.Contains("Yo", log);
        Assert.Equal(TrickShotLessonsScene.BankShotText, Lessons.instaructionText!.text);
        Assert.True(Lessons.bankShotLineObj!.activeSelf);
        var red = Ball(Red);
        Assert.True(red.activeSelf && red.GetComponent<SphereRenderer>()!.enabled);
        Assert.Equal(Lessons.bankShot_Ball1Pos, red.transform.localPosition);
        AssertCueOnItsMark();
        // The checks stop once they have seen both balls down.
        Host.RunFor(1.2f);
        Assert.Contains("<color=blue><i>BOTH BALLS DISABLED</i></color>", log);
    }

    [Fact]
    public void A_lesson_two_shot_that_drops_one_ball_sets_lesson_two_up_again()
    {
        CompleteLessonOne();
        PlayShot(() => { RollInto(Yellow, 5); KeepRolling(); });
        Assert.False(Lessons.sinkBothBallsComplete);
        AssertLessonTwoSetUp();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bank_shot_completes_at_the_hide_of_a_ball_dropped_after_the_cue_ball_met_a_cushion_first(bool bandFirst)
    {
        CompleteLessonOne();
        CompleteLessonTwo();
        PlayShot(() =>
        {
            // The cue ball goes into the bottom cushion (first in the shot when it meets nothing else), then rolls on.
            if (bandFirst) Place("WhiteBall", new Vector2(3f, TableGeometry.Bottom + 0.6f), new Vector2(1.5f, -4f));
            else KeepRolling();
            RollInto(Red, 4);
            Assert.True(Host.RunUntil(() => !Ball(Red).GetComponent<SphereRenderer>()!.enabled, 300), "the red was not hidden");
            Assert.Equal(bandFirst, Lessons.bankShotComplete);
        });
        Assert.Equal(bandFirst, Lessons.GameOverPanel!.activeSelf);
        Assert.Equal(bandFirst, praiseSeen);
        Assert.Equal(bandFirst ? null : "No cushion first: the cue ball must come off a cushion before it meets the red.", noticeSaid);
        if (!bandFirst)
        {
            Assert.Equal(TrickShotLessonsScene.BankShotText, Lessons.instaructionText!.text);
            Assert.Equal(Lessons.bankShot_Ball1Pos, Ball(Red).transform.localPosition);
            AssertCueOnItsMark();
        }
    }

    public static TheoryData<string, bool, string?> LessonTwoShots => new()
    {
        { "yellow", false, "Only the yellow went in: both balls must drop in the same shot." }, // one ball down: the lesson starts again
        { "red", false, "Only the red went in: both balls must drop in the same shot." },
        { "yellow and cue ball", false, "Only the yellow went in: both balls must drop in the same shot." },
        { "nothing", false, "The cue ball missed both balls." },
        { "both", true, null },       // the lesson is made
    };

    [Theory]
    [MemberData(nameof(LessonTwoShots))]
    public void Only_a_lesson_two_shot_that_sinks_both_balls_is_praised_and_a_miss_says_why_before_the_retry(string down, bool made, string? told)
    {
        CompleteLessonOne();
        Assert.True(praiseSeen); // the combination made lesson 1
        PlayShot(() =>
        {
            if (down is "yellow" or "yellow and cue ball" or "both") RollInto(Yellow, 5);
            if (down is "red" or "both") RollInto(Red, 0);
            if (down is "yellow and cue ball") RollInto("WhiteBall", 2);
            else KeepRolling();
        });
        Assert.Equal(made, Lessons.sinkBothBallsComplete);
        Assert.Equal(made, praiseSeen);
        Assert.Equal(told, noticeSaid);
        if (!made) AssertLessonTwoSetUp();
    }

    [Fact]
    public void A_missed_lesson_shot_holds_its_card_until_it_is_read_or_pressed_and_only_then_sets_the_table_up()
    {
        PlayShotKeepingTheCard(() => KeepRolling());
        Assert.Equal("The cue ball missed both balls.", Notice.Showing);
        Assert.Equal(Dev_TrickShotTutorialManager.NotMadeTitle, Notice.title!.text);
        Assert.Equal(Dev_TrickShotTutorialManager.OneTry, Notice.then!.text);
        // While it is read the table stays as the shot left it, and nothing can be struck.
        Assert.Equal(TrickShotLessonsScene.TrickShotText, Lessons.instaructionText!.text);
        Assert.False(GM.GiveTouchControls);
        int frames = 0;
        Assert.True(Host.RunUntil(() => { frames++; return Notice.Showing is null; }, NoticeCeiling), "the card stayed up");
        Assert.True(frames * Host.FrameTime >= LessonNotice.Hold - 0.5f, $"the card went after {frames} frames");
        Host.Frames(2);
        AssertLessonTwoSetUp();
        Assert.True(GM.GiveTouchControls);

        // Missed again: a press on the card's button goes on at once.
        PlayShotKeepingTheCard(() => KeepRolling());
        Assert.Equal("The cue ball missed both balls.", Notice.Showing);
        var ok = Notice.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "Continue");
        var r = ok.GetComponent<RectTransform>()!.GetScreenRect();
        Host.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Host.Frames(2);
        Assert.Null(Notice.Showing);
        AssertLessonTwoSetUp();
    }

    [Fact]
    public void A_first_shot_that_sinks_nothing_moves_on_without_praise()
    {
        PlayShot(() => KeepRolling());
        Assert.False(Lessons.trickShotComplete);
        Assert.False(praiseSeen);
        AssertLessonTwoSetUp();
    }

    [Fact]
    public void Leave_tutorial_on_the_pause_card_takes_a_guest_to_the_menu()
    {
        PlayerPrefs.SetInt("ContinuedAsGuest", 1);
        Host.PressKey(KeyCode.Escape);
        var leave = GameObject.Find("TutorialPause")!.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "Home");
        Assert.Equal("Leave tutorial", leave.GetComponentInChildren<Text>()!.text);
        var r = leave.GetComponent<RectTransform>()!.GetScreenRect();
        Host.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Host.Frames(2);
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("GuestButton"));
    }

    [Fact]
    public void The_opening_page_promises_what_the_lessons_do()
    {
        // The page closed in the constructor; its body is still there to read.
        var page = GameObject.Find("TutorialPageCanvas")!.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "Body").text;
        Assert.Contains("(one try)", page);
        Assert.Contains("Lessons 2 and 3 start again until you make them", page);
        Assert.DoesNotContain("A lesson starts again", page);
        // One try at the combination: a miss moves on to lesson 2...
        PlayShot(() => KeepRolling());
        Assert.Equal(TrickShotLessonsScene.SinkBothBallsText, Lessons.instaructionText!.text);
        // ...which, missed, comes back until it is made.
        PlayShot(() => KeepRolling());
        AssertLessonTwoSetUp();
    }
}
