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

    /// <summary>
    /// Grip that only slow slip has: the friction of a contact is <see cref="dynamicFriction"/> plus this times
    /// e^(−<see cref="frictionFalloff"/> × slip), the slip being how fast the two surfaces slide over each other
    /// where they touch, as the contact begins. Polished balls grip each other several times harder when they
    /// barely slide than when they rub past fast. 0 for a friction that does not change with speed.
    /// </summary>
    public float slowFriction;

    /// <summary>How fast <see cref="slowFriction"/> fades with slip, per unit/s.</summary>
    public float frictionFalloff;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial(string name = "Material") => this.name = name;

    /// <summary>This material's friction at a slip of <paramref name="slip"/> units/s.</summary>
    internal float FrictionAt(float slip)
        => slowFriction == 0f ? dynamicFriction : dynamicFriction + slowFriction * MatchMath.Exp(-MathF.Max(0f, frictionFalloff) * slip);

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
