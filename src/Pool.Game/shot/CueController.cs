using Pool.Engine;

namespace Pool.Game.Shot;

/// <summary>
/// The cue ball's shot controller: aiming, the strike and the turn cycle. So far it carries the one
/// fact the balls read: whether this device plays the local cue (always so on one device).
/// </summary>
public sealed class CueController : Behaviour
{
    /// <summary>This device strikes the cue ball and judges the shots.</summary>
    public bool isServer = true;

    protected override void Awake() => Pool.Game.State.GameManager.Instance.cueController = this;
}
