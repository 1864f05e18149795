/*
 * Checks that a sequence picks its longest member and drives its members together. The choice
 * starts from a default tween of 0.4 s, so a member is returned only if it lasts longer than that.
 */
using Pool.Game.Tween;

namespace Pool.Tests.Tween;

public class TweenSequenceTests : TweenTest
{
    // Durations of the members, and the index of the one expected back (−1: a fresh default tween).
    [Theory]
    [InlineData(new float[0], -1)]
    [InlineData(new[] { 0.2f, 0.4f }, -1)]
    [InlineData(new[] { 0.2f, 1f, 0.9f }, 1)]
    [InlineData(new[] { 1f, 1f }, 0)]
    public void Longest_tween_must_beat_a_default_one(float[] durations, int expected)
    {
        var go = Obj();
        var members = durations.Select(d => (TweenBase)go.AddComponent<TweenValue>(t => t.duration = d)).ToArray();
        var sequence = go.AddComponent<TweenSequence>(s => s.tweenSequence = members);

        var longest = sequence.GetLongestTween();

        // A tie does not replace the current choice: 0.4 loses to the default, and of two 1 s
        // members the first is kept.
        if (expected >= 0) Assert.Same(members[expected], longest);
        else
        {
            Assert.DoesNotContain(longest, members);
            Assert.Equal(0.4f, longest.duration);
        }
    }

    [Fact]
    public void Drives_every_member_together()
    {
        var go = Obj();
        var a = go.AddComponent<TweenValue>(t => t.duration = 1f);
        var b = go.AddComponent<TweenVector>(t => t.duration = 2f);
        var completionsA = CountCompletions(a);
        var completionsB = CountCompletions(b);
        var sequence = go.AddComponent<TweenSequence>(s => { s.testSequenceOnStart = true; s.tweenSequence = [a, b]; });

        Host.Frames(4);
        Assert.True(a.isPlaying && b.isPlaying);
        Assert.Equal(a.timer, b.timer);

        // Both are paused first, so the step after the reset shows that the sequence set them
        // playing again as well as zeroing their timers.
        a.Pause();
        b.Pause();
        sequence.ResetAndPlaySequence();
        Assert.Equal((0f, 0f), (a.timer, b.timer));
        Host.Frame();
        Assert.Equal((Step, Step), (a.timer, b.timer));

        sequence.StopSequence();
        Assert.True(a.isDone && b.isDone);
        // One completion each, raised by the stop: both were far from their end, and the reset
        // before it must not have counted as one.
        Assert.Equal((1, 1), (completionsA(), completionsB()));
    }
}
