namespace Pool.Engine;

/// <summary>A material: a colour and an optional texture.</summary>
public sealed class Material
{
    public Color color = Color.white;
    public Texture2D? mainTexture;
    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>
/// Base of everything drawn in the world. Drawn back to front by z, then by sorting order. The z is the
/// transform's, unless <see cref="layerDepth"/> puts the picture on another layer of the scene.
/// </summary>
public abstract class Renderer : Component
{
    public bool enabled = true;
    public int sortingOrder;
    public Material material = new();

    /// <summary>
    /// The depth this picture is drawn at among the others, when the object's own z means something else (where
    /// its data lies, say) and the picture belongs with another layer; null draws it at the transform's z.
    /// </summary>
    public float? layerDepth;

    /// <summary>Drawn this frame: enabled and on an active object.</summary>
    public bool isVisible => enabled && !destroyed && owner is { activeInHierarchy: true };

    // Every live renderer outside templates, so the world pass never walks the object tree.
    static readonly List<Renderer> live = new();
    static long nextSerial;
    internal int liveIndex = -1;

    /// <summary>Creation order: the last tie breaker when drawing (older first).</summary>
    internal long serial;

    static Renderer() => Runtime.Resetting += ForgetAll;

    internal static List<Renderer> Live => live;

    internal override void OnAttached()
    {
        if (owner is null || owner.isTemplate || liveIndex >= 0) return;
        serial = ++nextSerial;
        liveIndex = live.Count;
        live.Add(this);
    }

    internal override void OnDestroyInternal()
    {
        if (liveIndex < 0) return;
        int last = live.Count - 1;
        var moved = live[last];
        live[liveIndex] = moved;
        moved.liveIndex = liveIndex;
        live.RemoveAt(last);
        liveIndex = -1;
    }

    internal override void ResetAfterClone()
    {
        material = material.Clone();
        liveIndex = -1;
        serial = 0;
    }

    /// <summary>The depth the world pass sorts this renderer by; the transform's unless the picture is drawn elsewhere.</summary>
    internal virtual float DrawDepth => layerDepth ?? transform.position.Z;

    /// <summary>Emits this renderer's geometry in world units. Called by the world pass for visible renderers.</summary>
    internal virtual void Draw(IWorldCanvas canvas) { }

    /// <summary>True when a world point (x, y) lies on what this renderer draws; used to pick objects with the pointer.</summary>
    internal virtual bool Covers(System.Numerics.Vector2 world) => false;

    /// <summary>The point in this renderer's local x–y plane, corrected for the transform's scale.</summary>
    internal System.Numerics.Vector2 LocalPoint(System.Numerics.Vector2 world)
    {
        var t = transform;
        var local = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(world, t.position.Z) - t.position, System.Numerics.Quaternion.Inverse(t.rotation));
        return new System.Numerics.Vector2(local.X, local.Y);
    }

    static void ForgetAll()
    {
        foreach (var r in live) r.liveIndex = -1;
        live.Clear();
        nextSerial = 0;
    }
}
