/*
 * Holds surface settings that the contact filter reads from both colliders of a touching pair and
 * merges through Combine, once for friction and once for bounciness.
 */
namespace Pool.Engine;

/// <summary>Surface properties of a collider: friction and bounciness.</summary>
public sealed class PhysicMaterial
{
    /// <summary>Used by colliders that have no material.</summary>
    internal static readonly PhysicMaterial Default = new("Default");

    public string name;
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial(string name = "Material") => this.name = name;

    /// <summary>
    /// The higher enum value picks the rule, so the enum's declaration order matters: Average with
    /// Multiply multiplies, and 0.6 with 0.5 gives 0.3. The result is not clamped here; the contact
    /// filter does that.
    /// </summary>
    internal static float Combine(float a, float b, PhysicMaterialCombine ma, PhysicMaterialCombine mb)
    {
        return (PhysicMaterialCombine)Math.Max((int)ma, (int)mb) switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => 0.5f * (a + b),
        };
    }

    public override string ToString() => name;
}
