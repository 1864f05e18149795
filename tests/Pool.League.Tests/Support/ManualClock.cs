namespace Pool.League.Tests;

/// <summary>A clock the test sets: the server's days and times are read off it.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow()
    {
        lock (this) return now;
    }

    public void Set(DateTimeOffset to)
    {
        lock (this) now = to;
    }

    public void Advance(TimeSpan by)
    {
        lock (this) now += by;
    }
}
