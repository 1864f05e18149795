/*
 * Collects the engine's contact and trigger callbacks in lists, in order of arrival, for tests to
 * count and inspect after stepping. Nothing empties the lists, so a count covers everything since
 * the component was added.
 */
using Pool.Engine;

namespace Pool.Tests.Physics;

/// <summary>Keeps every contact and trigger event its object receives.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<Collision> enters = new();
    public readonly List<Collision> exits = new();
    public readonly List<Collider> triggerEnters = new();
    public readonly List<Collider> triggerExits = new();

    protected internal override void OnCollisionEnter(Collision collision) => enters.Add(collision);
    protected internal override void OnCollisionExit(Collision collision) => exits.Add(collision);
    protected internal override void OnTriggerEnter(Collider other) => triggerEnters.Add(other);
    protected internal override void OnTriggerExit(Collider other) => triggerExits.Add(other);
}
