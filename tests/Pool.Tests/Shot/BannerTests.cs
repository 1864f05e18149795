using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.State;
using Pool.Game.Table;
using Pool.Tests.Match;

namespace Pool.Tests.Shot;

public sealed class BannerTests : ShotTest
{
    public BannerTests()
    {
        PastCountIn();
        ClearTableExcept("WhiteBall");
    }

    MatchBanner Banner => Controller.Banner!;

    /// <summary>Ends a shot with the given facts through the shot-end detection and the turn cycle.</summary>
    void EndShotWith(Action facts)
    {
        PlaceCueBall(new Vector2(3.2f, 1.2f));
        GM.stopTimer = true;
        facts();
        Cue.ballsInMovement = true;
        Cue.dataSent = true;
        Assert.True(Host.RunUntil(() => !Cue.dataSent, 12), "the shot end was not found");
    }

    const string Cushions = "Foul: the break must drive four balls to a cushion — cue ball back ";
    const string Potted = "Cue ball potted — back ";

    [Theory]
    // the break (never a miss): fewer than four object balls on a cushion and nothing down
    [InlineData("break", 3, "", false, "", Cushions + "on the break spot")]
    [InlineData("break", 0, "", false, "break", Cushions + "just behind the break spot")]
    [InlineData("break", 4, "", false, "", null)] // legal, nothing to tell
    // after the break: a shot that drops nothing is also a miss, told in the same banner
    [InlineData("after", 2, "You poted cue ball", false, "", Potted + "on the centre spot · Miss 1 of 3")]
    [InlineData("after", 2, "You poted cue ball", true, "centre", Potted + "just left of the centre spot")]
    [InlineData("after", -1, "", false, "", "No ball hit · Miss 1 of 3")]
    [InlineData("after", 0, "", false, "", "No ball reached a cushion after the hit · Miss 1 of 3")]
    [InlineData("after", 2, "", true, "", null)]
    [InlineData("after", 2, "", false, "", "Miss 1 of 3")]
    // the timed match has no ball groups: the group rule's "wrong ball" it judges after a pot is nothing to tell
    [InlineData("after", 2, "You failed to hit striped ball", true, "", null)]
    [InlineData("after", 2, "You failed to hit striped ball", false, "", "Miss 1 of 3")]
    public void Each_judged_foul_is_told_in_plain_words(string shot, int bands, string duringShot, bool pot, string blocked, string? told)
    {
        if (blocked == "break") Place("Ball1", TableGeometry.BreakSpot);
        if (blocked == "centre") Place("Ball1", TableGeometry.CentreSpot);
        if (shot == "after") Score.FirstShot = false;
        EndShotWith(() =>
        {
            GM.ballsStriked = shot == "after";
            GM.validPot = pot;
            GM.shotMissed = !pot;
            GM.ballTouchBeforeStrike = Enumerable.Range(1, Math.Max(bands, 0)).Select(i => "Ball" + i).ToList();
            GM.firstBallTouched = bands >= 0;
            GM.ballTouchedBand = Math.Max(bands, 0);
            if (duringShot.Length > 0) { GM.wasFault = true; GM.faultMessage = duringShot; }
        });
        Assert.Equal(told, Banner.Showing);
    }

    [Fact]
    public void Misses_count_up_to_the_one_that_ends_the_match()
    {
        Assert.Equal(3, Controller.MissesToLose);
        Miss(); // the break
        Assert.Null(Banner.Showing);
        for (int n = 1; n <= 3; n++)
        {
            Host.RunFor(MatchBanner.Duration); // the last one has gone
            Miss();
            Assert.Equal("Miss " + n + " of 3", Banner.Showing);
            // The meter agrees with the banner: n of its three markers filled.
            Assert.Equal(3, Controller.BallUI.Length);
            Assert.Equal(n, Controller.BallUI.Count(m => m.sprite == BallIcons.MissedBall));
            Assert.Equal(n == 3, Controller.ScoreDone);
        }
    }

    [Fact]
    public void The_banner_stays_a_second_and_a_half_takes_no_presses_waits_out_a_pause_and_lies_below_the_pause_card()
    {
        Banner.Show("No ball hit");
        Host.Frame();
        var rect = Banner.GetComponent<RectTransform>()!.GetScreenRect();
        Host.Pointer.MoveTo(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        Host.Frame();
        Assert.False(UiSystem.IsPointerOverUi); // a drag there aims the cue as anywhere on the table
        Assert.True(HudClicks.DrawIndex(Banner.GetComponent<Image>()!) >= 0);

        Host.PressKey(KeyCode.Escape);
        Host.RunFor(3f);
        Assert.Equal("No ball hit", Banner.Showing);
        var card = GameObject.Find("HUD")!.transform.Find("PauseOverlay/Card")!.GetComponent<Image>()!;
        Assert.True(HudClicks.DrawIndex(card) > HudClicks.DrawIndex(Banner.GetComponent<Image>()!));
        Host.PressKey(KeyCode.Escape);

        Host.RunFor(MatchBanner.Duration - 0.2f);
        Assert.Equal("No ball hit", Banner.Showing);
        Host.RunFor(0.2f);
        Assert.Null(Banner.Showing);
        Assert.True(GM.GiveTouchControls);
    }

    public static TheoryData<int, int, string, bool> Readable => new()
    {
        { 1280, 720, "Foul: the break must drive four balls to a cushion — cue ball back on the break spot", true },
        { 800, 600, "Foul: the break must drive four balls to a cushion — cue ball back on the break spot", true },
        { 800, 600, "Miss 1 of 3", false },
        { 1280, 720, "Cue ball potted — back on the centre spot · Miss 1 of 3", true },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void The_banner_is_a_bold_see_through_band_over_the_table_below_the_top_bar(int width, int height, string told, bool foul)
    {
        Screen.SetSize(width, height);
        Host.Frames(3);
        foreach (var part in told.Split(" · ")) Banner.Show(part);
        Host.RunFor(0.3f); // faded in
        var band = Banner.GetComponent<RectTransform>()!.GetScreenRect();
        var bar = GameObject.Find("TopBar")!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(told, Banner.Showing);
        Assert.Equal(foul, Banner.ToldFoul);
        Assert.True(band.Top >= bar.Bottom && band.Bottom <= height && band.Left >= 0 && band.Right <= width, $"the band {band} is not on the table below the bar {bar}");
        // Big type, scaled with the screen: a line is at least a twenty-fourth of the window's height (the old chip was a fiftieth).
        var label = Banner.label!;
        float pixels = label.fittedFontSize * band.Height / Banner.GetComponent<RectTransform>()!.rect.Height;
        Assert.True(pixels >= height / 24f, $"the text is {pixels} px high on a {height} px window");
        Assert.Equal(label.text, label.displayedText.Replace("\n", " "));
        // See-through: the table shows through the band.
        Assert.InRange(Banner.GetComponent<Image>()!.color.a, 0.5f, 0.85f);
    }
}
