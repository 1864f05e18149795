using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// Finds the object under the pointer by casting a ray from the camera into the table (+z) against
/// solid colliders, so a press on a ball, or on a control that has only a collider, lands on it.
/// Asked after the UI and before the drawn-object picker.
/// </summary>
public static class PhysicsPicker
{
    public const int Priority = 50;

    static readonly PickerSlot slot = new(Priority, Pick);

    internal static void Install() => slot.Ensure();

    /// <summary>The nearest object with a solid collider under a screen point, or null.</summary>
    public static GameObject? Pick(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam is null) return null;
        var origin = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        return Physics.Raycast(origin, Vector3.UnitZ, out var hit, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Ignore)
            ? hit.collider.gameObject
            : null;
    }
}
