using Pool.Engine;

namespace Pool.Game.Tween;

/// <summary>Drives a group of tweens together, all at once in array order (it does not chain them).</summary>
public class TweenSequence : Behaviour
{
    /// <summary>A label for the scene author.</summary>
    public string? sequenceName;
    /// <summary>Begin every member on the first frame.</summary>
    public bool testSequenceOnStart;
    public TweenBase?[] tweenSequence = [];

    protected override void Start()
    {
        if (testSequenceOnStart) BeginSequence();
    }

    /// <summary>
    /// The member with the longest duration. Members no longer than a default tween (0.4 s) don't count:
    /// then a fresh default tween, on no object, comes back.
    /// </summary>
    public TweenBase GetLongestTween()
    {
        var longest = new TweenBase();
        foreach (var t in tweenSequence)
            if (t is not null && t.duration > longest.duration) longest = t;
        return longest;
    }

    public void BeginSequence() => ForEach(static t => t.Begin());
    public void StopSequence() => ForEach(static t => t.Stop());
    public void ResumeSequence() => ForEach(static t => t.Resume());
    public void ResetSequence() => ForEach(static t => t.Reset());

    /// <summary>Resets every member and lifts any pause. Members that are not playing stay idle.</summary>
    public void ResetAndPlaySequence()
    {
        ResetSequence();
        ResumeSequence();
    }

    void ForEach(Action<TweenBase> action)
    {
        foreach (var t in tweenSequence)
            if (t is not null) action(t);
    }
}
