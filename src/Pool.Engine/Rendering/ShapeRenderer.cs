using System.Numerics;

namespace Pool.Engine;

public enum ShapeKind { Circle, Ring, RoundedRect }

/// <summary>
/// A flat shape in world units, centred on the transform and turned and scaled with it: a filled
/// circle (an ellipse if the size is uneven), a ring, or a rounded rectangle (filled, or an outline
/// when <see cref="thickness"/> is above zero). Its edges are softened over a screen pixel.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind shape = ShapeKind.Circle;
    /// <summary>Full width and height (the diameter for circles and rings).</summary>
    public Vector2 size = Vector2.One;
    /// <summary>Multiplied with the material colour.</summary>
    public Color color = Color.white;
    /// <summary>Band width of a ring or of a rectangle's outline; 0 fills a rectangle.</summary>
    public float thickness = 0.1f;
    /// <summary>Least band width drawn, in screen pixels of the main camera; it grows inwards, so the outer size stays.</summary>
    public float minPixelThickness;
    public float cornerRadius = 0.1f;

    internal override bool Covers(Vector2 world)
    {
        var p = LocalPoint(world);
        var sc = transform.lossyScale;
        var half = size * new Vector2(MathF.Abs(sc.X), MathF.Abs(sc.Y)) / 2f;
        if (shape == ShapeKind.RoundedRect) return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y;
        return half.X > 0 && (p.X * p.X) / (half.X * half.X) + (p.Y * p.Y) / (half.Y * half.Y) <= 1f;
    }

    // Chords around a circle and a corner: these many at least, more for a large shape on screen.
    const int CircleSegments = 72, MostCircleSegments = 360;
    const int CornerSegments = 10, MostCornerSegments = 40;

    static readonly TriangleBuffer triangles = new();
    static readonly Vector2[] outer = new Vector2[Math.Max(MostCircleSegments, 4 * (MostCornerSegments + 1))];
    static readonly Vector2[] inner = new Vector2[outer.Length];
    static readonly Vector3[] worldOuter = new Vector3[outer.Length];
    static readonly Vector3[] worldInner = new Vector3[outer.Length];

    internal override void Draw(IWorldCanvas canvas)
    {
        var c = color * material.color;
        if (c.a <= 0 || size.X <= 0 || size.Y <= 0) return;
        triangles.Clear();
        Build(triangles, c, canvas.UnitsPerPixel);
        if (triangles.Count > 0) canvas.Triangles(triangles);
    }

    /// <summary>The shape's triangles in world units, its edges softened over <paramref name="pixel"/> world units (0 for hard edges).</summary>
    internal void Build(TriangleBuffer tb, Color c, float pixel)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        float band = thickness > 0 ? MathF.Max(thickness, minPixelThickness * pixel) : thickness;
        var scl = transform.lossyScale;
        float scale = MathF.Max(MathF.Abs(scl.X), MathF.Abs(scl.Y));
        int n;
        bool filled;
        switch (shape)
        {
            case ShapeKind.Circle:
            case ShapeKind.Ring:
                n = OutlineBuilder.ArcSteps(MathF.Tau, MathF.Max(hx, hy) * scale, pixel, CircleSegments, MostCircleSegments);
                float t = MathF.Min(MathF.Max(band, 0f), MathF.Min(hx, hy));
                filled = shape == ShapeKind.Circle || t >= MathF.Min(hx, hy); // a ring with no hole is a disc
                for (int i = 0; i < n; i++)
                {
                    float a = MathF.Tau * i / n;
                    float cs = MathF.Cos(a), sn = MathF.Sin(a);
                    outer[i] = new Vector2(hx * cs, hy * sn);
                    inner[i] = new Vector2((hx - t) * cs, (hy - t) * sn);
                }
                break;
            default:
                float r = Math.Clamp(cornerRadius, 0f, MathF.Min(hx, hy));
                float th = MathF.Min(MathF.Max(band, 0f), MathF.Min(hx, hy));
                filled = band <= 0 || th >= MathF.Min(hx, hy);
                int corner = OutlineBuilder.ArcSteps(MathF.PI / 2, r * scale, pixel, CornerSegments, MostCornerSegments);
                n = RoundedPath(outer, hx, hy, r, corner);
                RoundedPath(inner, hx - th, hy - th, MathF.Max(r - th, 0f), corner);
                break;
        }

        var tr = transform;
        var pos = tr.position;
        var rot = tr.rotation;
        for (int i = 0; i < n; i++)
        {
            worldOuter[i] = pos + Vector3.Transform(new Vector3(outer[i].X * scl.X, outer[i].Y * scl.Y, 0f), rot);
            worldInner[i] = pos + Vector3.Transform(new Vector3(inner[i].X * scl.X, inner[i].Y * scl.Y, 0f), rot);
        }
        if (filled) OutlineBuilder.Fill(tb, pos, worldOuter.AsSpan(0, n), c, pixel);
        else OutlineBuilder.Band(tb, worldOuter.AsSpan(0, n), worldInner.AsSpan(0, n), c, pixel);
    }

    /// <summary>Points around a rounded rectangle, counter-clockwise from the top right corner.</summary>
    static int RoundedPath(Vector2[] into, float hx, float hy, float r, int cornerSegments)
    {
        int k = 0;
        for (int q = 0; q < 4; q++)
        {
            float cx = (q == 0 || q == 3) ? hx - r : -(hx - r);
            float cy = q < 2 ? hy - r : -(hy - r);
            for (int i = 0; i <= cornerSegments; i++)
            {
                float a = (q + (float)i / cornerSegments) * MathF.PI * 0.5f;
                into[k++] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            }
        }
        return k;
    }
}
