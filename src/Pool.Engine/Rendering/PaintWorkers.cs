namespace Pool.Engine;

/// <summary>
/// A few background threads that paint deferred pictures below the main thread's priority, so the frames keep
/// their pace. The smallest picture waiting goes first (in the order asked for among equals): small ones are
/// quick and most panels are made of them, while one large picture (a table) can take a worker a good while.
/// A picture the main thread needs before its turn comes is painted by the main thread itself
/// (<see cref="Texture2D.Pixels"/>); the worker then finds it taken and moves on.
/// </summary>
internal static class PaintWorkers
{
    /// <summary>At most four, and always a core or two left for the main thread and the rest of the machine.</summary>
    public static readonly int Count = Math.Clamp(Environment.ProcessorCount - 2, 1, 4);

    static readonly PriorityQueue<Texture2D, (long pixels, long order)> queue = new();
    static readonly SemaphoreSlim waiting = new(0);
    static long asked;
    static int started;

    public static void Add(Texture2D texture)
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
            for (int i = 0; i < Count; i++)
                new Thread(Work) { IsBackground = true, Name = "painter " + (i + 1), Priority = ThreadPriority.BelowNormal }.Start();
        lock (queue) queue.Enqueue(texture, ((long)texture.width * texture.height, asked++));
        waiting.Release();
    }

    static void Work()
    {
        while (true)
        {
            waiting.Wait();
            Texture2D next;
            lock (queue) next = queue.Dequeue();
            next.PaintIfWaiting();
        }
    }
}
