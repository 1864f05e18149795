namespace Pool.Tests;

/// <summary>
/// A test that opens a window inside the test process: it needs DISPLAY set before the run starts
/// (as under xvfb-run, which CI uses), and is skipped with that reason otherwise.
/// </summary>
public sealed class InProcessWindowFactAttribute : FactAttribute
{
    public InProcessWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display in this process: DISPLAY is not set (run the tests under xvfb-run)";
    }
}
