using Pool.Engine;

namespace Pool.Game.Shot;

/// <summary>
/// Deactivates its object (and the objects in <see cref="alsoHide"/>) once its animator has played one of
/// the hiding states to the end, so a faded-out control takes no presses.
/// </summary>
public sealed class HideWhenFaded : Behaviour
{
    public string[] hidingStates = Array.Empty<string>();
    public GameObject[] alsoHide = Array.Empty<GameObject>();

    protected override void LateUpdate()
    {
        if (GetComponent<Animator>() is not { } a || a.normalizedTime < 1f || !hidingStates.Contains(a.GetCurrentStateName())) return;
        foreach (var o in alsoHide) o?.SetActive(false);
        gameObject.SetActive(false);
    }
}
