using Pool.Engine;

namespace Pool.Game.Shot;

/// <summary>The aim switch of a settings panel: a button that says how aiming works now and flips it when pressed.</summary>
public sealed class AimSwitch : Behaviour
{
    public Text? label;

    protected override void OnEnable() => Show();

    protected override void Start() => Show();

    public void Toggle()
    {
        AimSetting.Mode = AimSetting.Mode == AimMode.PointAtTarget ? AimMode.DragToTurn : AimMode.PointAtTarget;
        Show();
    }

    void Show()
    {
        if (label is not null) label.text = AimSetting.Words(AimSetting.Mode);
    }
}
