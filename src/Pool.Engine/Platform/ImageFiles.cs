/*
 * Decodes a picture into raylib's native memory, copies the pixels into a managed texture, and
 * frees the native image even on failure.
 */
using Raylib_cs;

namespace Pool.Engine;

/// <summary>Reads picture files back into code-side textures (screenshots, checked by tests). Needs no window.</summary>
internal static class ImageFiles
{
    public static unsafe Texture2D? Load(string path)
    {
        if (!File.Exists(path)) return null;
        var img = Raylib.LoadImage(path);
        try
        {
            // A file raylib cannot decode comes back with zero size.
            if (img.Width <= 0 || img.Height <= 0) return null;
            // The copy below needs four bytes per pixel: 2x2 takes 16.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(img.Width, img.Height, Path.GetFileNameWithoutExtension(path));
            new ReadOnlySpan<byte>(img.Data, tex.Pixels.Length).CopyTo(tex.Pixels);
            return tex;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
