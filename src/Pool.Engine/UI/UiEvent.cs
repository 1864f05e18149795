namespace Pool.Engine;

/// <summary>
/// A list of parameterless listeners (a button's click). Listeners come in two kinds: the ones bound when the
/// widget was built, as part of the scene's data (<see cref="AddPersistentListener"/>), and the ones a component
/// adds while the game runs (<see cref="AddListener"/>). Bound ones run first, each kind in the order added.
/// A throwing listener is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> persistent = new();
    readonly List<Action> listeners = new();

    /// <summary>Every listener, bound and run-time.</summary>
    public int listenerCount => persistent.Count + listeners.Count;

    /// <summary>The listeners bound by the scene's data.</summary>
    public int persistentListenerCount => persistent.Count;

    /// <summary>Binds a listener as part of the widget's data: <see cref="RemoveAllListeners"/> leaves it in place.</summary>
    public void AddPersistentListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        persistent.Add(listener);
    }

    /// <summary>Unbinds a listener bound with <see cref="AddPersistentListener"/>.</summary>
    public void RemovePersistentListener(Action listener) => persistent.Remove(listener);

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes a run-time listener.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes every run-time listener; the ones bound by the scene's data stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (persistent.Count == 0 && listeners.Count == 0) return;
        var all = new Action[persistent.Count + listeners.Count];
        persistent.CopyTo(all);
        listeners.CopyTo(all, persistent.Count);
        foreach (var l in all)
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>A separate event with the same listeners of both kinds (a cloned widget starts with its template's).</summary>
    internal UiEvent Copy()
    {
        var e = new UiEvent();
        e.persistent.AddRange(persistent);
        e.listeners.AddRange(listeners);
        return e;
    }
}
