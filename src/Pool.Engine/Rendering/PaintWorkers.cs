namespace Pool.Engine;

/// <summary>
/// A few background threads that paint deferred pictures below the main thread's priority, so the frames keep
/// their pace. A picture a screen is showing and does not have yet (<see cref="Texture2D.PaintFirst"/>) goes
/// before every other, in the order asked for. Of the rest, the smallest waiting goes first (in the order asked
/// for among equals): small ones are quick and most panels are made of them. A large picture (a table) can take
/// a worker a good while, so only half the workers take one at a time: the others are always free for what a
/// screen asks for next, and never queue it behind a table.
/// Until the window has drawn its first frame one worker paints alone:
/// opening the window, building the first scene and drawing it have the machine to themselves, and the start
/// is not slowed by painting pictures nobody is looking at yet.
/// </summary>
internal static class PaintWorkers
{
    /// <summary>
    /// At most four, and a core or two left for the main thread and the rest of the machine; never fewer than two,
    /// so one is free while the other paints a large picture.
    /// </summary>
    public static readonly int Count = Math.Clamp(Environment.ProcessorCount - 2, 2, 4);

    /// <summary>Pictures of this many pixels or more count as large.</summary>
    public const long LargePixels = 1 << 20;

    /// <summary>Workers that may paint a large picture at once.</summary>
    public static readonly int LargeAtOnce = Count / 2;

    static readonly Queue<Texture2D> first = new();
    static readonly PriorityQueue<Texture2D, (long pixels, long order)> small = new(), large = new();
    static readonly object gate = new();
    static long asked;
    static int started, allStarted, largeBusy;

    public static void Add(Texture2D texture)
    {
        Start();
        long pixels = (long)texture.width * texture.height;
        lock (gate)
        {
            (pixels >= LargePixels ? large : small).Enqueue(texture, (pixels, asked++));
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Puts the picture before every other; it may be in the other queues too, and is painted once all the same.</summary>
    public static void AddFirst(Texture2D texture)
    {
        Start();
        lock (gate)
        {
            first.Enqueue(texture);
            Monitor.Pulse(gate);
        }
    }

    static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 0) StartWorker(1);
    }

    /// <summary>Sets every worker painting (the first frame is up); the first call starts them, later ones do nothing.</summary>
    public static void AllAtWork()
    {
        Start();
        if (Interlocked.Exchange(ref allStarted, 1) == 0)
            for (int i = 2; i <= Count; i++) StartWorker(i);
    }

    static void StartWorker(int number)
        => new Thread(Work) { IsBackground = true, Name = "painter " + number, Priority = ThreadPriority.BelowNormal }.Start();

    static void Work()
    {
        while (true)
        {
            Texture2D next;
            bool isLarge;
            lock (gate)
            {
                while (!TryTake(out next, out isLarge)) Monitor.Wait(gate);
                if (isLarge) largeBusy++;
            }
            try { next.PaintIfWaiting(); }
            finally
            {
                if (isLarge)
                    lock (gate)
                    {
                        largeBusy--;
                        Monitor.Pulse(gate); // a large picture left waiting may go now
                    }
            }
        }
    }

    /// <summary>The next picture to paint, under the gate: what a screen waits for, else the smallest, else a large one while few are being painted.</summary>
    static bool TryTake(out Texture2D next, out bool isLarge)
    {
        isLarge = false;
        while (first.TryDequeue(out next!))
        {
            if (next.IsPainted) continue;
            isLarge = (long)next.width * next.height >= LargePixels;
            return true;
        }
        if (small.TryDequeue(out next!, out _)) return true;
        if (largeBusy < LargeAtOnce && large.TryDequeue(out next!, out _))
        {
            isLarge = true;
            return true;
        }
        return false;
    }
}
