using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Shot;

/// <summary>Keeps its object upright in the world, whatever its parent does.</summary>
public sealed class lockHandRotation : Behaviour
{
    protected override void Update() => transform.rotation = Quaternion.Identity;
}
