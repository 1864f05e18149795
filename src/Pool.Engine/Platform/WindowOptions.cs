namespace Pool.Engine;

/// <summary>How <see cref="WindowHost.Run"/> opens and runs the window.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "Pool";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Frames per second at most.</summary>
    public int FrameCap { get; set; } = 60;
    /// <summary>Stop after this many frames; 0 runs until the window is closed or a quit is requested.</summary>
    public int Frames { get; set; }
    /// <summary>When set, the last frame drawn is saved here as a PNG before the window closes.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>When set, F12 saves the frame being drawn into this folder as a numbered PNG.</summary>
    public string? ScreenshotFolder { get; set; }
    /// <summary>Where input comes from instead of the mouse and keyboard (a scripted player), or null.</summary>
    public IInputSource? Input { get; set; }
    /// <summary>Runs at the start of every frame, before input is read.</summary>
    public Action? BeforeFrame { get; set; }
}
