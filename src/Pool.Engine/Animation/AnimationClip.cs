using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// A short animation made in code: keyed tracks over <see cref="length"/> seconds, built fluently, e.g.
/// <c>new AnimationClip("Pop", 0.4f).Scale(0f, Vector3.Zero).Scale(0.25f, new Vector3(1.2f)).Scale(0.4f, Vector3.One)</c>.
/// Every builder takes an optional <c>path</c> to a child ("Panel/Text") and the interpolation into the key.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationTrack> tracks = new();

    public string name { get; }
    /// <summary>Length in seconds.</summary>
    public float length { get; }
    /// <summary>Starts again from the beginning when it reaches its end.</summary>
    public bool loop { get; set; }
    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = Math.Max(0f, length);
        this.loop = loop;
    }

    public AnimationClip Position(float time, Vector3 value, string path = "", KeyInterpolation interpolation = KeyInterpolation.Linear)
        => Key(path, AnimatedProperty.LocalPosition, time, new Vector4(value, 0f), interpolation);

    public AnimationClip Scale(float time, Vector3 value, string path = "", KeyInterpolation interpolation = KeyInterpolation.Linear)
        => Key(path, AnimatedProperty.LocalScale, time, new Vector4(value, 0f), interpolation);

    /// <summary>Local Euler angle about z in degrees; keys are not wrapped, so 0 → 360 is a whole turn.</summary>
    public AnimationClip RotationZ(float time, float degrees, string path = "", KeyInterpolation interpolation = KeyInterpolation.Linear)
        => Key(path, AnimatedProperty.LocalEulerZ, time, new Vector4(degrees, 0f, 0f, 0f), interpolation);

    public AnimationClip Color(float time, Color value, string path = "", KeyInterpolation interpolation = KeyInterpolation.Linear)
        => Key(path, AnimatedProperty.Color, time, new Vector4(value.r, value.g, value.b, value.a), interpolation);

    public AnimationClip Alpha(float time, float alpha, string path = "", KeyInterpolation interpolation = KeyInterpolation.Linear)
        => Key(path, AnimatedProperty.Alpha, time, new Vector4(alpha, 0f, 0f, 0f), interpolation);

    AnimationClip Key(string path, AnimatedProperty property, float time, Vector4 value, KeyInterpolation interpolation)
    {
        var track = tracks.Find(t => t.path == path && t.property == property);
        if (track is null)
        {
            track = new AnimationTrack(path, property);
            tracks.Add(track);
        }
        track.AddKey(new AnimationKey(time, value, interpolation));
        return this;
    }

    /// <summary>Writes every track at <paramref name="time"/> to the targets below <paramref name="root"/>; missing targets are skipped.</summary>
    public void SampleOnto(Transform root, float time)
    {
        foreach (var track in tracks)
        {
            var target = track.path.Length == 0 ? root : root.Find(track.path);
            if (target is null) continue;
            Apply(target, track.property, track.Sample(time));
        }
    }

    static void Apply(Transform target, AnimatedProperty property, Vector4 v)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPosition:
                target.localPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.LocalScale:
                target.localScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.LocalEulerZ:
                var e = target.localEulerAngles;
                target.localEulerAngles = new Vector3(e.X, e.Y, v.X);
                break;
            case AnimatedProperty.Color:
                var c = new Color(v.X, v.Y, v.Z, v.W);
                if (target.GetComponent<Graphic>() is { } graphic) graphic.color = c;
                else if (target.GetComponent<Renderer>() is { } renderer) renderer.material.color = c;
                break;
            case AnimatedProperty.Alpha:
                if (target.GetComponent<CanvasGroup>() is { } group) group.alpha = v.X;
                else if (target.GetComponent<Graphic>() is { } g) g.color = g.color.WithAlpha(v.X);
                else if (target.GetComponent<Renderer>() is { } r) r.material.color = r.material.color.WithAlpha(v.X);
                break;
        }
    }
}
