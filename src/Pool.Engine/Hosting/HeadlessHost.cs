using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// The runtime without a window: fixed frame time, no drawing, no sound card, scripted pointer input.
/// Tests and the scripted soak runs drive scenes through it frame by frame.
/// </summary>
public sealed class HeadlessHost
{
    public ScriptedInput Pointer { get; }
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, int width = 1280, int height = 720)
        : this(new ScriptedInput(), frameTime, width, height) { }

    /// <summary>A host whose pointer is driven by <paramref name="pointer"/> (a scripted player).</summary>
    public HeadlessHost(ScriptedInput pointer, float frameTime = 1f / 60f, int width = 1280, int height = 720)
    {
        Pointer = pointer;
        FrameTime = frameTime;
        Screen.SetSize(width, height);
    }

    /// <summary>Loads a scene and runs the frames that build it whole (its later parts too) and start it.</summary>
    public void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        do Frame(); while (SceneManager.IsBuilding);
        if (!SceneManager.HasLaterParts) return;
        while (SceneManager.HasLaterParts) Frame();
        Frame(); // the last part's behaviours start
    }

    public void Frame()
    {
        Input.Update(Pointer);
        Runtime.Frame(FrameTime);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Frames(n);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Presses at a screen point and runs a frame.</summary>
    public void PressAt(Vector2 screen) { Pointer.Press(screen); Frame(); }

    /// <summary>Moves the held pointer to a point in <paramref name="steps"/> frames.</summary>
    public void DragTo(Vector2 screen, int steps = 1)
    {
        var from = Pointer.PointerPosition;
        for (int i = 1; i <= steps; i++)
        {
            Pointer.MoveTo(Vector2.Lerp(from, screen, (float)i / steps));
            Frame();
        }
    }

    public void Release() { Pointer.Release(); Frame(); }

    /// <summary>A click: press, one frame held, release.</summary>
    public void Click(Vector2 screen)
    {
        PressAt(screen);
        Release();
    }

    /// <summary>
    /// A tap shorter than a frame: the press and its release both land before the next frame, which runs.
    /// That frame sees the press and then the release, as a window frame sees a touchpad tap.
    /// </summary>
    public void Tap(Vector2 screen) { Pointer.Tap(screen); Frame(); }

    /// <summary>A key stroke shorter than a frame: down and up again before the next frame, which runs.</summary>
    public void TapKey(KeyCode key) { Pointer.TapKey(key); Frame(); }

    /// <summary>Types <paramref name="text"/> and runs a frame, which reads it.</summary>
    public void Type(string text) { Pointer.Type(text); Frame(); }

    /// <summary>A key stroke: down for one frame, then up for one.</summary>
    public void PressKey(KeyCode key)
    {
        Pointer.KeyDown(key);
        Frame();
        Pointer.KeyUp(key);
        Frame();
    }
}
