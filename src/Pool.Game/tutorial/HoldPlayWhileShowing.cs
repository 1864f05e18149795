using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Tutorial;

/// <summary>
/// Keeps the cue still while an overlay (an instruction page, the result panel) covers the table: a press
/// on the overlay's buttons must not turn the cue or count as the player's first drag.
/// </summary>
public sealed class HoldPlayWhileShowing : Behaviour
{
    public GameObject[] overlays = Array.Empty<GameObject>();
    public bool holding;

    bool AnyShowing() => overlays.Any(o => o is { activeInHierarchy: true });

    protected override void Start() => Hold();

    protected override void Update() => Hold();

    void Hold()
    {
        var gm = GameManager.Instance;
        if (AnyShowing())
        {
            gm.GiveTouchControls = false;
            holding = true;
        }
        else if (holding)
        {
            gm.GiveTouchControls = true;
            holding = false;
        }
    }
}
