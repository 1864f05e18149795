namespace Pool.Tests;

/// <summary>
/// A test that opens a window inside the test process. It uses the display in DISPLAY (or WAYLAND_DISPLAY); when
/// there is none it starts Xvfb (<see cref="Display"/>) and points this process at it, so the test runs without
/// xvfb-run too. It is skipped, with the reason, only when no display can be had (Xvfb is not installed).
/// </summary>
public sealed class InProcessWindowFactAttribute : FactAttribute
{
    public InProcessWindowFactAttribute()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return;
        if (Display.Unavailable is { } reason) Skip = reason;
        else Display.UseInThisProcess();
    }
}
