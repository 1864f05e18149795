/*
 * Drives the match clock through the headless host and checks its text, colour, speed and end.
 * Controller.time counts down in real seconds, although Time.timeScale is 2 in play and 0 in a
 * pause, and GM.stopTimer holds it. A match begins in the count-in, so tests that need a running
 * clock call PastCountIn first.
 */
using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.Sound;

namespace Pool.Tests.Match;

public sealed class ClockTests : MatchTest
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Part seconds are cut off, not rounded: 125.4 is 2 * 60 + 5.4 and gives "2:05", and 9.99
    /// gives "0:09" rather than "0:10".
    /// </summary>
    [Theory]
    [InlineData(125.4f, "2:05")]
    [InlineData(60f, "1:00")]
    [InlineData(9.99f, "0:09")]
    [InlineData(0f, "0:00")]
    public void The_clock_shows_minutes_and_two_digit_seconds(float seconds, string shown)
        => Assert.Equal(shown, GameControllerScript.ClockText(seconds));

    [Fact]
    public void The_count_in_holds_the_clock_then_it_counts_real_seconds_at_double_speed()
    {
        Assert.Equal(2f, Time.timeScale);
        Assert.Equal("Ready !", Controller.StartingTimer!.text);
        Assert.Equal(Grey, Controller.TimeTextView!.color);
        // "Ready !" lasts two real seconds, so this stops just inside "Go !". The next second
        // brings the total to 3.1, past the end of the count-in.
        Host.RunFor(2.1f);
        Assert.Equal("Go !", Controller.StartingTimer.text);
        Assert.True(GM.stopTimer);
        Host.RunFor(1f);
        Assert.False(GM.stopTimer);
        Assert.True(GM.GiveTouchControls);
        Assert.False(Controller.StartingTimerObject!.activeSelf);
        float before = Controller.time;
        Host.RunFor(2f);
        // Compared to one decimal place, which leaves room for frame steps. A clock that followed
        // timeScale would have lost 4 seconds.
        Assert.Equal(before - 2f, Controller.time, 1); // real seconds, though the game runs at twice the speed
        Assert.Equal(Color.white, Controller.TimeTextView.color);
    }

    [Fact]
    public void While_a_shot_runs_or_the_game_is_paused_the_clock_stands_still()
    {
        PastCountIn();
        GM.stopTimer = true;
        float t = Controller.time;
        Host.RunFor(3f);
        Assert.Equal(t, Controller.time);
        Assert.Equal(Grey, Controller.TimeTextView!.color);

        // Released first, so that the hold checked next comes from PauseGame and not from the flag
        // set above.
        GM.stopTimer = false;
        Controller.PauseGame();
        Assert.Equal(0f, Time.timeScale);
        Host.RunFor(2f);
        Assert.Equal(t, Controller.time);
        Controller.UnPauseGame(); // resuming releases the clock, even in the middle of a shot
        Assert.Equal(2f, Time.timeScale);
        Assert.False(GM.stopTimer);
        Host.RunFor(1f);
        // A little under the full second, to allow for frame steps.
        Assert.True(Controller.time < t - 0.9f);
    }

    [Fact]
    public void Esc_pauses_the_match_and_Esc_or_Enter_on_the_pause_card_resumes_it()
    {
        PastCountIn();
        var card = GameObject.Find("HUD")!.transform.Find("PauseOverlay")!.gameObject;
        Host.PressKey(KeyCode.Escape);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(card.activeSelf);
        Host.PressKey(KeyCode.Escape);
        Assert.Equal(2f, Time.timeScale);
        Assert.False(card.activeSelf);
        // Pauses again, so that Enter is tried on an open card.
        Host.PressKey(KeyCode.Escape);
        Host.PressKey(KeyCode.Enter);
        Assert.Equal(2f, Time.timeScale);
        Assert.False(card.activeSelf);
    }

    [Fact]
    public void Below_ten_seconds_the_clock_turns_red_and_beeps_and_at_zero_the_match_ends()
    {
        var played = new List<AudioClip>();
        AudioSystem.Played += (_, c) => played.Add(c);
        PastCountIn();
        // Just above ten, so the 0.2 seconds that follow carry the clock over the threshold to
        // about 9.85.
        Controller.time = 10.05f;
        Host.RunFor(0.2f);
        Assert.Equal(new Color(1, 0, 0, 1), Controller.TimeTextView!.color);
        Assert.Contains(SoundBank.WarningBeep, played);
        var lines = new List<string>();
        Debug.LineWritten += (_, l) => lines.Add(l);
        // Longer than the 9.85 seconds or so that are left, so the clock reaches zero within this
        // run.
        Host.RunFor(10.5f);
        // Exactly zero: the last frame must not take the time below it.
        Assert.Equal(0f, Controller.time);
        Assert.Contains("<color=red>TIME'S UP!! GAME OVER</color>", lines);
        Assert.True(GM.stopTimer);
        Assert.False(GM.GiveTouchControls);
        Assert.True(Controller.ScoreDone);
        Assert.True(Controller.GameOverPanel!.activeSelf);
        Assert.False(Controller.TopBar!.activeSelf);
        Assert.Equal("0:00", Controller.TimeTextView.text);
    }
}
