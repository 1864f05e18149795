using System.Numerics;

namespace Pool.Engine;

/// <summary>A contact or trigger change gathered during a step, delivered after it.</summary>
internal readonly record struct ContactEvent(
    ContactEvent.Kind kind, Collider a, Collider b, Vector3 va, Vector3 vb, Vector3 point, Vector3 normal)
{
    internal enum Kind { Enter, Exit, TriggerEnter, TriggerExit }
}
