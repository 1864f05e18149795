namespace Pool.Engine;

/// <summary>One stage of drawing a frame (the world, then the UI). Only window back ends run passes.</summary>
public interface IDrawPass
{
    /// <summary>Lower orders draw first: the world uses 0, the UI 100, overlays above that.</summary>
    int Order { get; }
    void Draw();

    /// <summary>
    /// Folds everything <see cref="Draw"/> would put on screen into <paramref name="hash"/>, drawing nothing: equal
    /// hashes mean an equal picture. A pass that cannot tell adds something new every time, so it is always drawn.
    /// </summary>
    internal void Hash(FrameHash hash) => hash.Add(Interlocked.Increment(ref DrawPasses.unknownFrames));
}

/// <summary>The passes a window back end runs every frame, between begin and end of drawing.</summary>
public static class DrawPasses
{
    static readonly List<IDrawPass> passes = new();
    internal static long unknownFrames;

    public static IReadOnlyList<IDrawPass> All => passes;

    public static void Register(IDrawPass pass)
    {
        if (passes.Contains(pass)) return;
        passes.Add(pass);
        passes.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public static void Unregister(IDrawPass pass) => passes.Remove(pass);

    public static void Clear() => passes.Clear();
}
