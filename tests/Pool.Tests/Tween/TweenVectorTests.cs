/*
 * Checks what a second Begin does to a vector tween that is still playing. By default the leg
 * starts over from zero, but under SingleAndSwitch the tween turns round and carries the mirrored
 * timer with it.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Tween;

namespace Pool.Tests.Tween;

public class TweenVectorTests : TweenTest
{
    [Fact]
    public void Begun_again_while_playing_it_restarts_the_leg()
    {
        var tween = Obj().AddComponent<TweenVector>(t => { t.duration = 1f; t.endVector = new Vector3(4f, 0f, 0f); });
        tween.Begin();
        Host.Frames(8);

        // Half the leg has been played here. A timer that carried on would finish after 8 more
        // frames, so still playing after 15 proves the restart.
        tween.Begin(new Vector3(0f, 2f, 0f), new Vector3(0f, 6f, 0f));
        Assert.Equal(0f, tween.timer);
        Host.Frames(15);
        Assert.True(tween.isPlaying);
        Host.Frame();
        Assert.Equal(new Vector3(0f, 6f, 0f), tween.getVector3Results());
    }

    [Fact]
    public void SingleAndSwitch_turning_round_says_where_it_was()
    {
        var lines = new List<string>();
        void Listen(LogLevel _, string line) => lines.Add(line);
        // The event is static, so the handler is taken off again in the finally block. Otherwise
        // it would go on collecting lines after a failed check.
        Debug.LineWritten += Listen;
        try
        {
            var tween = Obj().AddComponent<TweenVector>(t =>
            {
                t.myTweenType = playStyles.SingleAndSwitch;
                t.duration = 1f;
                t.endVector = new Vector3(8f, 0f, 0f);
            });
            tween.Begin();
            Host.Frames(4);

            tween.Begin();

            // The figures are fractions of the leg: 4 of 16 frames is 0.25, mirrored to 0.75.
            // Comparing the whole list also proves that nothing else was logged.
            Assert.Equal(["I was 0.25% complete. After switching I will be 0.75 % complete"], lines);
            Assert.Equal(0.75f, tween.timer);
            Assert.Equal(new Vector3(8f, 0f, 0f), tween.startingVector);
        }
        finally { Debug.LineWritten -= Listen; }
    }
}
