namespace Pool.Engine;

/// <summary>A material: a colour and an optional texture.</summary>
public sealed class Material
{
    public Color color = Color.white;
    public Texture2D? mainTexture;
    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>Base of everything drawn in the world. Drawn back to front by z, then by sorting order.</summary>
public abstract class Renderer : Component
{
    public bool enabled = true;
    public int sortingOrder;
    public Material material = new();

    /// <summary>Drawn this frame: enabled and on an active object.</summary>
    public bool isVisible => enabled && !destroyed && owner is { activeInHierarchy: true };

    internal override void ResetAfterClone() => material = material.Clone();
}
