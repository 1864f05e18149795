using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Game.Art;

/// <summary>
/// The table seen from above, one picture per <see cref="TableLook"/>, painted off the main thread and kept (on disk too).
/// The sprite's pivot is its centre and sits on the centre spot: a <see cref="SpriteRenderer"/> at
/// (<see cref="TableGeometry.CentreSpot"/>, z = 1) lines the cloth, cushions and pockets up with
/// <see cref="TableGeometry"/> exactly. <see cref="PixelsPerUnit"/> is a little above the 108 pixels per
/// unit a 1080-line window shows, so the table stays crisp full screen.
/// </summary>
public static class TableArt
{
    public const float PixelsPerUnit = 128f;

    /// <summary>Room left around the rails for the table's soft drop shadow, in world units.</summary>
    public const float ShadowMargin = 0.15f;

    public static IReadOnlyList<TableLook> Looks { get; } = new[]
    {
        new TableLook("Club green", Color.Hex("#1D7544"), Color.Hex("#5C3820"), Color.Hex("#33190B"), 0.7f,
            Color.Hex("#EDE6D2"), Color.Hex("#4A3122"), false),
        new TableLook("Tournament blue", Color.Hex("#1E5C9C"), Color.Hex("#C0915A"), Color.Hex("#8A5E33"), 0.55f,
            Color.Hex("#F7F3E6"), Color.Hex("#A7ADB4"), true),
        new TableLook("Burgundy lacquer", Color.Hex("#7C1F2D"), Color.Hex("#1E1B1E"), Color.Hex("#0B0A0B"), 0.18f,
            Color.Hex("#D9B45A"), Color.Hex("#B8924A"), true),
    };

    static readonly Sprite?[] cache = new Sprite?[Looks.Count];

    /// <summary>Width and height of the picture in pixels (both even, so the centre falls between pixels).</summary>
    public static (int width, int height) PixelSize { get; } = (
        2 * (int)MathF.Ceiling((TableGeometry.PlayLength / 2 + TableGeometry.CushionDepth + TableGeometry.RailWidth + ShadowMargin) * PixelsPerUnit),
        2 * (int)MathF.Ceiling((TableGeometry.PlayWidth / 2 + TableGeometry.CushionDepth + TableGeometry.RailWidth + ShadowMargin) * PixelsPerUnit));

    /// <summary>The whole table for look <paramref name="look"/> (an index into <see cref="Looks"/>).</summary>
    public static Sprite Table(int look)
    {
        if (look < 0 || look >= Looks.Count) throw new ArgumentOutOfRangeException(nameof(look), look, $"there are {Looks.Count} table looks");
        lock (cache)
        {
            if (cache[look] is { } s) return s;
            var l = Looks[look];
            var (w, h) = PixelSize;
            var tex = Easel.Picture($"table-{l.Name}", w, h, () => TablePicture.Paint(l, w, h, PixelsPerUnit),
                keep: Easel.Inputs(l.Name, l.Cloth, l.Wood, l.WoodGrain, l.Grain, l.Sight, l.Rim, l.MetalRim, PixelsPerUnit));
            return cache[look] = new Sprite(tex, PixelsPerUnit, new Vector2(0.5f, 0.5f), name: $"table-{look}");
        }
    }
}
