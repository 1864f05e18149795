namespace Pool.Engine;

/// <summary>
/// Draws the world through the main camera: clears to its background colour, then draws every visible
/// renderer back to front: larger z first, then lower sorting order first, then older first.
/// </summary>
public sealed class WorldDrawPass : IDrawPass
{
    struct Item
    {
        public float Z;
        public int Order;
        public long Serial;
        public Renderer Renderer;
    }

    static int BackToFront(Item a, Item b)
    {
        int c = b.Z.CompareTo(a.Z);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    }

    // Cached: sorting with a comparer object would wrap it in a new delegate every call.
    static readonly Comparison<Item> backToFront = BackToFront;

    readonly IWorldCanvas canvas;
    Item[] items = new Item[256];
    readonly List<Renderer> sorted = new(256);

    internal WorldDrawPass(IWorldCanvas canvas) => this.canvas = canvas;

    public int Order => 0;

    public void Draw() => Draw(canvas);

    void IDrawPass.Hash(FrameHash hash) => Draw((hashing ??= new HashingWorldCanvas()).Into(hash));

    HashingWorldCanvas? hashing;

    void Draw(IWorldCanvas canvas)
    {
        var cam = Camera.main;
        if (cam is null)
        {
            canvas.Begin(new WorldView(0, 0, -10, 5f * Screen.aspect, 5f), Color.black);
            canvas.End();
            return;
        }
        var list = CollectSorted();
        canvas.Begin(cam.View, cam.backgroundColor);
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Draw(canvas); }
            catch (Exception e) { Debug.LogException(e); }
        }
        canvas.End();
    }

    /// <summary>The visible renderers in drawing order. The list is reused by the next call.</summary>
    internal IReadOnlyList<Renderer> CollectSorted()
    {
        var live = Renderer.Live;
        if (items.Length < live.Count) items = new Item[Math.Max(live.Count, items.Length * 2)];
        int n = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (!r.isVisible) continue;
            items[n++] = new Item { Z = r.DrawDepth, Order = r.sortingOrder, Serial = r.serial, Renderer = r };
        }
        items.AsSpan(0, n).Sort(backToFront);
        sorted.Clear();
        for (int i = 0; i < n; i++)
        {
            sorted.Add(items[i].Renderer);
            items[i].Renderer = null!;
        }
        return sorted;
    }
}
