/*
 * Duplicates a live object or a template, with its children and components, into a scene. Clone
 * has CopyObject build the new tree while one map records each source object, transform and
 * component with its copy. Remap needs that map complete before it can redirect fields, so it runs
 * after the whole tree exists. Activation is computed after parenting, and the components are
 * announced to the runtime last.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Pool.Engine;

/// <summary>
/// Copies an object hierarchy: every component is copied field by field; references to objects and
/// components inside the copied hierarchy are pointed at their copies, references outside stay;
/// arrays and lists are copied so clones never share them with the template.
/// </summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection. It runs no constructor, and
    /// reference fields still point at the source's objects until Remap has run.
    /// </summary>
    static readonly MethodInfo memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Runtime.BeginDeferredWake();
        GameObject copy;
        try
        {
            var scene = parent?.gameObject.scene ?? SceneManager.SceneForNewObjects;
            copy = CopyObject(original, scene, map);
            copy.MoveToScene(copy.scene);
            copy.name = original.name + "(Clone)";
            if (parent is not null) copy.transform.SetParent(parent, false);
            if (position is { } p) copy.transform.position = p;
            if (rotation is { } r) copy.transform.rotation = r;
            foreach (var pair in map)
                if (pair.Value is Component c && c is not Transform) Remap(c, map);
            // ComputeActive reads the parent's cached flag, so this follows SetParent. OnAttached
            // and the runtime below then see final flags and remapped fields.
            Activate(copy);
            foreach (var pair in map)
                if (pair.Value is Component c) { c.OnAttached(); if (c is Behaviour b) Runtime.OnBehaviourAdded(b); }
        }
        finally { Runtime.EndDeferredWake(); }
        return copy;
    }

    static void Activate(GameObject go)
    {
        go.activeInHierarchyCache = go.ComputeActive();
        foreach (var child in go.transform.children) Activate(child.gameObject);
    }

    static GameObject CopyObject(GameObject src, Scene? scene, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.name, scene, false) { tag = src.tag, layer = src.layer, activeSelfFlag = src.activeSelfFlag };
        dst.transform.CopyLocalFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = (Component)memberwise.Invoke(c, null)!;
            cc.owner = dst;
            cc.destroyed = false;
            cc.destroyPending = false;
            // The memberwise copy carried over the source's lifecycle state. A Behaviour clears
            // awoken and started here and sets registryIndex back to -1, so the copy goes through
            // its own lifecycle.
            cc.ResetAfterClone();
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform.children)
        {
            // A null scene keeps the child out of the scene's root list; the MoveToScene call in
            // Clone sets its scene afterwards.
            var cc = CopyObject(child.gameObject, null, map);
            cc.transform.parentT = dst.transform;
            dst.transform.children.Add(cc.transform);
        }
        return dst;
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        if (fieldCache.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        // GetFields does not return private fields of base types, hence the walk with
        // DeclaredOnly. It stops at Component, so the owner set by CopyObject is left alone.
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
            foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!fi.FieldType.IsValueType && fi.FieldType != typeof(string) && !fi.IsInitOnly)
                    list.Add(fi);
        f = list.ToArray();
        fieldCache[t] = f;
        return f;
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(c.GetType()))
        {
            var v = fi.GetValue(c);
            if (v is null) continue;
            if (v is Delegate)
            {
                fi.SetValue(c, null); // event handlers belong to the original; a clone starts with none
                continue;
            }
            if (v is EngineObject eo)
            {
                // No entry means the target lies outside the copied tree, or is a destroyed
                // component that was skipped; the reference then stays as it is.
                if (map.TryGetValue(eo, out var mapped)) fi.SetValue(c, mapped);
            }
            else if (v is Array arr && arr.Rank == 1)
            {
                // For an array holding a copied child and an outside object, slot 0 gets the
                // child's copy and slot 1 keeps its reference.
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                fi.SetValue(c, copy);
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list)!;
                for (int i = 0; i < copy.Count; i++)
                    if (copy[i] is EngineObject e && map.TryGetValue(e, out var m)) copy[i] = m;
                fi.SetValue(c, copy);
            }
        }
    }
}
