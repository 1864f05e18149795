using Raylib_cs;

namespace Pool.Engine;

/// <summary>
/// The runtime in a real window. Each frame: read input, take the window size, run the runtime's
/// frame, then draw every registered pass (the world pass is registered here) in order, and over them
/// the black of a scene change's fade. A scene load waits until the screen has faded to black, then the
/// new scene fades in; input is ignored while the fade lasts.
/// </summary>
public static class WindowHost
{
    static volatile bool quitRequested;

    /// <summary>Set by <see cref="RequestQuit"/>: the loop ends after the current frame.</summary>
    public static bool QuitRequested => quitRequested;

    public static void RequestQuit() => quitRequested = true;

    /// <summary>Whether a window can be opened here; on Linux that needs an X11 or Wayland display.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        if (OperatingSystem.IsLinux())
        {
            bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            if (!x11 && !wayland)
            {
                reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
                return false;
            }
        }
        reason = "";
        return true;
    }

    /// <summary>The smallest window, in window units: the table and both its controls need this much room.</summary>
    public const int MinWidth = 800, MinHeight = 450;

    /// <summary>The fade through black of the scene change under way (or none).</summary>
    internal static SceneFade Fade { get; } = new();

    /// <summary>Opens the window and runs frames until it is closed, a quit is requested or <see cref="WindowOptions.Frames"/> have run. Returns the number of frames run.</summary>
    public static int Run(WindowOptions options)
    {
        if (!DisplayAvailable(out var reason)) throw new InvalidOperationException(reason);
        quitRequested = false;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Math.Max(MinWidth, options.Width), Math.Max(MinHeight, options.Height), options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        int frames = 0;
        try
        {
            options.Opened?.Invoke();
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(Math.Max(0, options.FrameCap));
            if (!PointerEventHook.Install())
                Debug.LogWarning($"Clicks shorter than a frame may be missed: the pointer event hook is off ({PointerEventHook.Unavailable})");
            DrawPasses.Register(WorldPass);
            Fade.Reset();
            SceneManager.transition = Fade;
            var input = new RaylibInput();
            bool saved = false;
            while (!Raylib.WindowShouldClose() && !quitRequested && !Application.QuitRequested)
            {
                input.Poll();
                KeepMinimumSize();
                if (input.WasKeyPressed(KeyCode.F11)) Raylib.ToggleBorderlessWindowed();
                bool f12 = input.WasKeyPressed(KeyCode.F12);
                options.BeforeFrame?.Invoke();
                Input.Update(options.Input ?? input);
                if (options.Input is not null) input.MarkRead(); // the keyboard's F11 and F12 are spent too
                float delta = options.FixedFrameTime > 0 ? options.FixedFrameTime : Raylib.GetFrameTime();
                bool fading = Fade.Active;
                Fade.Advance(delta);
                if (fading || Fade.Active) Input.Ignore(); // a press made during the fade reaches neither scene
                Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Runtime.Frame(delta);
                frames++;
                bool last = options.Frames > 0 && frames >= options.Frames;
                string? snap = options.ScreenshotFolder is { } folder && f12 ? NextShot(folder) : null;
                saved = DrawFrame(last ? options.ScreenshotPath : null, snap);
                if (last) break;
            }
            // Closed or asked to quit: the frame to keep has not been drawn with a capture yet.
            if (!saved && options.ScreenshotPath is { } path) DrawFrame(path);
        }
        finally
        {
            if (SceneManager.transition == Fade) SceneManager.transition = null;
            Fade.Reset();
            PointerEventHook.Uninstall();
            DrawPasses.Unregister(WorldPass);
            RaylibWorldCanvas.Unload();
            GpuTextures.UnloadAll();
            UiFontAtlases.UnloadAll();
            Raylib.CloseWindow();
        }
        return frames;
    }

    /// <summary>
    /// The window's minimum size is a hint that the window manager enforces; where none does (a bare X server),
    /// a resize below it is undone here, once per resize.
    /// </summary>
    static void KeepMinimumSize()
    {
        if (!Raylib.IsWindowResized() || Raylib.IsWindowFullscreen()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < MinWidth || h < MinHeight) Raylib.SetWindowSize(Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    static WorldDrawPass? worldPass;
    static WorldDrawPass WorldPass => worldPass ??= new WorldDrawPass(new RaylibWorldCanvas());

    /// <summary>Draws one frame; when <paramref name="screenshotPath"/> is set, saves it before presenting. True if saved.</summary>
    static bool DrawFrame(string? screenshotPath, string? snapshotPath = null)
    {
        Raylib.BeginDrawing();
        var passes = DrawPasses.All;
        for (int i = 0; i < passes.Count; i++)
        {
            try { passes[i].Draw(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (Fade.Alpha > 0f)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.DrawRectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), new Raylib_cs.Color(0, 0, 0, (int)MathF.Round(Fade.Alpha * 255f)));
            Rlgl.DrawRenderBatchActive();
        }
        bool saved = screenshotPath is not null && SaveScreen(screenshotPath);
        if (snapshotPath is not null) SaveSnapshot(snapshotPath);
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>The next free numbered file name in <paramref name="folder"/>.</summary>
    static string NextShot(string folder)
    {
        Directory.CreateDirectory(folder);
        int n = 1;
        while (File.Exists(Path.Combine(folder, $"screenshot-{n:0000}.png"))) n++;
        return Path.Combine(folder, $"screenshot-{n:0000}.png");
    }

    /// <summary>Saves under a temporary name first, so whoever watches the folder never reads half a file.</summary>
    static void SaveSnapshot(string path)
    {
        string temp = Path.ChangeExtension(path, ".partial.png");
        if (!SaveScreen(temp)) return;
        File.Move(temp, path, overwrite: true);
        Debug.Log("Screenshot saved to " + path);
    }

    static bool SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path)) return true;
            Debug.LogWarning($"Could not save the screenshot to {path}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
