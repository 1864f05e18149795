using Pool.Engine;

namespace Pool.Game.Shot;

/// <summary>What a press and drag on the table does to the cue.</summary>
public enum AimMode
{
    /// <summary>The cue turns by how far the pointer travels around the cue ball.</summary>
    DragToTurn = 0,

    /// <summary>The aim points from the cue ball at the pointer, wherever it is pressed and dragged.</summary>
    PointAtTarget = 1,
}

/// <summary>The player's choice of aiming, kept in the prefs store like the music and sound switches.</summary>
public static class AimSetting
{
    /// <summary>The prefs key: 0 (or absent) drags to turn, 1 points at the target.</summary>
    public const string Key = "Dev_AimMode";

    public static AimMode Mode
    {
        get => PlayerPrefs.GetInt(Key) == (int)AimMode.PointAtTarget ? AimMode.PointAtTarget : AimMode.DragToTurn;
        set => PlayerPrefs.SetInt(Key, (int)value);
    }

    /// <summary>The switch's words for a mode.</summary>
    public static string Words(AimMode mode) => mode == AimMode.PointAtTarget ? "Aim: Point at target" : "Aim: Drag to turn";
}
