namespace Pool.Engine;

/// <summary>
/// A picture made in code: RGBA pixels, row 0 at the top. Back ends upload it on first use and again
/// whenever <see cref="Version"/> changes (after <see cref="Apply"/>).
/// <para>
/// A picture made with <see cref="Deferred"/> knows its size at once and is painted later: by a painting
/// worker after <see cref="PaintAhead"/>, or by whoever first reads its pixels (a test, a screenshot), who waits
/// for a worker already painting it. Whoever looks at the pixels always sees the finished picture. The window
/// never waits: it asks with <see cref="TryGetPixels"/>, which puts a picture not painted yet before every
/// other waiting for a worker, and leaves it out of the frame until it is there.
/// </para>
/// </summary>
public sealed class Texture2D
{
    const int Waiting = 0, Painting = 1, Painted = 2;

    byte[]? pixels;
    Func<byte[]>? paint;
    int state;
    readonly object? gate;

    public int width { get; }
    public int height { get; }
    public string name { get; set; }

    /// <summary>Pixels as R, G, B, A bytes, row-major, top row first; a deferred picture is painted (or waited for) here.</summary>
    public byte[] Pixels => Volatile.Read(ref state) == Painted ? pixels! : PaintNow();

    /// <summary>Smooth (bilinear) sampling; off for pixel-exact pictures.</summary>
    public bool Smooth { get; set; } = true;

    public int Version { get; private set; }

    /// <summary>False while a deferred picture waits to be painted or is being painted.</summary>
    public bool IsPainted => Volatile.Read(ref state) == Painted;

    public Texture2D(int width, int height, string name = "texture")
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
        state = Painted;
    }

    Texture2D(int width, int height, string name, Func<byte[]> paint)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        this.name = name;
        this.paint = paint;
        gate = new object();
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
    }

    /// <summary>
    /// A picture of this size painted later by <paramref name="paint"/>, which returns its pixels (width × height × 4
    /// bytes, RGBA; the array is taken over). It may run on a painting worker, so it must not touch the scene.
    /// </summary>
    public static Texture2D Deferred(int width, int height, string name, Func<byte[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D(width, height, name, paint);
    }

    /// <summary>Has a painting worker paint the picture now, unless it is painted or being painted already. Returns at once.</summary>
    public void PaintAhead()
    {
        if (Volatile.Read(ref state) == Waiting) PaintWorkers.Add(this);
    }

    /// <summary>
    /// Has a painting worker paint the picture before any other not asked for this way (a screen is showing it),
    /// unless it is painted or being painted already. Returns at once.
    /// </summary>
    public void PaintFirst()
    {
        if (Volatile.Read(ref state) == Waiting) PaintWorkers.AddFirst(this);
    }

    /// <summary>
    /// The pixels if the picture is painted; otherwise false at once, with the picture put first for the painting
    /// workers (<see cref="PaintFirst"/>). For a frame that must not wait: a later frame finds it finished.
    /// </summary>
    public bool TryGetPixels(out byte[] painted)
    {
        if (Volatile.Read(ref state) == Painted)
        {
            painted = pixels!;
            return true;
        }
        PaintFirst();
        painted = Array.Empty<byte>();
        return false;
    }

    /// <summary>Run by a painting worker: paints the picture unless someone else has taken it on.</summary>
    internal void PaintIfWaiting()
    {
        if (Interlocked.CompareExchange(ref state, Painting, Waiting) != Waiting) return;
        try { Paint(); }
        catch (Exception e) { Debug.LogError($"Painting {name} failed: {e}"); }
    }

    byte[] PaintNow()
    {
        if (Interlocked.CompareExchange(ref state, Painting, Waiting) == Waiting)
        {
            Paint();
            return pixels!;
        }
        lock (gate!)
            while (state != Painted) Monitor.Wait(gate);
        return pixels!;
    }

    /// <summary>Paints on this thread (the picture is ours), then lets anyone waiting for it go on. A failed painting leaves it blank.</summary>
    void Paint()
    {
        byte[]? made = null;
        try
        {
            made = paint!();
            if (made is null || made.Length != width * height * 4)
                throw new InvalidOperationException($"painting {name} gave {made?.Length ?? 0} bytes, not {width * height * 4} for {width}x{height}");
        }
        catch
        {
            made = new byte[width * height * 4];
            throw;
        }
        finally
        {
            lock (gate!)
            {
                pixels = made;
                paint = null;
                Volatile.Write(ref state, Painted);
                Monitor.PulseAll(gate);
            }
        }
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var p = Pixels;
        int i = (y * width + x) * 4;
        p[i] = c.R8; p[i + 1] = c.G8; p[i + 2] = c.B8; p[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var p = Pixels;
        int i = (y * width + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Marks the pixels changed so back ends upload them again.</summary>
    public void Apply() => Version++;
}
