using Pool.Engine;

namespace Pool.Game.Shot;

/// <summary>
/// The small turns of the cue from the keyboard and the mouse wheel. Left turns the aim anticlockwise on
/// screen and Right clockwise, 0.1° a stroke (1° with Shift held), repeating while held; a wheel notch away
/// from the player turns it 0.25° anticlockwise, one towards the player as much clockwise.
/// </summary>
public sealed class FineAim
{
    public const float KeyStep = 0.1f;
    public const float ShiftKeyStep = 1f;
    public const float WheelStep = 0.25f;

    readonly KeyRepeat left = new(), right = new();

    /// <summary>This frame's turn in degrees, anticlockwise positive, read from the keys and the wheel.</summary>
    public float Turn(float realDelta)
    {
        int strokes = left.Strokes(Input.GetKeyDown(KeyCode.Left), Input.GetKey(KeyCode.Left), realDelta)
            - right.Strokes(Input.GetKeyDown(KeyCode.Right), Input.GetKey(KeyCode.Right), realDelta);
        // a quick Shift+arrow chord can start and end inside one frame: a Shift that went down this frame counts too
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)
            || Input.GetKeyDown(KeyCode.LeftShift) || Input.GetKeyDown(KeyCode.RightShift);
        return strokes * (shift ? ShiftKeyStep : KeyStep) + Input.mouseScrollDelta * WheelStep;
    }

    /// <summary>Forgets the held keys, while the cue may not be turned.</summary>
    public void Reset()
    {
        left.Reset();
        right.Reset();
    }
}
