namespace Pool.Tests.League;

/// <summary>A clock that moves only when told: its timestamps time the sender's waits, its time of day the rows' hints.</summary>
public sealed class StoppedClock : TimeProvider
{
    long ticks = 1;
    DateTimeOffset now = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref ticks);

    public override DateTimeOffset GetUtcNow()
    {
        lock (this) return now;
    }

    public void Advance(TimeSpan by)
    {
        lock (this) now += by;
        Interlocked.Add(ref ticks, by.Ticks);
    }
}
