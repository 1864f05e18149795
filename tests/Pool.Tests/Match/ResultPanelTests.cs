using System.Drawing;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Sound;

namespace Pool.Tests.Match;

public sealed class ResultPanelTests : MatchTest
{
    readonly List<AudioClip> played = new();

    public ResultPanelTests()
    {
        AudioSystem.Played += (_, c) => played.Add(c);
        PastCountIn();
    }

    BestBadge Badge => Controller.Badge!;

    [Theory]
    [InlineData("clock", "Time's up")]
    [InlineData("misses", "Three misses")]
    [InlineData("cleared", "Table cleared!")]
    [InlineData("eight", "The 8 ball went down too early")]
    public void The_result_panel_is_headed_with_why_the_match_ended(string end, string heading)
    {
        Score.FirstShot = false;
        switch (end)
        {
            case "clock":
                Controller.time = 0.3f;
                break;
            case "misses":
                Controller.MissedShots = 2;
                GM.shotMissed = true;
                Controller.CheckValidShot();
                break;
            case "cleared":
                GM.totalBallsPocketed = 8;
                Controller.CheckValidShot();
                break;
            case "eight":
                GM.iLost = true;
                GM.cueController!.checkShot();
                break;
        }
        Host.RunFor(5f);
        Assert.True(Controller.GameOverPanel!.activeSelf);
        Assert.Equal(heading, Controller.EndReasonText!.text);
    }

    void Finish(int score, int best, int todaysBest)
    {
        if (best > 0) GM.SetBestScore(best);
        if (todaysBest > 0) GM.SetTodaysBestScore(todaysBest);
        GM.NextDayCheck(); // the day is under way
        Score.scoreCount = score;
        Controller.GameOver(false);
    }

    [Theory]
    [InlineData(600, 500, 400, BestBadge.NewBest)]
    [InlineData(300, 1000, 200, BestBadge.NewTodaysBest)]
    [InlineData(300, 1000, 900, null)]
    [InlineData(0, 0, 0, null)] // nothing scored is no best
    [InlineData(500, 500, 500, null)] // matching a best is not beating it
    public void A_new_best_pops_a_badge_in_with_a_chime(int score, int best, int todaysBest, string? badge)
    {
        Finish(score, best, todaysBest);
        float biggest = 0f;
        Assert.True(Host.RunUntil(() => Controller.SubmitButton!.activeSelf, 600));
        Assert.Equal(badge, Badge.Showing);
        Assert.Equal(badge is not null, played.Contains(SoundBank.NewBest));
        if (badge is null) return;
        for (int i = 0; i < 60; i++)
        {
            biggest = MathF.Max(biggest, Badge.transform.localScale.X);
            Host.Frame();
        }
        Assert.True(biggest > 1.1f, $"the badge grew to {biggest} only");
        Assert.Equal(1f, Badge.transform.localScale.X, 3);
    }

    [Fact]
    public void With_sound_off_the_badge_shows_without_its_chime()
    {
        PlayerPrefs.SetInt("Dev_Sound", 0);
        Finish(600, 0, 0);
        Assert.True(Host.RunUntil(() => Controller.SubmitButton!.activeSelf, 600));
        Assert.Equal(BestBadge.NewBest, Badge.Showing);
        Assert.DoesNotContain(SoundBank.NewBest, played);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]   // 4:3
    [InlineData(2560, 1080)]  // 21:9
    [InlineData(1280, 548)]   // 21:9, small
    [InlineData(720, 1280)]   // 9:16
    [InlineData(405, 720)]    // 9:16, small
    public void Nothing_on_the_result_panel_overlaps_and_all_of_it_is_on_screen(int width, int height)
    {
        Screen.SetSize(width, height);
        Finish(600, 500, 0);
        Assert.True(Host.RunUntil(() => Controller.SubmitButton!.activeSelf, 600));
        Host.RunFor(1f); // the badge has settled
        var card = Controller.GameOverPanel!.transform.Find("Card")!;
        var boxes = new List<(string name, RectangleF rect)>();
        foreach (var name in new[] { "Title", "Reason", "BestBadge", "Submit" }.Concat(Enumerable.Range(0, 13).Select(i => "Row" + i)))
        {
            var go = card.Find(name)!.gameObject;
            Assert.True(go.activeInHierarchy, name + " is not showing");
            boxes.Add((name, go.GetComponent<RectTransform>()!.GetScreenRect()));
        }
        var screen = new RectangleF(0, 0, width, height);
        for (int i = 0; i < boxes.Count; i++)
        {
            Assert.True(screen.Contains(boxes[i].rect), $"{boxes[i].name} {boxes[i].rect} leaves the {width}×{height} window");
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].rect.IntersectsWith(boxes[j].rect), $"{boxes[i].name} {boxes[i].rect} overlaps {boxes[j].name} {boxes[j].rect}");
        }
    }
}
