namespace Pool.Engine;

/// <summary>How the friction or bounciness of two touching materials is combined. When the two ask for
/// different rules, the later one in this list wins.</summary>
public enum PhysicMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}
