namespace Pool.Engine;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;

    /// <summary>True once the object has been destroyed (or is about to be at the end of this frame).</summary>
    public bool IsDestroyed => destroyed || destroyPending;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.DestroyNow(obj);
    }

    /// <summary>Marks a root object (or the root of the object's hierarchy) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("not a scene object", nameof(obj)),
        };
        SceneManager.MarkPersistent(go.transform.root.gameObject);
    }

    /// <summary>Clones a template or a live object together with its children.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => Cloner.Clone(original, parent, null, null);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Cloner.Clone(original, parent, position, rotation);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Cloner.Clone(original.gameObject, parent, null, null);
        int index = original.gameObject.components.IndexOf(original);
        return (T)go.components[index];
    }

    /// <summary>True when the reference is set and the object is not destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && !obj.destroyed;
}
