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

/// <summary>What an input back end reports once per frame.</summary>
public interface IInputSource
{
    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    Vector2 PointerPosition { get; }
    bool PointerHeld { get; }
    bool IsKeyHeld(KeyCode key);

    /// <summary>Mouse wheel notches turned since the last frame, positive away from the user.</summary>
    float ScrollDelta => 0f;
}

/// <summary>
/// Pointer and keys as the game sees them. The pointer is mouse button 0 (or the first touch);
/// the axes "Mouse X" and "Mouse Y" are the pointer's movement this frame, in tenths of a
/// 720-line reference pixel, "Mouse Y" positive upwards.
/// </summary>
public static class Input
{
    /// <summary>Axis units per reference pixel of pointer travel.</summary>
    public const float AxisUnitsPerPixel = 0.1f;

    static Vector2 position, lastPosition;
    static bool held, wasHeld;
    static readonly HashSet<KeyCode> keys = new(), lastKeys = new();
    static bool first = true;

    public static Vector2 mousePosition => position;
    public static Vector2 mouseDelta => position - lastPosition;

    /// <summary>Mouse wheel notches turned this frame, positive away from the user.</summary>
    public static float mouseScrollDelta { get; private set; }

    public static bool GetMouseButtonDown(int button) => button == 0 && held && !wasHeld;
    public static bool GetMouseButton(int button) => button == 0 && held;
    public static bool GetMouseButtonUp(int button) => button == 0 && !held && wasHeld;

    public static bool GetKey(KeyCode key) => keys.Contains(key);
    public static bool GetKeyDown(KeyCode key) => keys.Contains(key) && !lastKeys.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !keys.Contains(key) && lastKeys.Contains(key);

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

    static readonly KeyCode[] allKeys = Enum.GetValues<KeyCode>();

    /// <summary>Reads the back end's state for a new frame.</summary>
    public static void Update(IInputSource source)
    {
        lastPosition = first ? source.PointerPosition : position;
        position = source.PointerPosition;
        wasHeld = held;
        held = source.PointerHeld;
        lastKeys.Clear();
        lastKeys.UnionWith(keys);
        keys.Clear();
        foreach (var k in allKeys) if (k != KeyCode.None && source.IsKeyHeld(k)) keys.Add(k);
        mouseScrollDelta = source.ScrollDelta;
        first = false;
    }

    internal static void Reset()
    {
        position = lastPosition = Vector2.Zero;
        held = wasHeld = false;
        keys.Clear(); lastKeys.Clear();
        mouseScrollDelta = 0f;
        first = true;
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

/// <summary>Pointer and keys driven by a test script or the scripted player.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<KeyCode> held = new();
    float scroll;
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool IsKeyHeld(KeyCode key) => held.Contains(key);

    public void Press(Vector2 at) { PointerPosition = at; PointerHeld = true; }
    public void MoveTo(Vector2 at) => PointerPosition = at;
    public void Release() => PointerHeld = false;
    public void KeyDown(KeyCode k) => held.Add(k);
    public void KeyUp(KeyCode k) => held.Remove(k);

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
