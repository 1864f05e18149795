using System.Drawing;
using System.Numerics;

namespace Pool.Engine;

/// <summary>A piece of a texture (texture pixels) drawn into a screen rectangle.</summary>
internal struct TexQuad
{
    public RectangleF src;
    public RectangleF dst;
}

/// <summary>Screen geometry of images: nine-slice cells, fill rectangles, radial fill outlines, aspect fitting.</summary>
internal static class ImageGeometry
{
    static RectangleF SpriteRect(Sprite s) => new(s.rect.x, s.rect.y, s.rect.w, s.rect.h);

    /// <summary>Sprite proportions kept, centred in the box.</summary>
    public static RectangleF FitAspect(RectangleF dst, float aspect)
    {
        if (aspect <= 0 || dst.Width <= 0 || dst.Height <= 0) return dst;
        float w = dst.Width, h = dst.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new RectangleF(dst.X + (dst.Width - w) * 0.5f, dst.Y + (dst.Height - h) * 0.5f, w, h);
    }

    /// <summary>
    /// The nine cells of a sliced sprite: corners keep their size (a texture pixel is a reference
    /// pixel, times <paramref name="scale"/>), edges stretch along one axis, the centre along both.
    /// Borders shrink together when the box is smaller than they are. Returns the number of cells written.
    /// </summary>
    public static int NineSlice(RectangleF dst, Sprite s, Vector2 scale, Span<TexQuad> cells)
    {
        var src = SpriteRect(s);
        var b = s.border; // left, bottom, right, top
        float l = b.X * scale.X, r = b.Z * scale.X, bot = b.Y * scale.Y, t = b.W * scale.Y;
        if (l + r > dst.Width && l + r > 0) { float k = dst.Width / (l + r); l *= k; r *= k; }
        if (t + bot > dst.Height && t + bot > 0) { float k = dst.Height / (t + bot); t *= k; bot *= k; }

        Span<float> sx = stackalloc float[] { src.Left, src.Left + b.X, src.Right - b.Z, src.Right };
        Span<float> sy = stackalloc float[] { src.Top, src.Top + b.W, src.Bottom - b.Y, src.Bottom };
        Span<float> dx = stackalloc float[] { dst.Left, dst.Left + l, dst.Right - r, dst.Right };
        Span<float> dy = stackalloc float[] { dst.Top, dst.Top + t, dst.Bottom - bot, dst.Bottom };
        int n = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (w <= 0 || h <= 0) continue;
                cells[n++] = new TexQuad
                {
                    src = new RectangleF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]),
                    dst = new RectangleF(dx[col], dy[row], w, h),
                };
            }
        return n;
    }

    /// <summary>The visible part of a horizontal or vertical fill, in the box and in the source rectangle.</summary>
    public static TexQuad LinearFill(RectangleF dst, RectangleF src, FillMethod method, int origin, float amount)
    {
        float f = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Horizontal)
        {
            float w = dst.Width * f, sw = src.Width * f;
            return origin == 1
                ? new TexQuad { dst = new(dst.Right - w, dst.Y, w, dst.Height), src = new(src.Right - sw, src.Y, sw, src.Height) }
                : new TexQuad { dst = new(dst.X, dst.Y, w, dst.Height), src = new(src.X, src.Y, sw, src.Height) };
        }
        float h = dst.Height * f, sh = src.Height * f;
        return origin == 1
            ? new TexQuad { dst = new(dst.X, dst.Y, dst.Width, h), src = new(src.X, src.Y, src.Width, sh) }
            : new TexQuad { dst = new(dst.X, dst.Bottom - h, dst.Width, h), src = new(src.X, src.Bottom - sh, src.Width, sh) };
    }

    public static TexQuad LinearFill(RectangleF dst, Sprite s, FillMethod method, int origin, float amount)
        => LinearFill(dst, SpriteRect(s), method, origin, amount);

    /// <summary>Start angle of a radial fill, degrees clockwise from straight up on screen.</summary>
    static float StartAngle(int origin) => origin switch { 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f };

    static Vector2 Dir(float deg)
    {
        float a = deg * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    /// <summary>
    /// Outline of a radial fill of the unit box (x right, y down, centre at 0.5, 0.5), as points
    /// along the box's edge in sweep order; the fill is the fan from the centre through them.
    /// <paramref name="ellipse"/> follows the inscribed ellipse instead of the box edge.
    /// </summary>
    public static int RadialOutline(int origin, bool clockwise, float amount, bool ellipse, Span<Vector2> points)
    {
        float sweep = Math.Clamp(amount, 0f, 1f) * 360f;
        if (sweep <= 0f) return 0;
        float start = StartAngle(origin);
        float sign = clockwise ? 1f : -1f;
        var c = new Vector2(0.5f, 0.5f);
        int n = 0;
        if (ellipse)
        {
            int steps = Math.Max(2, (int)MathF.Ceiling(sweep / 6f));
            steps = Math.Min(steps, points.Length - 1);
            for (int i = 0; i <= steps; i++) points[n++] = c + Dir(start + sign * sweep * i / steps) * 0.5f;
            return n;
        }
        points[n++] = c + OnBox(Dir(start));
        // Box corners sit at 45, 135, 225 and 315 degrees.
        for (int k = 0; k < 4; k++)
        {
            float corner = 45f + 90f * k;
            float along = clockwise ? Mod(corner - start) : Mod(start - corner);
            if (along > 0f && along < sweep) points[n++] = c + OnBox(Dir(corner));
        }
        points[n++] = c + OnBox(Dir(start + sign * sweep));
        if (n > 2) SortAlong(points[1..(n - 1)], start, clockwise);
        return n;
    }

    static float Mod(float a) => ((a % 360f) + 360f) % 360f;

    static Vector2 OnBox(Vector2 d) => d * (0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));

    static void SortAlong(Span<Vector2> pts, float start, bool clockwise)
    {
        float Key(Vector2 p)
        {
            var d = p - new Vector2(0.5f, 0.5f);
            float deg = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
            return clockwise ? Mod(deg - start) : Mod(start - deg);
        }
        for (int i = 1; i < pts.Length; i++)
        {
            var p = pts[i];
            float kp = Key(p);
            int j = i - 1;
            while (j >= 0 && Key(pts[j]) > kp) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = p;
        }
    }
}
