namespace Pool.Game.Tween;

/// <summary>
/// An easing curve: keys joined by cubic Hermite segments. Before the first key it holds the first
/// value, after the last key the last value. The default eases in and out: 3t² − 2t³.
/// </summary>
public sealed class TweenCurve
{
    readonly TweenKey[] keys;

    /// <summary>Keys in any order; they are sorted by time.</summary>
    public TweenCurve(params TweenKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        this.keys = (TweenKey[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>(0, 0) to (1, 1) with flat ends.</summary>
    public static TweenCurve EaseInOut() => new(new TweenKey(0f, 0f), new TweenKey(1f, 1f));

    /// <summary>(0, 0) to (1, 1) at a constant slope.</summary>
    public static TweenCurve Linear() => new(new TweenKey(0f, 0f, 1f, 1f), new TweenKey(1f, 1f, 1f, 1f));

    public IReadOnlyList<TweenKey> Keys => keys;

    public float Evaluate(float t)
    {
        if (float.IsNaN(t)) return keys[0].value;
        if (t <= keys[0].time) return keys[0].value;
        var last = keys[^1];
        if (t >= last.time) return last.value;

        int i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;

        float s = (t - a.time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }
}
