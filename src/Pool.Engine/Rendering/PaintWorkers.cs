using System.Collections.Concurrent;

namespace Pool.Engine;

/// <summary>
/// A few background threads that paint deferred pictures in the order they were asked for, below the main
/// thread's priority so the frames keep their pace. A picture the main thread needs before its turn comes is
/// painted by the main thread itself (<see cref="Texture2D.Pixels"/>); the worker then finds it taken and moves on.
/// </summary>
internal static class PaintWorkers
{
    /// <summary>At most four, and always a core or two left for the main thread and the rest of the machine.</summary>
    public static readonly int Count = Math.Clamp(Environment.ProcessorCount - 2, 1, 4);

    static readonly BlockingCollection<Texture2D> queue = new(new ConcurrentQueue<Texture2D>());
    static int started;

    public static void Add(Texture2D texture)
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
            for (int i = 0; i < Count; i++)
                new Thread(Work) { IsBackground = true, Name = "painter " + (i + 1), Priority = ThreadPriority.BelowNormal }.Start();
        queue.Add(texture);
    }

    static void Work()
    {
        foreach (var texture in queue.GetConsumingEnumerable()) texture.PaintIfWaiting();
    }
}
