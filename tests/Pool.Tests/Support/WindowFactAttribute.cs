namespace Pool.Tests;

/// <summary>A test that needs a display: skipped, with the reason, when there is none and Xvfb is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>A test that drives the game window with real X events: skipped, with the reason, when there is no display or no xdotool.</summary>
public sealed class XFactAttribute : FactAttribute
{
    public XFactAttribute()
    {
        if (XSession.Unavailable is { } reason) Skip = reason;
    }
}
