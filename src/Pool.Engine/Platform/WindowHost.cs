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

    /// <summary>Frames run and frames drawn since the window opened; an unchanged frame is run but not drawn.</summary>
    public static (int run, int drawn) FrameCounts => (framesRun, framesDrawn);

    static int framesRun, framesDrawn;

    /// <summary>Samples per pixel of the open window's frames (0: no multisampling).</summary>
    public static int MsaaSamples => multisampling?.Samples ?? 0;

    static Multisampling? multisampling;

    /// <summary>Whether the frame that ran last was drawn (read it in the next frame's <see cref="WindowOptions.BeforeFrame"/>).</summary>
    public static bool LastFrameDrawn { get; private set; }

    /// <summary>Opens the window and runs frames until it is closed, a quit is requested or <see cref="WindowOptions.Frames"/> have run. Returns the number of frames run.</summary>
    public static int Run(WindowOptions options)
    {
        if (!DisplayAvailable(out var reason)) throw new InvalidOperationException(reason);
        quitRequested = false;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(MinWidth, options.Width), Math.Max(MinHeight, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            // A busy X server now and then refuses a window that it gives a moment later; a failed open leaves
            // nothing behind, so it is asked once more before giving up.
            Debug.LogWarning("The window could not be opened; trying once more");
            Thread.Sleep(250);
            Raylib.InitWindow(Math.Max(MinWidth, options.Width), Math.Max(MinHeight, options.Height), options.Title);
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        }
        framesRun = framesDrawn = 0;
        LastFrameDrawn = false;
        var msaa = multisampling = new Multisampling();
        try
        {
            options.Opened?.Invoke();
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(0); // paced here, drawn or not
            msaa.Choose(options.Msaa);
            if (!PointerEventHook.Install())
                Debug.LogWarning($"Clicks shorter than a frame may be missed: the pointer event hook is off ({PointerEventHook.Unavailable})");
            DrawPasses.Register(WorldPass);
            Fade.Reset();
            SceneManager.transition = Fade;
            var input = new RaylibInput();
            Raylib.PollInputEvents();
            var pace = new FramePace(options.FrameCap);
            var look = new FrameHash();
            ulong shown = 0;
            bool saved = false, haveShown = false, focused = Raylib.IsWindowFocused();
            long lastDrawn = 0;
            while (!Raylib.WindowShouldClose() && !quitRequested && !Application.QuitRequested)
            {
                float real = pace.BeginFrame();
                input.Poll();
                KeepMinimumSize();
                bool resized = Raylib.IsWindowResized();
                if (input.WasKeyPressed(KeyCode.F11)) Raylib.ToggleBorderlessWindowed();
                bool f12 = input.WasKeyPressed(KeyCode.F12);
                options.BeforeFrame?.Invoke();
                Input.Update(options.Input ?? input);
                if (options.Input is not null) input.MarkRead(); // the keyboard's F11 and F12 are spent too
                float delta = options.FixedFrameTime > 0 ? options.FixedFrameTime : real;
                bool fading = Fade.Active;
                Fade.Advance(delta);
                if (fading || Fade.Active) Input.Ignore(); // a press made during the fade reaches neither scene
                int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
                Screen.SetSize(w, h);
                Runtime.Frame(delta);
                framesRun++;
                bool last = options.Frames > 0 && framesRun >= options.Frames;
                string? snap = options.ScreenshotFolder is { } folder && f12 ? NextShot(folder) : null;

                bool nowFocused = Raylib.IsWindowFocused();
                bool draw = options.DrawUnchangedFrames || !haveShown || last || snap is not null || resized || nowFocused != focused
                    || UiFontAtlases.Substituted || (options.RefreshSeconds > 0 && pace.SecondsSince(lastDrawn) >= options.RefreshSeconds);
                focused = nowFocused;
                ulong now = Look(look, w, h);
                if (now != shown) draw = true;
                if (Raylib.IsWindowMinimized() && !last && snap is null) draw = false;
                LastFrameDrawn = draw;
                if (draw)
                {
                    UiFontAtlases.Substituted = false;
                    saved = DrawFrame(msaa, last ? options.ScreenshotPath : null, snap);
                    if (framesDrawn == 0) PaintWorkers.AllAtWork(); // the first frame is up: the start no longer needs the machine to itself
                    framesDrawn++;
                    shown = now;
                    haveShown = true;
                    lastDrawn = pace.FrameStart;
                }
                if (last)
                {
                    Raylib.PollInputEvents();
                    break;
                }
                pace.EndFrame();
                Raylib.PollInputEvents(); // after the wait, so the next frame reads the freshest input
            }
            // Closed or asked to quit: the frame to keep has not been drawn with a capture yet.
            if (!saved && options.ScreenshotPath is { } path) DrawFrame(msaa, path);
            Debug.Log($"Window: {framesRun} frames run, {framesDrawn} drawn");
        }
        finally
        {
            if (SceneManager.transition == Fade) SceneManager.transition = null;
            Fade.Reset();
            PointerEventHook.Uninstall();
            DrawPasses.Unregister(WorldPass);
            msaa.Release();
            multisampling = null;
            RaylibWorldCanvas.Unload();
            GpuTextures.UnloadAll();
            UiFontAtlases.UnloadAll();
            Raylib.CloseWindow();
        }
        return framesRun;
    }

    /// <summary>What the frame would show, as a hash: the window's size, the fade and every pass's drawing.</summary>
    static ulong Look(FrameHash hash, int width, int height)
    {
        hash.Reset();
        hash.Add(width);
        hash.Add(height);
        hash.Add(Fade.Alpha);
        if (Fade.Alpha >= 1f) return hash.Value; // all black, whatever is under it
        var passes = DrawPasses.All;
        for (int i = 0; i < passes.Count; i++)
        {
            try { passes[i].Hash(hash); }
            catch (Exception) { hash.Add(Interlocked.Increment(ref DrawPasses.unknownFrames)); } // drawing will report it
        }
        return hash.Value;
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
    static bool DrawFrame(Multisampling msaa, string? screenshotPath, string? snapshotPath = null)
    {
        Raylib.BeginDrawing();
        msaa.BeginFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // A frame that is saved shows every picture finished; any other leaves out one still being painted.
        GpuTextures.WaitForPictures = screenshotPath is not null || snapshotPath is not null;
        // Under the fade's full black nothing shows: the scene just loaded is first drawn a frame later, so its
        // building and its first drawing (pictures uploaded, letters rasterised) fall on different frames.
        if (Fade.Alpha >= 1f) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var passes = Fade.Alpha >= 1f ? Array.Empty<IDrawPass>() : DrawPasses.All;
        for (int i = 0; i < passes.Count; i++)
        {
            try { passes[i].Draw(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (Fade.Alpha > 0f && Fade.Alpha < 1f)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.DrawRectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), new Raylib_cs.Color(0, 0, 0, (int)MathF.Round(Fade.Alpha * 255f)));
            Rlgl.DrawRenderBatchActive();
        }
        msaa.EndFrame();
        bool saved = screenshotPath is not null && SaveScreen(screenshotPath);
        if (snapshotPath is not null) SaveSnapshot(snapshotPath);
        // Presented by hand rather than by EndDrawing, which would also wait, read input and take its own F12 screenshots.
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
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
