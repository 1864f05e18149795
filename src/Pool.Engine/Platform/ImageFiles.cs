using Raylib_cs;

namespace Pool.Engine;

/// <summary>Reads picture files back into code-side textures (screenshots, checked by tests), and writes them. Needs no window.</summary>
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

    /// <summary>Writes <paramref name="picture"/> as a PNG (under a temporary name first, so nobody reads half a file).</summary>
    public static unsafe bool SavePng(Texture2D picture, string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // as the window does: no line for every file written
        var img = Raylib.GenImageColor(picture.width, picture.height, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            picture.Pixels.CopyTo(new Span<byte>(img.Data, picture.Pixels.Length));
            string temp = path + ".partial.png";
            if (!Raylib.ExportImage(img, temp)) return false;
            File.Move(temp, path, overwrite: true);
            return true;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
