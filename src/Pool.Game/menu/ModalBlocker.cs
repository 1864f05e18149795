using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>While its object shows (an overlay), the controls under <see cref="blocked"/> take no presses and no Enter.</summary>
public sealed class ModalBlocker : Behaviour
{
    public CanvasGroup? blocked;

    protected override void OnEnable()
    {
        if (blocked is not null) blocked.interactable = false;
    }

    protected override void OnDisable()
    {
        if (blocked is not null) blocked.interactable = true;
    }
}
