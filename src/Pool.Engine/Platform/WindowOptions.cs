namespace Pool.Engine;

/// <summary>How <see cref="WindowHost.Run"/> opens and runs the window.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "Pool";
    /// <summary>Window size in window units; sizes below <see cref="WindowHost.MinWidth"/>×<see cref="WindowHost.MinHeight"/> open at that size.</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>
    /// When above 0, every frame moves the game on by exactly this many seconds, however long it took: the
    /// game's state after a number of frames is then the same on a fast machine and a loaded one (tests,
    /// recordings). 0 moves it by the real frame time.
    /// </summary>
    public float FixedFrameTime { get; set; }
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
    /// <summary>
    /// Samples per pixel for smooth edges: 0 (off), 2, 4 or 8; null chooses for the renderer (4 on a graphics card,
    /// off on a software rasteriser, where every sample costs the processor).
    /// </summary>
    public int? Msaa { get; set; }
    /// <summary>
    /// Draw every frame even when it would look exactly like the one on screen. Off by default: an unchanged
    /// frame is not drawn again, while input, timers and the game run on at the full frame rate.
    /// </summary>
    public bool DrawUnchangedFrames { get; set; }
    /// <summary>
    /// While nothing changes, the picture is drawn again after this many seconds all the same, for a window system
    /// that lost it (an uncovered window without a compositor); 0 never does.
    /// </summary>
    public double RefreshSeconds { get; set; } = 1.0;
    /// <summary>Runs at the start of every frame, before input is read.</summary>
    public Action? BeforeFrame { get; set; }
    /// <summary>
    /// Runs once on the window's thread as soon as the window is open, before the first frame: the host finishes
    /// here what it started beside the window's opening, so the first frame shows it done.
    /// </summary>
    public Action? Opened { get; set; }
}
