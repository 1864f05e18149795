namespace Pool.League.Tests;

/// <summary>A test that listens on [::]: skipped, with the reason, on a system with no IPv6.</summary>
public sealed class DualStackFactAttribute : FactAttribute
{
    public DualStackFactAttribute()
    {
        if (!System.Net.Sockets.Socket.OSSupportsIPv6) Skip = "this system has no IPv6, so no [::] to listen on: IPv4 alone, which the other tests cover";
    }
}
