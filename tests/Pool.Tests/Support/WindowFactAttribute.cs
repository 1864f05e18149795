namespace Pool.Tests;

/// <summary>A test that needs a display: skipped, with the reason, when there is none and Xvfb is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Unavailable is { } reason) Skip = reason;
    }
}
