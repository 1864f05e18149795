/*
 * Steps tweens through simulated frames and checks when they start, finish, repeat, pause and
 * stop. A typical test adds a tween to a new object, sets its fields in the AddComponent callback,
 * calls Begin, then advances Host by a counted number of frames before it reads the state. A frame
 * lasts a sixteenth of a second, so times such as 0.5 s and 1 s fall exactly on a frame and can be
 * compared without tolerance. The expected values in between agree with the curve 3p² - 2p³, where
 * p is the elapsed share of the leg.
 */
using Pool.Engine;
using Pool.Game.Tween;

namespace Pool.Tests.Tween;

public class TweenTimingTests : TweenTest
{
    [Fact]
    public void Single_waits_out_its_delay_then_lands_on_the_end_and_completes_once()
    {
        float seenByHandler = float.NaN;
        bool doneWhenHandled = false;
        // The value is seeded with the start value because the check made during the delay expects
        // to read that same 2.
        var tween = Obj().AddComponent<TweenValue>(t => { t.delay = 0.5f; t.duration = 1f; t.startValue = 2f; t.endValue = 6f; t.value = 2f; });
        // The handler records what it sees at the moment of the event, since the value has moved
        // on to 6 by the time the frame returns.
        tween.TweenCompleted += () => { seenByHandler = tween.value; doneWhenHandled = tween.isDone && !tween.isPlaying; };
        var completions = CountCompletions(tween);
        tween.Begin();

        // The delay counts as over only once the timer is greater than it, so a timer equal to 0.5
        // still waits and the ninth frame is the first to move the value.
        Host.Frames(8); // exactly 0.5 s: the delay is not yet passed
        Assert.False(tween.delayOver);
        Assert.Equal(2f, tween.value);

        Host.Frame();
        Assert.True(tween.delayOver);
        Assert.InRange(tween.value, 2.001f, 2.1f);

        Host.Frames(14); // 1.4375 s
        Assert.True(tween.isPlaying);
        Assert.Equal(0, completions());

        Host.Frame(); // 1.5 s
        Assert.Equal(6f, tween.value);
        Assert.True(tween.isDone);
        Assert.Equal(1f, tween.percentComplete);
        Assert.Equal(0f, tween.timer);
        Assert.True(doneWhenHandled);
        Assert.InRange(seenByHandler, 5.9f, 5.99999f); // handlers run before the value is set to the end

        // Another 2.5 s shows that a finished tween neither raises the event again nor moves its
        // value.
        Host.Frames(40);
        Assert.Equal(1, completions());
        Assert.Equal(6f, tween.value);
    }

    // Start 1, end 0, legs of 16 frames, state after two legs (32 frames) and after four (64).
    [Theory]
    [InlineData(playStyles.Single, 1, 1, false, true, 0f, 1f)]
    [InlineData(playStyles.PingPong, 2, 4, true, false, 1f, 1f)]
    [InlineData(playStyles.Looping, 2, 4, true, false, 0f, 1f)]
    [InlineData(playStyles.SingleAndSwitch, 1, 1, false, false, 0f, 0f)]
    [InlineData(playStyles.PingPongOnce, 2, 2, false, true, 1f, 1f)]
    public void Each_play_style_ends_its_legs_its_own_way(playStyles style, int completionsAfterTwoLegs, int completionsAfterFour,
        bool playing, bool done, float value, float startValue)
    {
        // PingPong swaps start and end after each leg, so two legs bring startValue back to 1.
        // Looping runs 1 to 0 both times and keeps its ends. SingleAndSwitch stops after one leg
        // with its ends swapped and isDone still false, which is why its row expects a start of 0.
        var tween = Obj().AddComponent<TweenValue>(t => { t.myTweenType = style; t.duration = 1f; });
        var completions = CountCompletions(tween);
        tween.Begin();

        Host.Frames(32);
        Assert.Equal(completionsAfterTwoLegs, completions());
        Assert.Equal(playing, tween.isPlaying);
        Assert.Equal(done, tween.isDone);
        Assert.Equal(value, tween.value);
        Assert.Equal(startValue, tween.startValue);
        Assert.Equal(1f - startValue, tween.endValue);
        Assert.Equal(0f, tween.pingPongCount);

        // Two more legs' worth of frames separate the styles that go on (4 completions) from those
        // that have stopped, whose count must stay as it was.
        Host.Frames(32);
        Assert.Equal(completionsAfterFour, completions());
    }

    [Theory]
    [InlineData(playStyles.PingPong, 0.15625f)]
    [InlineData(playStyles.PingPongOnce, 0.15625f)]
    [InlineData(playStyles.Looping, 0.84375f)]
    public void Repeating_styles_hold_the_end_on_the_last_frame_of_a_leg_then_head_the_right_way(playStyles style, float quarterIntoSecondLeg)
    {
        // A quarter into a leg the eased share is 3 × 0.0625 - 2 × 0.015625 = 0.15625. The
        // ping-pong styles climb from 0 and read just that, while Looping has jumped back to 1 and
        // reads 1 - 0.15625 = 0.84375.
        var tween = Obj().AddComponent<TweenValue>(t => { t.myTweenType = style; t.duration = 1f; });
        tween.Begin();

        // Frame 16 must show the end value itself. If the next leg were applied in the same frame,
        // Looping would already read 1 here.
        Host.Frames(16);
        Assert.Equal(0f, tween.value);
        Assert.True(tween.isPlaying);

        Host.Frames(4);
        Assert.Equal(quarterIntoSecondLeg, tween.value, 5);
    }

    [Fact]
    public void Repeating_legs_wait_out_the_delay_again()
    {
        // Delay and duration add up to 1 s, so a leg with its wait takes 16 frames. The second
        // wait then covers frames 17 to 20, and frame 21 is the first to move.
        var tween = Obj().AddComponent<TweenValue>(t => { t.myTweenType = playStyles.PingPong; t.delay = 0.25f; t.duration = 0.75f; });
        tween.Begin();

        Host.Frames(16);
        Assert.False(tween.delayOver);
        Host.Frames(4);
        Assert.False(tween.delayOver);
        Assert.Equal(0f, tween.value); // still holding the end of the first leg
        Host.Frame();
        Assert.True(tween.delayOver);
        Assert.InRange(tween.value, 0.001f, 0.1f);
    }

    [Fact]
    public void SingleAndSwitch_begun_again_midway_turns_round_where_it_is()
    {
        var tween = Obj().AddComponent<TweenValue>(t => { t.myTweenType = playStyles.SingleAndSwitch; t.duration = 1f; t.startValue = 0f; t.endValue = 10f; });
        var completions = CountCompletions(tween);
        tween.Begin();
        Host.Frames(4);
        Assert.Equal(1.5625f, tween.value, 4); // 25 % of the way out

        // A second Begin in mid-leg swaps the ends and mirrors the timer: 0.25 s of 1 s becomes
        // 0.75 s. The curve is symmetric, so 10 to 0 at 75 % gives the same 1.5625 as 0 to 10 at
        // 25 %, and the value does not jump.
        tween.Begin();
        Assert.Equal(0.75f, tween.percentComplete);
        Assert.Equal(0.75f, tween.timer);
        Assert.Equal((10f, 0f), (tween.startValue, tween.endValue));

        // The timer is now 0.8125, and 10 × (1 - 0.90771) gives the expected 0.92285.
        Host.Frame();
        Assert.Equal(0.92285f, tween.value, 4); // on its way back, from where it turned
        // Only the quarter already travelled is played back, 4 frames in all. The turn itself
        // raises no completion, so the count is 1, and finishing swaps the ends once more.
        Host.Frames(3);
        Assert.Equal(0f, tween.value);
        Assert.False(tween.isPlaying);
        Assert.Equal(1, completions());
        Assert.Equal((0f, 10f), (tween.startValue, tween.endValue)); // ready to play out again
    }

    [Fact]
    public void Pause_freezes_the_timer_and_resume_carries_on()
    {
        var tween = Obj().AddComponent<TweenValue>(t => t.duration = 1f);
        tween.Begin();
        Host.Frames(4);
        float before = tween.value;

        tween.Pause();
        Host.Frames(20);
        Assert.Equal(0.25f, tween.timer);
        Assert.Equal(before, tween.value);
        Assert.False(tween.isDone);

        tween.Resume();
        // 4 frames before the pause and 12 after it make the full 16, so the 20 paused frames must
        // not have counted.
        Host.Frames(12);
        Assert.True(tween.isDone);
    }

    [Theory]
    [InlineData("value")]
    [InlineData("color")]
    [InlineData("transform")]
    public void Stop_completes_at_once_and_leaves_the_end_result(string kind)
    {
        var go = Obj();
        var tween = AddTween(go, kind);
        switch (tween)
        {
            case TweenValue v: v.startValue = 0f; v.endValue = 6f; break;
            case TweenColor c: c.startingColor = new Color(0, 0, 0, 1); c.endColor = new Color(6, 0, 0, 1); break;
            case TweenTransforms x: x.endVector = new(6f, 0f, 0f); break;
        }
        // Reads the outcome where each kind leaves it: value and colour tweens hold it themselves,
        // while the transform tween writes to the object. With 6 as the end for all three, one set
        // of checks serves them.
        float Result() => tween switch
        {
            TweenValue v => v.getValueResults(),
            TweenColor c => c.getColorResults().r,
            _ => go.transform.localPosition.X,
        };
        var completions = CountCompletions(tween);
        tween.Begin();
        Host.Frames(4);
        Assert.InRange(Result(), 0.01f, 5f);

        tween.Stop();
        Assert.Equal(1, completions());
        Assert.True(tween.isDone);
        Assert.False(tween.isPlaying);
        Assert.Equal(6f, Result());

        // Stop has already raised the completion, so running on must not raise a second one or
        // shift the result.
        Host.Frames(20);
        Assert.Equal(1, completions());
        Assert.Equal(6f, Result());
    }

    [Theory]
    [InlineData(2f, false, 8)]
    [InlineData(2f, true, 16)]
    [InlineData(0.5f, false, 32)]
    [InlineData(0f, true, 16)]
    public void Time_scale_applies_unless_ignored(float timeScale, bool ignore, int framesToFinish)
    {
        // A leg of 1 s takes 16 frames at normal speed. Scale 2 halves that to 8 and scale 0.5
        // doubles it to 32, while an ignoring tween needs 16 even at scale 0, where scaled time
        // stands still.
        var tween = Obj().AddComponent<TweenValue>(t => { t.duration = 1f; t.IgnoreTimeScale = ignore; });
        Time.timeScale = timeScale;
        tween.Begin();

        // Stopping one frame short pins the finish to the exact frame, so finishing early fails as
        // well as finishing late.
        Host.Frames(framesToFinish - 1);
        Assert.True(tween.isPlaying);
        Host.Frame();
        Assert.True(tween.isDone);
    }

    // Value, alpha and colour tweens keep their timer when they begin; vector tweens restart it.
    [Theory]
    [InlineData("value", true)]
    [InlineData("alpha", true)]
    [InlineData("color", true)]
    [InlineData("vector", false)]
    [InlineData("transform", false)]
    public void BeginInstantly_skips_the_delay_only_where_begin_keeps_the_timer(string kind, bool skips)
    {
        var tween = AddTween(Obj(), kind, delay: 1f);
        // Where the timer is kept, it starts from the 1 s delay and reads 1.0625 after a frame.
        // Where Begin sets it to zero, it reads 0.0625 and the delay still has to run.
        tween.BeginInstantly();
        Host.Frame();

        Assert.Equal(skips, tween.delayOver);
        Assert.Equal(skips ? 1f + Step : Step, tween.timer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlayOnStart_begins_on_the_first_frame(bool playOnStart)
    {
        var tween = Obj().AddComponent<TweenValue>(t => t.playOnStart = playOnStart);
        // The start and the first timer step share this frame, so the timer already reads one Step
        // instead of 0.
        Host.Frame();

        Assert.Equal(playOnStart, tween.isPlaying);
        Assert.Equal(playOnStart ? Step : 0f, tween.timer);
    }
}
