using System.Diagnostics;
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests;

/// <summary>
/// The real game in a window on the X server, driven by real pointer and key events (xdotool). Every
/// step is paced by the game's own frames: F12 makes the game save the frame it draws, and a step
/// waits until that file appears, so the game has seen whatever was sent before it.
/// </summary>
public sealed class XSession : IDisposable
{
    readonly Process game;
    readonly string shots;
    readonly string keep;
    readonly string log;
    readonly string display;
    string window = "";
    int taken;

    /// <summary>How long any one step may take before the test gives up (a failure limit, not a measurement).</summary>
    static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(90);

    /// <summary>Where the labelled screenshots of the session are kept for a person to look at.</summary>
    public string ScreenshotFolder => keep;

    public static string? Unavailable =>
        Display.Unavailable ?? (Display.FindOnPath("xdotool") is null ? "xdotool is not installed (apt-get install xdotool)" : null);

    public XSession(string dataDir, string keepFolder, params string[] args)
    {
        display = Display.Name;
        shots = Path.Combine(dataDir, "screenshots");
        log = Path.Combine(dataDir, "game.log");
        keep = keepFolder;
        Directory.CreateDirectory(keep);
        taken = Directory.Exists(shots) ? Directory.GetFiles(shots, "screenshot-*.png").Length : 0;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pool.dll"));
        foreach (var a in args.Concat(new[] { "--data-dir", dataDir })) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment[Pool.Program.NetworkVariable] = "online"; // a test machine may have no network; the game must not stop at its dialog
        game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        FindWindow();
    }

    void FindWindow()
    {
        var until = DateTime.UtcNow + StepLimit;
        while (DateTime.UtcNow < until)
        {
            if (game.HasExited) throw new InvalidOperationException($"the game exited with {game.ExitCode} before its window opened");
            var (code, output) = Xdo("search", "--name", "^" + Pool.Game.GameInfo.Name + "$");
            if (code == 0 && output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() is { } id)
            {
                window = id.Trim();
                Xdo("windowfocus", window);
                Xdo("mousemove", "--window", window, "640", "360");
                Snap(); // the first frame is on screen
                return;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the game's window did not appear");
    }

    /// <summary>Makes the game save its next frame, waits for it and returns it; with a label, keeps a copy.</summary>
    public Texture2D Snap(string? label = null)
    {
        Xdo("keydown", "F12");
        string file = WaitForShot();
        Xdo("keyup", "F12");
        if (label is not null) File.Copy(file, Path.Combine(keep, label + ".png"), overwrite: true);
        return ImageFiles.Load(file) ?? throw new InvalidOperationException("unreadable screenshot " + file);
    }

    string WaitForShot()
    {
        string next = Path.Combine(shots, $"screenshot-{taken + 1:0000}.png");
        var until = DateTime.UtcNow + StepLimit;
        while (!File.Exists(next))
        {
            if (game.HasExited) throw new InvalidOperationException($"the game exited with {game.ExitCode}");
            if (DateTime.UtcNow > until)
            {
                File.Copy(log, Path.Combine(keep, "failed-game.log"), overwrite: true);
                throw new TimeoutException($"the game did not save a frame (its log is in {keep})");
            }
            Thread.Sleep(15);
        }
        taken++;
        return next;
    }

    /// <summary>Takes frames until <paramref name="ready"/> holds for one; fails after <paramref name="maxFrames"/> looks.</summary>
    public Texture2D WaitFor(Func<Texture2D, bool> ready, string what, int maxFrames = 150, string? label = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var shot = Snap();
            if (ready(shot))
            {
                if (label is not null) File.Copy(Path.Combine(shots, $"screenshot-{taken:0000}.png"), Path.Combine(keep, label + ".png"), overwrite: true);
                return shot;
            }
        }
        string last = Path.Combine(keep, "failed-" + string.Concat(what.Select(c => char.IsLetterOrDigit(c) ? c : '-')) + ".png");
        File.Copy(Path.Combine(shots, $"screenshot-{taken:0000}.png"), last, overwrite: true);
        throw new Xunit.Sdk.XunitException($"never saw {what} in {maxFrames} frames (the last is {last})");
    }

    /// <summary>Where the log ends now: a later wait can look only at what comes after it.</summary>
    public int Mark() => LogText().Length;

    /// <summary>Takes frames until the game's log holds, after <paramref name="since"/>, a line containing <paramref name="text"/>.</summary>
    public void WaitForLog(string text, int since = 0, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (LogSince(since).Contains(text, StringComparison.Ordinal)) return;
            Snap();
        }
        throw new Xunit.Sdk.XunitException($"the log never said \"{text}\" in {maxFrames} frames");
    }

    public string LogSince(int since)
    {
        var all = LogText();
        return since < all.Length ? all[since..] : "";
    }

    public string LogText() => ReadLog(log);

    /// <summary>Where the log in <paramref name="dataDir"/> ends now, before a session is started on it.</summary>
    public static int MarkOf(string dataDir) => ReadLog(Path.Combine(dataDir, "game.log")).Length;

    static string ReadLog(string log)
    {
        try
        {
            using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++) Snap();
    }

    /// <summary>A click at a window pixel: press, a frame held, release, a frame after.</summary>
    public void Click(Vector2 at)
    {
        Move(at);
        Snap();
        Xdo("mousedown", "1");
        Snap();
        Xdo("mouseup", "1");
        Snap();
    }

    /// <summary>
    /// A quick click at a window pixel, as a touchpad tap or a hurried player makes it: the pointer is moved there
    /// and a frame drawn, then <c>xdotool click 1</c> presses and releases at once (no hold: both usually land
    /// between two of the game's frames), then a frame is drawn so the game has seen it.
    /// </summary>
    public void Tap(Vector2 at)
    {
        Move(at);
        Snap();
        Xdo("click", "1");
        Snap();
    }

    /// <summary>A quick key stroke (<c>xdotool key</c>: down and up at once), then a frame drawn so the game has seen it.</summary>
    public void TapKey(string key)
    {
        Xdo("key", key);
        Snap();
    }

    /// <summary>Holds a key down (a modifier, say) from the next frame on, until <see cref="KeyUp"/>.</summary>
    public void KeyDown(string key)
    {
        Xdo("keydown", key);
        Snap();
    }

    public void KeyUp(string key)
    {
        Xdo("keyup", key);
        Snap();
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive away from the player: X button 4), then draws a frame.</summary>
    public void Wheel(int notches)
    {
        for (int i = 0; i < Math.Abs(notches); i++) Xdo("click", notches > 0 ? "4" : "5");
        Snap();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12, int holdFrames = 1)
    {
        Move(from);
        Snap();
        Xdo("mousedown", "1");
        Snap();
        for (int i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, (float)i / steps));
            Snap();
        }
        Frames(holdFrames);
        Xdo("mouseup", "1");
        Snap();
    }

    /// <summary>A key stroke: down until the game has drawn a frame with it, then up.</summary>
    public void Key(string key)
    {
        Xdo("keydown", key);
        Snap();
        Xdo("keyup", key);
        Snap();
    }

    /// <summary>Asks the X server to resize the game's window (as a player dragging its border does), then draws a frame.</summary>
    public Texture2D ResizeWindow(int width, int height)
    {
        Xdo("windowsize", window, width.ToString(), height.ToString());
        Snap();
        return Snap();
    }

    void Move(Vector2 at) => Xdo("mousemove", "--window", window, ((int)MathF.Round(at.X)).ToString(), ((int)MathF.Round(at.Y)).ToString());

    (int code, string output) Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    public bool HasExited => game.HasExited;

    public void Dispose()
    {
        if (!game.HasExited)
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        game.Dispose();
    }
}
