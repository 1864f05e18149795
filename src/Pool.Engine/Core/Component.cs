using System.Numerics;

namespace Pool.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>Called when the component is created (after scene data is filled in during a scene build).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called once when the owning object's hierarchy activation changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    internal virtual void OnDestroyInternal() { }

    /// <summary>Hook for clones: reset runtime state that must not be copied from the template.</summary>
    internal virtual void ResetAfterClone() { }

    internal Vector3 Pos => transform.position;
}
