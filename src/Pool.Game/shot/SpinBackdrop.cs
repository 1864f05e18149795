using Pool.Engine;

namespace Pool.Game.Shot;

/// <summary>The dimming backdrop behind the spin selector: a press beside the selector closes it, keeping the spin chosen.</summary>
public sealed class SpinBackdrop : Behaviour
{
    public SpinController? selector;

    protected override void OnPointerUp() => selector?.hideController();
}
