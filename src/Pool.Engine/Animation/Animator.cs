namespace Pool.Engine;

/// <summary>
/// Plays code-made clips on its object and its children through named states. Triggers move it
/// between states; a one-shot clip may go on to a next state when it ends, else it holds its last frame.
/// Each frame it advances the current state by its clock × <see cref="speed"/> and samples the clip;
/// entering a state samples its first frame at once. When its object is inactive it does nothing;
/// when the object becomes active again it starts over from the default state (or from a state
/// played while it was inactive). Triggers and bools survive that.
/// </summary>
public sealed class Animator : Behaviour
{
    // Not readonly: a clone gets copies of its own (see ResetAfterClone).
    Dictionary<string, AnimatorState> states = new();
    List<string> stateOrder = new();
    List<AnimatorTransition> transitions = new();
    HashSet<string> triggers = new();
    Dictionary<string, bool> bools = new();
    AnimatorState? current;
    string? playWhenEnabled;
    float stateTime;
    bool everEnabled;

    /// <summary>The state entered first; the first state added when not set.</summary>
    public string? defaultState;
    /// <summary>Multiplies the clock; 0 holds the current frame.</summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>Time into the current state as a fraction of its clip's length; it goes on past 1 (1.5 = half way through a second loop, or half a clip after a one-shot ended).</summary>
    public float normalizedTime => current is null ? 0f : current.Clip.length > 0f ? stateTime / current.Clip.length : 1f;

    /// <summary>Adds a state. <paramref name="next"/>: where a clip that does not loop goes when it ends.</summary>
    public void AddState(string name, AnimationClip clip, string? next = null)
    {
        if (!states.ContainsKey(name)) stateOrder.Add(name);
        states[name] = new AnimatorState(name, clip, next);
    }

    /// <summary>When <paramref name="trigger"/> is set, go to <paramref name="toState"/>, from <paramref name="fromState"/> only, or from any state when null.</summary>
    public void AddTrigger(string trigger, string toState, string? fromState = null)
        => transitions.Add(new AnimatorTransition(trigger, toState, fromState));

    /// <summary>Sets a trigger. The next update consumes it if a transition from the current state uses it; otherwise it stays set.</summary>
    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state at once and samples its first frame (on an inactive object: when it becomes active).</summary>
    public void Play(string state)
    {
        if (!states.ContainsKey(state)) { Debug.LogWarning($"Animator on {gameObject.name} has no state '{state}'"); return; }
        if (isActiveAndEnabled) Enter(state);
        else playWhenEnabled = state;
    }

    /// <summary>Name of the current state, or "" before one is entered.</summary>
    public string GetCurrentStateName() => current?.Name ?? "";

    public bool IsInState(string name) => current is not null && current.Name == name;

    protected internal override void OnEnable()
    {
        if (playWhenEnabled is { } s)
        {
            playWhenEnabled = null;
            Enter(s);
        }
        else if (everEnabled || current is null) EnterDefault();
        everEnabled = true;
    }

    protected internal override void Update()
    {
        if (current is null && !EnterDefault()) return;
        if (TakeTransition()) return;

        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        stateTime = Math.Max(0f, stateTime + dt * speed);
        var clip = current!.Clip;
        if (stateTime >= clip.length && !clip.loop && current.Next is { } next && states.ContainsKey(next))
        {
            Enter(next);
            return;
        }
        Sample();
    }

    bool EnterDefault()
    {
        string? name = defaultState ?? (stateOrder.Count > 0 ? stateOrder[0] : null);
        if (name is null || !states.ContainsKey(name)) return false;
        Enter(name);
        return true;
    }

    bool TakeTransition()
    {
        foreach (var t in transitions)
        {
            if (!triggers.Contains(t.Trigger)) continue;
            if (t.FromState is not null && t.FromState != current!.Name) continue;
            if (!states.ContainsKey(t.ToState)) continue;
            triggers.Remove(t.Trigger);
            Enter(t.ToState);
            return true;
        }
        return false;
    }

    void Enter(string name)
    {
        current = states[name];
        stateTime = 0f;
        Sample();
    }

    void Sample()
    {
        var clip = current!.Clip;
        float t = clip.loop && clip.length > 0f ? stateTime % clip.length : Math.Min(stateTime, clip.length);
        clip.SampleOnto(transform, t);
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        states = new Dictionary<string, AnimatorState>(states);
        stateOrder = new List<string>(stateOrder);
        transitions = new List<AnimatorTransition>(transitions);
        triggers = new HashSet<string>(triggers);
        bools = new Dictionary<string, bool>(bools);
        current = null;
        playWhenEnabled = null;
        stateTime = 0f;
        everEnabled = false;
    }
}
