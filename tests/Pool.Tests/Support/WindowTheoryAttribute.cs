namespace Pool.Tests;

/// <summary>A table of cases that needs a display: skipped, with the reason, when there is none and Xvfb is not installed.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Display.Unavailable is { } reason) Skip = reason;
    }
}
