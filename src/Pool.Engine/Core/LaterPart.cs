namespace Pool.Engine;

/// <summary>
/// A part of a scene built after the scene's first frame (see <see cref="SceneManager.BuildLater"/>), or at once
/// when something asks for it sooner: either way it is built once, the same as it would be with the scene.
/// </summary>
public sealed class LaterPart<T> where T : class
{
    readonly Func<T> build;
    readonly Action<T>? built;
    T? value;

    /// <param name="build">Builds the part.</param>
    /// <param name="built">Hands the part to what was waiting for it, right after it is built.</param>
    public LaterPart(Func<T> build, Action<T>? built = null)
    {
        this.build = build;
        this.built = built;
        SceneManager.BuildLater(() => _ = Value);
    }

    public bool IsBuilt => value is not null;

    /// <summary>The part, built now if it is not yet.</summary>
    public T Value
    {
        get
        {
            if (value is null)
                SceneManager.BuildPart(() =>
                {
                    value = build();
                    built?.Invoke(value);
                });
            return value!;
        }
    }
}
