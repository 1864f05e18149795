using System.Numerics;

namespace Pool.Engine;

/// <summary>The keys of one property of one object, found from the animator's object by <see cref="path"/>.</summary>
public sealed class AnimationTrack
{
    readonly List<AnimationKey> keys = new();

    /// <summary>Path of the target below the animator's object ("Panel/Text"); empty for the object itself.</summary>
    public string path { get; }
    public AnimatedProperty property { get; }
    public IReadOnlyList<AnimationKey> Keys => keys;

    public AnimationTrack(string path, AnimatedProperty property)
    {
        this.path = path;
        this.property = property;
    }

    /// <summary>Adds a key, keeping the keys in time order; a key at the time of an existing one replaces it.</summary>
    public void AddKey(AnimationKey key)
    {
        int i = keys.FindIndex(k => k.time >= key.time);
        if (i < 0) keys.Add(key);
        else if (keys[i].time == key.time) keys[i] = key;
        else keys.Insert(i, key);
    }

    /// <summary>The value at <paramref name="time"/>; before the first key and after the last the track holds.</summary>
    public Vector4 Sample(float time)
    {
        if (keys.Count == 0) return Vector4.Zero;
        if (time <= keys[0].time) return keys[0].value;
        var last = keys[^1];
        if (time >= last.time) return last.value;
        int i = 1;
        while (keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.time - a.time;
        float s = span > 0f ? (time - a.time) / span : 1f;
        if (b.interpolation == KeyInterpolation.Smooth) s = MathUtil.SmoothStep01(s);
        return Vector4.Lerp(a.value, b.value, s);
    }
}
