using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>
/// The end-of-clip hook of a screen's animation: each time <see cref="animator"/> finishes playing
/// <see cref="state"/>, it calls <see cref="method"/> on <see cref="target"/> (by name, so templates
/// keep pointing at their own clones) and runs <see cref="onEnd"/>.
/// </summary>
public sealed class AnimationEndCall : Behaviour
{
    public Animator? animator;
    public string state = "";
    public Behaviour? target;
    public string method = "";
    public UiEvent onEnd = new();

    bool fired;
    float last;

    protected override void LateUpdate()
    {
        if (animator is null || !animator.IsInState(state))
        {
            fired = false;
            last = 0f;
            return;
        }
        float t = animator.normalizedTime;
        if (t < last) fired = false; // the state was entered again
        last = t;
        if (fired || t < 1f) return;
        fired = true;
        if (target is not null && method.Length > 0) target.Invoke(method, 0f);
        onEnd.Invoke();
    }
}
