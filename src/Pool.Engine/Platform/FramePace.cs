using System.Diagnostics;

namespace Pool.Engine;

/// <summary>
/// Keeps the window's frames to a steady rate, drawn or not, by sleeping until each frame's start time.
/// Frame starts follow a fixed schedule, so a frame that wakes a little late is made up by the next; a
/// frame that overran by more than a whole period restarts the schedule rather than rushing to catch up.
/// </summary>
internal sealed class FramePace
{
    readonly long period;
    long next, previous;
    bool started;

    /// <param name="framesPerSecond">At most this many frames a second; 0 runs them as fast as they come.</param>
    public FramePace(int framesPerSecond) => period = framesPerSecond > 0 ? Stopwatch.Frequency / framesPerSecond : 0;

    /// <summary>When the current frame started (a <see cref="Stopwatch"/> time stamp).</summary>
    public long FrameStart { get; private set; }

    /// <summary>Starts a frame; returns the real seconds since the previous one started (0 for the first).</summary>
    public float BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        FrameStart = now;
        float seconds = started ? (float)((now - previous) / (double)Stopwatch.Frequency) : 0f;
        if (!started) next = now;
        started = true;
        previous = now;
        return seconds;
    }

    /// <summary>Sleeps until the next frame is due.</summary>
    public void EndFrame()
    {
        if (period == 0) return;
        next += period;
        long now = Stopwatch.GetTimestamp();
        if (now - next > period) next = now; // far behind: start the schedule afresh
        long wait = next - now;
        if (wait <= 0) return;
        int ms = (int)(wait * 1000 / Stopwatch.Frequency);
        if (ms > 0) Thread.Sleep(ms);
    }

    public double SecondsSince(long stamp) => (FrameStart - stamp) / (double)Stopwatch.Frequency;
}
