/*
 * Checks what happens once the balls come to rest: the shot is judged, the turn passes or stays,
 * the cue ball is re-spotted if needed, and the controls return unless the match is over. Some
 * tests play real shots through Pull and PlayOut; the table of rulings instead uses EndShotWith,
 * which writes the facts of a shot into GM and raises the flags that the shot-end detection waits
 * for. Each test starts past the count-in on a table cleared of all but the cue ball, so other
 * balls appear only where a test places them.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Shot;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Tests.Shot;

public sealed class TurnTests : ShotTest
{
    public TurnTests()
    {
        PastCountIn();
        ClearTableExcept("WhiteBall");
    }

    /// <summary>
    /// A place away from the break and centre spots, so a cue ball still here afterwards was not
    /// re-spotted.
    /// </summary>
    static readonly Vector2 Aside = new(3.2f, 1.2f);

    /// <summary>Hands a finished shot with the given facts to the shot-end detection and lets the turn cycle run.</summary>
    void EndShotWith(Action facts)
    {
        PlaceCueBall(Aside);
        GM.stopTimer = true;
        // The facts are written before the two flags below and before any frame runs, so the
        // detection cannot judge a half-filled shot.
        facts();
        Cue.ballsInMovement = true;
        Cue.dataSent = true;
        Assert.True(Host.RunUntil(() => !Cue.dataSent, 12), "the shot end was not found within ten frames");
    }

    [Theory]
    // break: no pot, three object balls on a band: a foul, the cue ball goes to the break spot
    [InlineData(false, false, 3, true, 3, "", true, "Invalid Strike", "break")]
    // break with four on a band: legal, but no pot is still a fault without text
    [InlineData(false, false, 4, true, 4, "", true, "", "stays")]
    [InlineData(false, true, 1, true, 2, "", false, "", "stays")]
    // after the break
    [InlineData(true, false, 0, false, 1, "", true, "Cue ball didn't strike another ball", "stays")]
    [InlineData(true, false, 0, true, 0, "", true, "No balls hit the ray after first contact", "stays")]
    [InlineData(true, false, 0, true, 2, "You poted cue ball", true, "You poted cue ball", "centre")]
    [InlineData(true, true, 0, true, 2, "", false, "", "stays")]
    public void The_turn_cycle_judges_the_shot(bool afterBreak, bool pot, int ballsOnBand, bool touched, int bands, string duringShot,
        bool fault, string message, string cueBall)
    {
        EndShotWith(() =>
        {
            // False makes this shot the break, which is judged by how many object balls reached a
            // band; true brings in the rules on first contact and bands.
            GM.ballsStriked = afterBreak;
            GM.validPot = pot;
            // Ball names stand for object balls that reached a band: 3 gives Ball1 to Ball3, and 0
            // gives an empty list.
            GM.ballTouchBeforeStrike = Enumerable.Range(1, ballsOnBand).Select(i => "Ball" + i).ToList();
            GM.firstBallTouched = touched;
            GM.ballTouchedBand = bands;
            if (duringShot.Length > 0) { GM.wasFault = true; GM.faultMessage = duringShot; }
        });
        Assert.Contains(" Set  Turn   Offline ", Log);
        // Player 1 is at the table, so a fault hands the turn to 2. A legal pot keeps it at 1.
        Assert.Equal(fault ? 2 : 1, GM.offlinePlayerTurn);
        if (fault) Assert.Contains("Fault: " + message, Log);
        else Assert.Contains("Turn: 1", Log);
        // Holds for every row: whatever the ruling, the break is over after one shot.
        Assert.True(GM.ballsStriked);
        var expected = cueBall switch
        {
            "break" => Flat(CueController.BreakSpot),
            "centre" => Flat(CueController.CentreSpot),
            _ => Aside,
        };
        Assert.True(Vector2.Distance(expected, CueBall) < 1e-3f, $"cue ball at {CueBall}, expected {expected}");

        // The shot is handed to the match, the state cleared, and the controls come back a quarter second later.
        Assert.False(GM.stopTimer);
        Assert.False(GM.wasFault);
        Assert.Equal("", GM.faultMessage);
        Assert.Equal(0, GM.ballTouchedBand);
        Assert.False(Cue.targetLine!.activeSelf && Cue.ballsInMovement);
        Host.RunFor(0.2f);
        Assert.True(Cue.targetLine!.activeSelf);
        Assert.True(Cue.cue!.GetComponent<SpriteRenderer>()!.enabled);
        Assert.Equal(CueBall, Flat(Cue.cue.transform.position));
    }

    [Fact]
    public void A_pocketed_cue_ball_comes_back_on_the_centre_spot_after_a_real_shot()
    {
        // Marks the break as done, so the shot is judged by the later rules and the cue ball
        // returns to the centre spot.
        GM.ballsStriked = true;
        var corner = TableGeometry.Pockets[3];
        // The ball starts 1.2 units from the pocket on its diagonal and is aimed straight at it,
        // so it drops without touching a band first.
        PlaceCueBall(corner + Vector2.Normalize(new Vector2(-1, 1)) * 1.2f);
        AimAt(corner);
        Pull(0.35f);
        PlayOut();
        Assert.Contains("Fault: " + StaticStrings.potedCueBall, Log);
        Assert.True(Ball("WhiteBall").activeSelf);
        Assert.True(Lock("WhiteBall").ballActive);
        Assert.True(Vector2.Distance(Flat(CueController.CentreSpot), CueBall) < 1e-3f);
        Assert.Equal(TableGeometry.BallZ, Ball("WhiteBall").transform.position.Z, 3);
        Host.RunFor(2f); // the cancelled deactivation of the pocketed ball never comes
        Assert.True(Ball("WhiteBall").activeSelf);
    }

    [Fact]
    public void The_eight_ball_down_early_ends_the_match_and_no_controls_come_back()
    {
        GM.ballsStriked = true;
        var corner = TableGeometry.Pockets[2];
        var eight = corner + Vector2.Normalize(new Vector2(-1, -1)) * 0.9f;
        Place("Ball8", eight);
        // Cue ball, eight ball and pocket lie on one diagonal, 1.5 and 0.9 units apart, so a
        // straight shot pots the eight.
        PlaceCueBall(eight + Vector2.Normalize(new Vector2(-1, -1)) * 1.5f);
        AimAt(eight);
        Pull(0.4f);
        PlayOut();
        Assert.True(GM.iLost);
        Assert.Contains("<color=red><b><i>Hey This Is Wrong ball here</i></b></color>", Log);
        Assert.True(Controller.ScoreDone);
        Assert.False(GM.GiveTouchControls);
        Host.RunFor(1f);
        Assert.False(Cue.targetLine!.activeSelf);
        Assert.False(Cue.cue!.GetComponent<SpriteRenderer>()!.enabled);
    }

    [Fact]
    public void The_shot_end_is_found_within_ten_frames_of_the_last_ball_stopping()
    {
        Place("Ball4", new Vector2(-4.5f, 1.4f)); // rolls into the top-left pocket while the shot runs: never waited for
        PlaceCueBall(new Vector2(-1f, -0.69f));
        AimAlong(new Vector2(1f, 0.2f));
        Pull(0.3f);
        Host.Frames(2);
        // Moved again once the shot is running, now half a unit in from the pocket on each axis
        // and rolling towards it.
        Place("Ball4", TableGeometry.Pockets[0] + new Vector2(0.5f, -0.5f), new Vector2(-3f, 3f));
        var spawn = GameObject.FindObjectOfType<SpawnBallsScript>()!;
        int stillSince = -1, frame = 0;
        // The frame limit ends the loop if the shot end is never found; the check after it then
        // fails instead of hanging.
        while (Cue.dataSent && frame < 6000)
        {
            Host.Frame();
            frame++;
            if (stillSince < 0 && spawn.AllStill()) stillSince = frame;
            // Any new movement restarts the count, so stillSince ends as the first frame of the
            // final rest. Rest from frame 300 means the end must come by frame 310.
            if (!spawn.AllStill()) stillSince = -1;
        }
        Assert.False(Cue.dataSent);
        Assert.True(stillSince > 0 && frame - stillSince <= 10, $"ended {frame - stillSince} frames after rest");
        Assert.Contains("STOP - Data Sent", Log);
        Assert.False(Cue.shotMyTurnDone);
    }

    [Theory]
    [InlineData(true, new float[0], 0f)]
    [InlineData(true, new[] { 0f }, -0.4f)]
    [InlineData(true, new[] { 0f, -0.4f }, -0.8f)]
    [InlineData(true, new[] { -0.4f, 0f }, -0.8f)]  // the search starts its ball loop again after each step
    [InlineData(false, new[] { -2.9f }, -3.3f)]
    public void The_re_spot_slides_left_until_clear_of_every_ball(bool centre, float[] blockers, float x)
    {
        // Blockers are named in array order, which sets the order of the search. With -0.4 and 0,
        // Ball2 pushes the spot from 0 to -0.4, and only a fresh pass finds Ball1 there and moves
        // it on to -0.8.
        for (int i = 0; i < blockers.Length; i++) Place("Ball" + (i + 1), new Vector2(blockers[i], -0.69f));
        // The cue ball starts elsewhere and moving, so the checks show that the re-spot both
        // places it and stops it.
        Place("WhiteBall", new Vector2(4f, 1f), new Vector2(1f, 1f));
        Cue.getNewWhiteBallPosition(centre);
        Assert.True(Vector3.Distance(new Vector3(x, -0.69f, -0.24f), Ball("WhiteBall").transform.position) < 1e-4f, $"at {Ball("WhiteBall").transform.position}");
        Assert.Equal(Vector3.Zero, Body("WhiteBall").velocity);
    }

    [Fact]
    public void A_pocketed_ball_still_blocks_the_spot()
    {
        Place("Ball2", new Vector2(0f, -0.69f));
        // Deactivating leaves the ball's position at the centre, and the search goes by position,
        // so the cue ball still lands one 0.4 step to the left.
        Ball("Ball2").SetActive(false);
        Cue.getNewWhiteBallPosition(true);
        Assert.Equal(-0.4f, Ball("WhiteBall").transform.position.X, 4);
    }
}
