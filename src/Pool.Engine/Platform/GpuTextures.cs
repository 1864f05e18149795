using Raylib_cs;

namespace Pool.Engine;

/// <summary>
/// Uploads code-made textures to the GPU on first use and again after they change, always on the main thread
/// (raylib is not thread-safe). A deferred picture that is not painted yet is never waited for here: it is put
/// first for the painting workers and left out of the frame (drawn as a clear texel), and the frame it is
/// finished in draws it (the frame's hash counts whether a picture is painted). A frame saved as a
/// screenshot is the exception (<see cref="WaitForPictures"/>): it shows every picture finished.
/// </summary>
internal static class GpuTextures
{
    sealed class Entry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
    }

    static readonly Dictionary<Texture2D, Entry> cache = new(ReferenceEqualityComparer.Instance);
    static Raylib_cs.Texture2D? clear;

    /// <summary>While set, a picture not painted yet is painted (or waited for) before it is drawn: for a frame that is saved.</summary>
    public static bool WaitForPictures { get; set; }

    public static unsafe Raylib_cs.Texture2D Get(Texture2D tex)
    {
        if (!tex.IsPainted && !WaitForPictures && !tex.TryGetPixels(out _)) return Clear();
        if (cache.TryGetValue(tex, out var e))
        {
            if (e.Version == tex.Version) return e.Gpu;
            fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(e.Gpu, p);
            e.Version = tex.Version;
            Filter(tex, e.Gpu);
            return e.Gpu;
        }
        Raylib_cs.Texture2D gpu;
        var pixels = tex.Pixels; // a deferred picture is finished by now
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = tex.width,
                Height = tex.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        Filter(tex, gpu);
        cache[tex] = new Entry { Gpu = gpu, Version = tex.Version };
        return gpu;
    }

    /// <summary>One clear texel, drawn in place of a picture still being painted.</summary>
    static unsafe Raylib_cs.Texture2D Clear()
    {
        if (clear is { } made) return made;
        uint texel = 0;
        var img = new Raylib_cs.Image { Data = &texel, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var gpu = Raylib.LoadTextureFromImage(img);
        clear = gpu;
        return gpu;
    }

    static void Filter(Texture2D tex, Raylib_cs.Texture2D gpu)
        => Raylib.SetTextureFilter(gpu, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);

    /// <summary>Frees every uploaded texture (window shutdown).</summary>
    public static void UnloadAll()
    {
        foreach (var e in cache.Values) Raylib.UnloadTexture(e.Gpu);
        cache.Clear();
        if (clear is { } c) Raylib.UnloadTexture(c);
        clear = null;
    }
}
