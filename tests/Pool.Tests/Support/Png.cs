using Pool.Engine;

namespace Pool.Tests;

/// <summary>Reads a PNG the game saved, for checks of what it drew.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly Color[] pixels;

    Png(int w, int h, Color[] px) { Width = w; Height = h; pixels = px; }

    public static Png Load(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        if (img.Width == 0) throw new InvalidDataException("not a readable PNG: " + path);
        try
        {
            var px = new Color[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    px[y * img.Width + x] = Color.FromBytes(c.R, c.G, c.B, c.A);
                }
            return new Png(img.Width, img.Height, px);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    public Color this[int x, int y] => pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>How many distinct colours (quantised to 5 bits a channel) the picture holds.</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        foreach (var c in pixels) set.Add((c.R8 >> 3) << 10 | (c.G8 >> 3) << 5 | (c.B8 >> 3));
        return set.Count;
    }

    /// <summary>The share of pixels in a box that satisfy a test.</summary>
    public float Share(int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { all++; if (test(this[x, y])) hit++; }
        return all == 0 ? 0 : (float)hit / all;
    }
}
