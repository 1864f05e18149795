namespace Pool.Engine;

/// <summary>
/// What Esc does while this object is showing: close a panel, step back a screen, pause a match.
/// When several are showing, the one on the topmost canvas runs (on one canvas, the one shown last).
/// </summary>
public sealed class BackAction : Behaviour
{
    public UiEvent onBack = new();

    internal int enableSerial;

    protected internal override void OnEnable() => UiKeys.Add(this);

    protected internal override void OnDisable() => UiKeys.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        onBack = onBack.Copy();
    }
}
