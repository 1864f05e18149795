using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Table;
using Pool.Game.Tournament;

namespace Pool.Tests.Match;

public sealed class MatchFlowTests : MatchTest
{
    public MatchFlowTests()
    {
        PastCountIn();
        ClearTableExcept();
        Host.Frame();
    }

    [Fact]
    public void The_break_is_never_judged_and_the_third_miss_after_it_ends_the_match()
    {
        Miss(); // the break: nothing dropped, no miss
        Assert.Equal(0, Controller.MissedShots);
        Assert.False(Score.FirstShot);

        Miss();
        Assert.Same(BallIcons.MissedBall, Controller.BallUI[0].sprite);
        Assert.NotSame(BallIcons.MissedBall, Controller.BallUI[1].sprite);
        Miss();
        Assert.Same(BallIcons.MissedBall, Controller.BallUI[1].sprite);
        Assert.False(Controller.ScoreDone);
        Controller.time = 42.5f;
        Miss();
        Assert.True(Controller.ScoreDone);
        Assert.Equal(0f, Controller.time);
        Assert.Equal(2, Controller.MissedShots);
    }

    [Fact]
    public void A_shot_that_drops_a_ball_is_not_a_miss()
    {
        Miss();
        Shot(() => RollInto("Ball2", 0));
        Assert.Equal(0, Controller.MissedShots);
        Shot(() => RollInto("Ball3", 2));
        Assert.Equal(0, Controller.MissedShots);
    }

    [Fact]
    public void Pocket_values_are_fifty_on_the_break_then_by_point_tag_and_they_move_on_after_each_shot()
    {
        Shot(() => { RollInto("Ball1", 0); RollInto("Ball2", 5); }); // the break: "Pot1" and "Pot6" pockets
        Assert.Equal("50", GM.score_dict["Ball1"]);
        Assert.Equal("50", GM.score_dict["Ball2"]);
        Assert.Equal(100, Score.scoreCount);
        Assert.Equal(new[] { "Pot1", "Pot2", "Pot3", "Pot4", "Pot5", "Pot6" }, Score.pots.Select(p => p.tag)); // not moved on the break
        Assert.Equal(new[] { "10", "50", "75", "100", "150", "250" }, Score.pots_points.Select(l => l.text));

        Shot(() => RollInto("Ball3", 5)); // pocket 5 still carries "Pot6"
        Assert.Equal("250", GM.score_dict["Ball3"]);
        Assert.Equal(350, Score.scoreCount);
        Assert.Equal(new[] { "Pot6", "Pot1", "Pot2", "Pot3", "Pot4", "Pot5" }, Score.pots.Select(p => p.tag));

        Shot(() => RollInto("Ball4", 0)); // pocket 0 now carries "Pot6"
        Assert.Equal("250", GM.score_dict["Ball4"]);
    }

    [Fact]
    public void The_labels_glide_to_the_next_pocket_as_the_values_move()
    {
        Miss();
        Host.RunFor(1.5f); // the labels' show-off after the break is over
        var before = Score.pots_points.Select(l => l.transform.localPosition).ToArray();
        Miss();
        Host.RunFor(1f);
        var after = Score.pots_points.Select(l => l.transform.localPosition).ToArray();
        for (int i = 0; i < before.Length; i++)
            Assert.True(Vector3.Distance(after[i], before[(i + 1) % before.Length]) < 0.01f, $"label {i} did not reach the next pocket");
    }

    [Fact]
    public void The_board_shows_a_score_only_when_its_flying_label_arrives()
    {
        Score.CheckPotedPoints("Pot2", "Ball1");
        var fly = GameObject.Find("FlyingScore(Clone)");
        Assert.NotNull(fly);
        Assert.Equal("50", fly!.GetComponent<WorldText>()!.text);
        var pocket = GameObject.FindWithTag("Pot2")!.transform.position;
        Assert.Equal(new Vector2(pocket.X, pocket.Y), Flat(fly.transform.position));
        Assert.Equal(-9f, fly.transform.position.Z);
        Host.RunFor(0.6f); // 1.2 s of game time: still hanging at the pocket
        Assert.Equal("0", Score.scoreText!.text);
        Host.RunFor(1.2f); // the rest of the wait and the flight
        Assert.Equal("50", Score.scoreText.text);
        Host.RunFor(1.5f); // it fades and removes itself 2 s of game time after landing
        Assert.Null(GameObject.Find("FlyingScore(Clone)"));
    }

    [Fact]
    public void A_cleared_table_ends_the_match_won_with_the_whole_seconds_left()
    {
        Miss();
        for (int i = 1; i <= 7; i++) Ball("Ball" + i).SetActive(false); // gone in earlier shots
        GM.totalBallsPocketed = 7;
        Host.Frames(8);
        Assert.Empty(Controller.dev_listOfBalls);
        Controller.time = 57.8f;
        Shot(() => RollInto("Ball8", 2));
        Assert.True(Controller.ScoreDone);
        Assert.Equal(57f, Controller.time);
        Assert.True(GM.score_dict.ContainsKey("Ball8")); // the last ball scores the 8 ball
    }

    [Fact]
    public void The_result_panel_adds_the_bonuses_and_the_final_score_is_reported()
    {
        var server = new TournamentServer(DataFolder);
        TournamentService.Use(server);
        Score.scoreCount = 600;
        GM.trickShot = 2;
        GM.score_dict["Ball3"] = "75";
        Controller.time = 57.8f;
        Controller.GameOver(true);
        Host.RunFor(5f);
        var rows = Controller.GameOverBallsCountTexts;
        Assert.Equal("0", rows[0].text);
        Assert.Equal("75", rows[2].text);
        Assert.Equal("+57", rows[8].text);
        Assert.Equal("+400", rows[9].text);
        Assert.Equal("1057", rows[10].text);
        Assert.Equal("1057", rows[11].text); // first match of the day
        Assert.Equal("1057", rows[12].text);
        Assert.True(Controller.SubmitButton!.activeSelf);

        Controller.GoHome();
        Assert.True(Controller.loadingCanvas!.activeSelf);
        var record = Assert.Single(server.History());
        Assert.Equal(1057, record.Score);
        Assert.Equal(MatchKind.Practice, record.Kind); // started here without the service
    }

    [Fact]
    public void Time_running_out_keeps_the_bonus_rows_and_reports_the_running_score()
    {
        Score.scoreCount = 300;
        Controller.GameOver(false);
        Host.RunFor(5f);
        var rows = Controller.GameOverBallsCountTexts;
        Assert.Equal("—", rows[8].text);
        Assert.Equal("—", rows[9].text);
        Assert.Equal("300", rows[10].text);
    }

    [Fact]
    public void Best_scores_follow_the_day()
    {
        var now = new DateTime(2026, 5, 1, 20, 0, 0);
        Pool.Game.State.GameManager.Clock = () => now;
        try
        {
            int Finish(int score)
            {
                Score.scoreCount = score;
                Controller.ScoreDone = false;
                Controller.GameOver(false);
                Host.RunFor(5f);
                return int.Parse(Controller.GameOverBallsCountTexts[11].text);
            }
            Assert.Equal(500, Finish(500));
            Assert.Equal(500, GM.GetBestScore());
            now = now.AddHours(3);
            Assert.Equal(500, Finish(200)); // same day, lower: today's best stays
            now = now.AddHours(24);
            Assert.Equal(300, Finish(300)); // a new day: replaced even by a lower score
            Assert.Equal(500, GM.GetBestScore());
            Assert.Equal(300, GM.GetTodaysBestScore());
        }
        finally { Pool.Game.State.GameManager.Clock = () => DateTime.Now; }
    }

    [Fact]
    public void A_first_match_scoring_nothing_creates_no_best_score()
    {
        Controller.GameOver(false);
        Host.RunFor(5f);
        Assert.False(PlayerPrefs.HasKey("BestScore"));
        Assert.False(PlayerPrefs.HasKey("TodaysBestScore"));
        Assert.Equal("0", Controller.GameOverBallsCountTexts[12].text);
    }
}
