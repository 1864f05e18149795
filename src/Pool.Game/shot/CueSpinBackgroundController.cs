using Pool.Engine;

namespace Pool.Game.Shot;

/// <summary>Switches the dimming backdrop's box collider on and off.</summary>
public sealed class CueSpinBackgroundController : Behaviour
{
    public BoxCollider? coll;

    protected override void Start() => coll = GetComponent<BoxCollider>();

    public void enableCollider() { if (coll is not null) coll.enabled = true; }
    public void disableCollider() { if (coll is not null) coll.enabled = false; }
}
