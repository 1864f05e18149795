namespace Pool.Game.Shot;

/// <summary>
/// The strokes of one held key, repeated the way a text field repeats a letter: one stroke on the press,
/// then, once the key has been down for <see cref="Delay"/> seconds, one more every <see cref="Interval"/>.
/// </summary>
public sealed class KeyRepeat
{
    public const float Delay = 0.4f;
    public const float Interval = 0.05f;

    // A hair of slack so a repeat due on exactly this frame is not lost to rounding in the summed frame times.
    const float Slack = 1e-4f;

    float held;
    bool down;

    /// <summary>
    /// The strokes of this frame: <paramref name="pressed"/> the key went down this frame, <paramref name="isDown"/>
    /// it is down now, <paramref name="realDelta"/> the frame's real time. A tap that went down and up again inside
    /// the frame is one stroke.
    /// </summary>
    public int Strokes(bool pressed, bool isDown, float realDelta)
    {
        if (!isDown)
        {
            down = false;
            held = 0f;
            return pressed ? 1 : 0;
        }
        if (!down)
        {
            down = true;
            held = 0f;
            return 1;
        }
        int before = Repeats(held);
        held += realDelta;
        return Repeats(held) - before;
    }

    /// <summary>Lets go of the key: it counts as newly pressed the next time it is seen down.</summary>
    public void Reset()
    {
        down = false;
        held = 0f;
    }

    static int Repeats(float t) => t + Slack < Delay ? 0 : 1 + (int)MathF.Floor((t + Slack - Delay) / Interval);
}
