using Raylib_cs;

namespace Pool.Engine;

/// <summary>
/// Uploads code-made textures to the GPU on first use and again after they change, always on the main thread
/// (raylib is not thread-safe). A deferred picture that a painting worker has not finished yet is finished
/// here first: painted on the spot, or waited for when a worker is painting it, so every frame draws finished
/// pictures only.
/// </summary>
internal static class GpuTextures
{
    sealed class Entry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
    }

    static readonly Dictionary<Texture2D, Entry> cache = new(ReferenceEqualityComparer.Instance);

    public static unsafe Raylib_cs.Texture2D Get(Texture2D tex)
    {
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

    static void Filter(Texture2D tex, Raylib_cs.Texture2D gpu)
        => Raylib.SetTextureFilter(gpu, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);

    /// <summary>Frees every uploaded texture (window shutdown).</summary>
    public static void UnloadAll()
    {
        foreach (var e in cache.Values) Raylib.UnloadTexture(e.Gpu);
        cache.Clear();
    }
}
