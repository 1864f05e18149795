using System.Numerics;

namespace Pool.Engine;

/// <summary>A pointer picker that joins the runtime on first use, and again after every reset.</summary>
internal sealed class PickerSlot
{
    readonly int priority;
    readonly Func<Vector2, GameObject?> pick;
    bool installed;

    public PickerSlot(int priority, Func<Vector2, GameObject?> pick)
    {
        this.priority = priority;
        this.pick = pick;
        Runtime.Resetting += () => installed = false;
    }

    public void Ensure()
    {
        if (installed) return;
        installed = true;
        Runtime.AddPicker(priority, pick);
    }
}
