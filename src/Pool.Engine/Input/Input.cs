using System.Numerics;

namespace Pool.Engine;

/// <summary>Keys the game reads.</summary>
public enum KeyCode
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftShift, RightShift,
}

/// <summary>
/// What an input back end reports once per frame: where the pointer is and what is held now, and which
/// presses and releases happened since the last frame read it. A press and its release can both fall
/// between two frames (a touchpad tap, a quick key stroke): the source reports both, and the held state
/// alone would never show them.
/// </summary>
public interface IInputSource
{
    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Whether the pointer (mouse button 0 or a touch) is held down now.</summary>
    bool PointerHeld { get; }

    /// <summary>A press of the pointer began since the last frame read this source (it may have ended again since).</summary>
    bool PointerPressed { get; }

    /// <summary>A press of the pointer ended since the last frame read this source.</summary>
    bool PointerReleased { get; }

    bool IsKeyHeld(KeyCode key);

    /// <summary>Mouse wheel notches turned since the last frame, positive away from the user.</summary>
    float ScrollDelta => 0f;

    /// <summary>The characters typed since the last frame read this source, in order (as the keyboard layout makes them).</summary>
    string TypedText => "";

    /// <summary>The key went down since the last frame read this source (it may be up again already).</summary>
    bool WasKeyPressed(KeyCode key);

    /// <summary>The key came up since the last frame read this source.</summary>
    bool WasKeyReleased(KeyCode key);

    /// <summary>Called once a frame has read the source: the presses and releases reported so far are spent.</summary>
    void MarkRead();
}

/// <summary>
/// Pointer and keys as the game sees them. The pointer is mouse button 0 (or the first touch);
/// the axes "Mouse X" and "Mouse Y" are the pointer's movement this frame, in tenths of a
/// 720-line reference pixel, "Mouse Y" positive upwards.
/// </summary>
/// <remarks>
/// Presses and releases come from the source's own press and release reports, not from comparing the held
/// state between frames, so a press and release that both fell between two frames is still one click: the
/// frame sees <see cref="GetMouseButtonDown"/> and <see cref="GetMouseButtonUp"/> together, and the pointer
/// handlers run press first, then release (see <see cref="PointerEvents"/>). The same holds for every key.
/// A frame's input can be <see cref="Ignore">ignored</see> (while a scene changes): then a press that is still
/// held stays hidden from the game until it is released, so it never acts on whatever shows next.
/// </remarks>
public static class Input
{
    /// <summary>Axis units per reference pixel of pointer travel.</summary>
    public const float AxisUnitsPerPixel = 0.1f;

    static Vector2 position, lastPosition;
    static readonly Track pointer = new();
    static readonly KeyCode[] allKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    static readonly Track[] keys = BuildKeys();
    static bool first = true;

    public static Vector2 mousePosition => position;
    public static Vector2 mouseDelta => position - lastPosition;

    /// <summary>Mouse wheel notches turned this frame, positive away from the user.</summary>
    public static float mouseScrollDelta { get; private set; }

    /// <summary>The characters typed this frame, in order (empty when none, or when the frame's input is ignored).</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>A press began this frame (it may have ended in the same frame: then <see cref="GetMouseButtonUp"/> holds too).</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && pointer.down;

    /// <summary>The pointer is held at the end of this frame.</summary>
    public static bool GetMouseButton(int button) => button == 0 && pointer.held;

    /// <summary>A press ended this frame and the pointer is up now.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && pointer.up && !pointer.held;

    public static bool GetKey(KeyCode key) => KeyTrack(key)?.held == true;

    /// <summary>The key went down this frame (a tap inside one frame counts: <see cref="GetKeyUp"/> then holds too).</summary>
    public static bool GetKeyDown(KeyCode key) => KeyTrack(key)?.down == true;

    /// <summary>The key came up this frame and is up now.</summary>
    public static bool GetKeyUp(KeyCode key) => KeyTrack(key) is { up: true, held: false };

    /// <summary>This frame's pointer presses (true) and releases (false) in the order they happened: at most three (release, press, release).</summary>
    public static IReadOnlyList<bool> PointerEvents => pointer.events;

    /// <summary>Whether this frame's input was ignored (<see cref="Ignore"/>).</summary>
    public static bool ignoredThisFrame { get; private set; }

    /// <summary>A press of the pointer is held that the game does not see (it was made while input was ignored).</summary>
    public static bool pointerHidden => pointer.hidden;

    public static float GetAxis(string axis)
    {
        float perPixel = AxisUnitsPerPixel * (Screen.height > 0 ? 720f / Screen.height : 1f);
        return axis switch
        {
            "Mouse X" => mouseDelta.X * perPixel,
            "Mouse Y" => -mouseDelta.Y * perPixel,
            _ => 0f,
        };
    }

    /// <summary>Reads the back end's state for a new frame, then tells it the frame has read it.</summary>
    public static void Update(IInputSource source)
    {
        lastPosition = first ? source.PointerPosition : position;
        position = source.PointerPosition;
        pointer.Step(source.PointerPressed, source.PointerReleased, source.PointerHeld);
        foreach (var k in allKeys) keys[(int)k].Step(source.WasKeyPressed(k), source.WasKeyReleased(k), source.IsKeyHeld(k));
        ignoredThisFrame = false;
        mouseScrollDelta = source.ScrollDelta;
        inputString = source.TypedText;
        first = false;
        source.MarkRead();
    }

    /// <summary>
    /// Makes this frame's presses and releases reach nothing: the game sees the pointer and every key up, and
    /// a press still held stays hidden until it is released (its release is not reported either). Used while
    /// a scene changes, so a press made over one scene never acts on the next one.
    /// </summary>
    public static void Ignore()
    {
        pointer.Ignore();
        foreach (var k in allKeys) keys[(int)k].Ignore();
        inputString = "";
        ignoredThisFrame = true;
    }

    internal static void Reset()
    {
        position = lastPosition = Vector2.Zero;
        pointer.Clear();
        foreach (var t in keys) t.Clear();
        ignoredThisFrame = false;
        mouseScrollDelta = 0f;
        inputString = "";
        first = true;
    }

    static Track? KeyTrack(KeyCode key) => key != KeyCode.None && (uint)key < (uint)keys.Length ? keys[(int)key] : null;

    static Track[] BuildKeys()
    {
        var t = new Track[allKeys.Max(k => (int)k) + 1];
        for (int i = 0; i < t.Length; i++) t[i] = new Track();
        return t;
    }

    /// <summary>One pointer or key: what the device did and what the game sees.</summary>
    sealed class Track
    {
        /// <summary>Held on the device at the end of the last frame.</summary>
        bool rawHeld;
        /// <summary>As the game sees it.</summary>
        public bool held, down, up;
        /// <summary>Held on the device, kept from the game until released.</summary>
        public bool hidden;
        public readonly List<bool> events = new(3);

        /// <summary>
        /// Turns the frame's reports into the shortest run of presses and releases that leads from the last
        /// frame's held state to this one's and holds every press and release reported: a tap is press then
        /// release, a release and a new press is release then press. A change of the held state with no report
        /// still counts, so presses and releases always pair.
        /// </summary>
        public void Step(bool pressed, bool released, bool nowHeld)
        {
            events.Clear();
            down = up = false;
            bool s = rawHeld;
            if (s && (released || pressed || !nowHeld)) { Edge(false); s = false; released = false; }
            if (!s && (pressed || nowHeld)) { Edge(true); s = true; }
            if (s && (released || !nowHeld)) { Edge(false); s = false; }
            if (!s && nowHeld) Edge(true);
            rawHeld = nowHeld;
        }

        void Edge(bool press)
        {
            if (press)
            {
                held = down = true;
                events.Add(true);
            }
            else if (hidden) hidden = false; // the end of a press the game never saw
            else if (held)
            {
                held = false;
                up = true;
                events.Add(false);
            }
        }

        public void Ignore()
        {
            events.Clear();
            down = up = held = false;
            hidden = rawHeld;
        }

        public void Clear()
        {
            rawHeld = held = down = up = hidden = false;
            events.Clear();
        }
    }
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float aspect => height == 0 ? 1f : (float)width / height;

    /// <summary>Raised when the window's size changes.</summary>
    public static event Action? Resized;

    public static void SetSize(int w, int h)
    {
        if (w == width && h == height) return;
        width = w;
        height = h;
        Resized?.Invoke();
    }
}

/// <summary>
/// Pointer and keys driven by a test script or the scripted player. <see cref="Press"/> and <see cref="Release"/>
/// take effect on the next frame; <see cref="Tap"/> and <see cref="TapKey"/> are a press and its release both
/// before the next frame, as a touchpad tap or a quick key stroke arrives between two window frames.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<KeyCode> held = new(), pressedKeys = new(), releasedKeys = new();
    bool pointerHeld, pressed, released;
    float scroll;
    string typed = "";

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld
    {
        get => pointerHeld;
        set
        {
            if (value == pointerHeld) return;
            if (value) pressed = true;
            else released = true;
            pointerHeld = value;
        }
    }

    public bool PointerPressed => pressed;
    public bool PointerReleased => released;
    public bool IsKeyHeld(KeyCode key) => held.Contains(key);
    public bool WasKeyPressed(KeyCode key) => pressedKeys.Contains(key);
    public bool WasKeyReleased(KeyCode key) => releasedKeys.Contains(key);

    public void MarkRead()
    {
        pressed = released = false;
        pressedKeys.Clear();
        releasedKeys.Clear();
        typed = "";
    }

    /// <summary>Types <paramref name="text"/>: the next frame reads its characters, once.</summary>
    public void Type(string text) => typed += text;

    public string TypedText => typed;

    public void Press(Vector2 at) { PointerPosition = at; PointerHeld = true; }
    public void MoveTo(Vector2 at) => PointerPosition = at;
    public void Release() => PointerHeld = false;

    /// <summary>A press at <paramref name="at"/> and its release, both before the next frame reads the pointer.</summary>
    public void Tap(Vector2 at)
    {
        PointerPosition = at;
        Release();
        pressed = released = true;
    }

    public void KeyDown(KeyCode k) { if (held.Add(k)) pressedKeys.Add(k); }
    public void KeyUp(KeyCode k) { if (held.Remove(k)) releasedKeys.Add(k); }

    /// <summary>A key stroke down and up again before the next frame reads the keys.</summary>
    public void TapKey(KeyCode k)
    {
        KeyUp(k);
        pressedKeys.Add(k);
        releasedKeys.Add(k);
    }

    /// <summary>Turns the wheel by <paramref name="notches"/> (positive away from the user); the next frame reads them, once.</summary>
    public void Scroll(float notches) => scroll += notches;

    public float ScrollDelta
    {
        get
        {
            float s = scroll;
            scroll = 0f;
            return s;
        }
    }
}
