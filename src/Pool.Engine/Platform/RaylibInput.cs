using System.Numerics;
using Raylib_cs;

namespace Pool.Engine;

/// <summary>
/// The window's pointer and keyboard: mouse button 0 or the first touch, positions in render pixels.
/// <see cref="Poll"/> takes, once per frame, what raylib gathered since the last frame: its press and release
/// state of the pointer and of every key, its queue of key presses (which holds a key that went down and up
/// again between two frames), and the pointer's own press and release events from <see cref="PointerEventHook"/>
/// (raylib keeps no queue for the mouse, so a click whose press and release arrive between two frames shows
/// in neither its held nor its pressed state).
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    static readonly KeyboardKey[] map = BuildMap();
    static readonly Dictionary<int, KeyCode> byRaylib = BuildReverse();
    static readonly KeyCode[] allKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    readonly bool[] keyPressed = new bool[map.Length], keyReleased = new bool[map.Length];
    readonly System.Text.StringBuilder typed = new();
    bool pressed, released;

    public Vector2 PointerPosition
    {
        get
        {
            var p = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            // Mouse positions are in window units; the game works in render pixels (they differ on high-DPI screens).
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            if (sw <= 0 || sh <= 0) return p;
            return new Vector2(p.X * Raylib.GetRenderWidth() / sw, p.Y * Raylib.GetRenderHeight() / sh);
        }
    }

    public bool PointerHeld => Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
    public bool PointerPressed => pressed;
    public bool PointerReleased => released;

    public bool IsKeyHeld(KeyCode key)
    {
        var k = Map(key);
        return k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    }

    public bool WasKeyPressed(KeyCode key) => (uint)key < (uint)keyPressed.Length && keyPressed[(int)key];
    public bool WasKeyReleased(KeyCode key) => (uint)key < (uint)keyReleased.Length && keyReleased[(int)key];

    /// <summary>
    /// Adds what happened since raylib last polled its events (at the end of the previous frame) to this frame's
    /// presses and releases. Call once per frame before the frame reads the source; what it gathers stays until
    /// <see cref="MarkRead"/>.
    /// </summary>
    public void Poll()
    {
        // Raylib maps the first touch onto mouse button 0 in these.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pressed = true;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) released = true;
        var (hookPressed, hookReleased) = PointerEventHook.Take();
        pressed |= hookPressed;
        released |= hookReleased;

        // The key queue holds every press since the last poll, a stroke that was over before this frame too.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (byRaylib.TryGetValue(k, out var code)) keyPressed[(int)code] = true;
        // Typed characters have a queue of their own: code points as the keyboard layout made them.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        foreach (var code in allKeys)
        {
            var k = map[(int)code];
            if (k == KeyboardKey.Null) continue;
            if (Raylib.IsKeyPressed(k)) keyPressed[(int)code] = true;
            if (Raylib.IsKeyReleased(k)) keyReleased[(int)code] = true;
            // Pressed since the last poll and up again now: it was released in between as well.
            if (keyPressed[(int)code] && !Raylib.IsKeyDown(k)) keyReleased[(int)code] = true;
        }
    }

    public void MarkRead()
    {
        pressed = released = false;
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        typed.Clear();
    }

    public string TypedText => typed.Length == 0 ? "" : typed.ToString();

    public float ScrollDelta => Raylib.GetMouseWheelMove();

    internal static KeyboardKey Map(KeyCode key) => (uint)key < (uint)map.Length ? map[(int)key] : KeyboardKey.Null;

    static Dictionary<int, KeyCode> BuildReverse()
    {
        var d = new Dictionary<int, KeyCode>();
        for (int i = 0; i < map.Length; i++)
            if (map[i] != KeyboardKey.Null) d[(int)map[i]] = (KeyCode)i;
        return d;
    }

    static KeyboardKey[] BuildMap()
    {
        var keys = Enum.GetValues<KeyCode>();
        var m = new KeyboardKey[keys.Max(k => (int)k) + 1];
        foreach (var k in keys)
        {
            m[(int)k] = k switch
            {
                KeyCode.Escape => KeyboardKey.Escape,
                KeyCode.Enter => KeyboardKey.Enter,
                KeyCode.Space => KeyboardKey.Space,
                KeyCode.Backspace => KeyboardKey.Backspace,
                KeyCode.Tab => KeyboardKey.Tab,
                KeyCode.Left => KeyboardKey.Left,
                KeyCode.Right => KeyboardKey.Right,
                KeyCode.Up => KeyboardKey.Up,
                KeyCode.Down => KeyboardKey.Down,
                KeyCode.LeftShift => KeyboardKey.LeftShift,
                KeyCode.RightShift => KeyboardKey.RightShift,
                >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (k - KeyCode.F1),
                >= KeyCode.A and <= KeyCode.Z => KeyboardKey.A + (k - KeyCode.A),
                >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => KeyboardKey.Zero + (k - KeyCode.Alpha0),
                _ => KeyboardKey.Null,
            };
        }
        return m;
    }
}
