/*
 * Keeps an object's pose relative to its parent and works out the world pose on each read by
 * recursing up the parent chain, so moving a parent moves everything below it with no update pass.
 * World setters go the other way, converting the value into the parent's space before storing it.
 * Each change of pose or parent takes a new stamp, which lets caches elsewhere detect a stale
 * world pose. SetParent keeps the parent link, the child lists and the scene's root list in step.
 */
using System.Numerics;

namespace Pool.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    /// <summary>
    /// Null marks a root, which is listed in its scene's roots instead of in a parent's children.
    /// </summary>
    internal Transform? parentT;
    internal readonly List<Transform> children = new();

    /// <summary>
    /// Shared by all transforms, so stamps from different objects can be compared.
    /// </summary>
    static long stampCounter;
    long stamp;

    /// <summary>Marks this transform changed: a new stamp, larger than every stamp handed out before.</summary>
    void Touch() => stamp = ++stampCounter;

    /// <summary>
    /// Changes whenever this transform or any of its parents moved, turned, scaled or was re-parented
    /// (the newest stamp along the chain), so a cache of the world pose can tell when it is stale.
    /// </summary>
    internal long ChainStamp
    {
        get
        {
            long s = stamp;
            // With own stamp 5 and a parent's 9 the result is 9; moving this transform next stamps
            // it 10 or higher, so the result still changes.
            for (var p = parentT; p is not null; p = p.parentT) if (p.stamp > s) s = p.stamp;
            return s;
        }
    }

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT is not null) t = t.parentT;
            return t;
        }
    }

    public Vector3 localPosition { get => localPos; set { localPos = value; Touch(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Touch(); } }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRot);
        set { localRot = MathUtil.FromEuler(value); Touch(); }
    }

    public Vector3 position
    {
        get => parentT is null ? localPos : parentT.TransformPoint(localPos);
        set { localPos = parentT is null ? value : parentT.InverseTransformPoint(value); Touch(); }
    }

    public Quaternion rotation
    {
        get => parentT is null ? localRot : Quaternion.Normalize(MatchMath.Multiply(parentT.rotation, localRot));
        set { localRot = parentT is null ? Quaternion.Normalize(value) : Quaternion.Normalize(MatchMath.Multiply(Quaternion.Inverse(parentT.rotation), value)); Touch(); }
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Scale in the world, ignoring any skew from rotated parents.</summary>
    public Vector3 lossyScale => parentT is null ? localScl : parentT.lossyScale * localScl;

    public Vector3 right => MatchMath.Rotate(Vector3.UnitX, rotation);
    public Vector3 up => MatchMath.Rotate(Vector3.UnitY, rotation);
    public Vector3 forward => MatchMath.Rotate(Vector3.UnitZ, rotation);

    /// <summary>
    /// Scales, then turns, then moves: under an unrotated transform at x = 10 with scale 2, local x
    /// = 1 becomes 12.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => position + MatchMath.Rotate(local * lossyScale, rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse order: x = 12 gives (12 - 10) / 2 = 1.
        var s = lossyScale;
        var v = MatchMath.Rotate(world - position, Quaternion.Inverse(rotation));
        return new Vector3(SafeDiv(v.X, s.X), SafeDiv(v.Y, s.Y), SafeDiv(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 dir) => MatchMath.Rotate(dir, rotation);

    /// <summary>
    /// An axis scaled to zero cannot be inverted; 0 keeps infinities and NaN out of the stored
    /// pose.
    /// </summary>
    static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Turns by Euler angles (degrees) about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees)
    {
        // The new turn is the right-hand factor, where the rotation getter puts the child's
        // rotation, so it acts in the object's own axes.
        localRot = Quaternion.Normalize(MatchMath.Multiply(localRot, MathUtil.FromEuler(eulerDegrees)));
        Touch();
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        // Runs before anything is changed, so a refused parent leaves the hierarchy intact.
        for (var p = newParent; p is not null; p = p.parentT)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // Read while parentT is still the old parent, because these getters go through it.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        if (parentT is null) gameObject.scene?.roots.Remove(gameObject);
        else parentT.children.Remove(this);
        parentT = newParent;
        Touch();
        if (newParent is null) gameObject.scene?.AddRoot(gameObject);
        else
        {
            newParent.children.Add(this);
            if (newParent.gameObject.scene != gameObject.scene) gameObject.MoveToScene(newParent.gameObject.scene);
        }
        if (worldPositionStays)
        {
            // These setters convert through parentT, so they must follow its change.
            position = wp; rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 is stored as 0.5.
            localScl = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            Touch();
        }
        gameObject.RefreshActive(wasActive);
    }

    public int GetSiblingIndex() => parentT is null ? (gameObject.scene?.roots.IndexOf(gameObject) ?? 0) : parentT.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = parentT?.children;
        // Roots have no parent list, so their order is left alone.
        if (list is null) return;
        list.Remove(this);
        // The count is taken after the removal: with three children it is 2, so int.MaxValue is
        // clamped to 2 and lands last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a descendant by a path such as "Panel/Text".</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first match in sibling order wins and there is no backtracking: with two
            // children named "Panel", only the first is searched for "Text".
            foreach (var c in t!.children) if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    internal void CopyLocalFrom(Transform other)
    {
        // The parent is not copied, so the world poses differ if the parents' do.
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        Touch();
    }
}
