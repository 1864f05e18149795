using System.Numerics;
using Raylib_cs;

namespace Pool.Engine;

/// <summary>The window's pointer and keyboard: mouse button 0 or the first touch, positions in render pixels.</summary>
internal sealed class RaylibInput : IInputSource
{
    static readonly KeyboardKey[] map = BuildMap();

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

    public bool IsKeyHeld(KeyCode key)
    {
        int i = (int)key;
        return (uint)i < (uint)map.Length && map[i] != KeyboardKey.Null && Raylib.IsKeyDown(map[i]);
    }

    public float ScrollDelta => Raylib.GetMouseWheelMove();

    internal static KeyboardKey Map(KeyCode key) => (uint)key < (uint)map.Length ? map[(int)key] : KeyboardKey.Null;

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
