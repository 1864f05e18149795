using Pool.Engine;
using Pool.Game.Tween;

namespace Pool.Tests.Tween;

/// <summary>
/// Base of the tween tests. Frames are 1/16 s so timers add up exactly in floats and a leg of
/// 1 s ends on frame 16, not somewhere around it.
/// </summary>
public abstract class TweenTest : EngineTest
{
    protected const float Step = 1f / 16f;

    protected TweenTest() => Host.FrameTime = Step;

    /// <summary>A fresh object outside any scene build: its components wake as they are added.</summary>
    protected static GameObject Obj(string name = "tweened") => new(name);

    /// <summary>Counts the completions a tween raises.</summary>
    protected static Func<int> CountCompletions(TweenBase tween)
    {
        int n = 0;
        tween.TweenCompleted += () => n++;
        return () => n;
    }

    /// <summary>Adds a tween of the named kind, 1 s long, with the given delay.</summary>
    protected static TweenBase AddTween(GameObject go, string kind, float delay = 0f)
    {
        void Timing(TweenBase t) { t.duration = 1f; t.delay = delay; }
        return kind switch
        {
            "value" => go.AddComponent<TweenValue>(Timing),
            "alpha" => go.AddComponent<TweenAlpha>(Timing),
            "color" => go.AddComponent<TweenColor>(Timing),
            "vector" => go.AddComponent<TweenVector>(Timing),
            "transform" => go.AddComponent<TweenTransforms>(t => { Timing(t); t.TweenTransformProperty = TransformTypes.LocalPosition; }),
            _ => throw new ArgumentException(kind),
        };
    }
}
