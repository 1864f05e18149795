using System.Globalization;
using System.Numerics;
using System.Text;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// Where the front end's pictures are painted: none while a scene is built. Each one is a deferred texture
/// of its final size, handed at once to the painting workers, which paint it (or read it from the
/// <see cref="PaintCache"/>) off the main thread; the main thread only uploads the finished pixels when it
/// first draws the picture, and paints or waits for one it needs before a worker has got to it. Whatever
/// reads a picture (a draw, a test, a screenshot) sees it finished. A game run without a window
/// (<see cref="Application.isHeadless"/>) paints nothing ahead.
/// </summary>
public static class Easel
{
    /// <summary>
    /// A picture of <paramref name="width"/>×<paramref name="height"/> painted by <paramref name="paint"/> off the
    /// main thread. With <paramref name="keep"/> (text naming every input that changes its pixels) it is also kept
    /// on disk in the data folder: for paintings dear enough that reading them back is much quicker.
    /// </summary>
    public static Texture2D Picture(string name, int width, int height, Func<Texture2D> paint, string? keep = null)
    {
        var cache = keep is null ? null : PaintCache.In(Application.persistentDataPath);
        byte[] Paint()
        {
            var tex = paint();
            if (tex.width != width || tex.height != height)
                throw new InvalidOperationException($"{name} was painted at {tex.width}x{tex.height}, not {width}x{height}");
            return tex.Pixels;
        }
        var picture = Texture2D.Deferred(width, height, name, cache is null ? Paint : () => cache.Get(name, keep!, width, height, Paint));
        // Without a window nothing is drawn: a picture is painted only if something reads it.
        if (!Application.isHeadless) picture.PaintAhead();
        return picture;
    }

    /// <summary>A sprite of 100 pixels a unit over a <see cref="Picture"/>, its pivot in the middle unless given.</summary>
    public static Sprite Sprite(string name, int width, int height, Func<Texture2D> paint, string? keep = null, Vector2? pivot = null, Vector4 border = default)
        => new(Picture(name, width, height, paint, keep), 100f, pivot, name: name) { border = border };

    /// <summary>The inputs of a painting as cache-key text: numbers in full and in the invariant culture, colours by their channels.</summary>
    public static string Inputs(params object?[] parts)
    {
        var sb = new StringBuilder();
        foreach (var part in parts)
        {
            if (sb.Length > 0) sb.Append('|');
            switch (part)
            {
                case Color c:
                    sb.Append(CultureInfo.InvariantCulture, $"rgba({c.r:R},{c.g:R},{c.b:R},{c.a:R})");
                    break;
                case IFormattable f:
                    sb.Append(f.ToString(null, CultureInfo.InvariantCulture));
                    break;
                default:
                    sb.Append(part);
                    break;
            }
        }
        return sb.ToString();
    }
}
