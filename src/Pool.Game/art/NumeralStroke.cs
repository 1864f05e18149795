namespace Pool.Game.Art;

/// <summary>
/// One pen stroke of a numeral: a straight line or a circular arc, in glyph units (x right, y down,
/// the numeral one unit tall). Angles are in radians measured from +x towards +y (so π/2 points down).
/// </summary>
internal readonly record struct NumeralStroke(bool IsArc, float X0, float Y0, float X1, float Y1, float Radius, float Start, float Sweep)
{
    public static NumeralStroke Line(float x0, float y0, float x1, float y1) => new(false, x0, y0, x1, y1, 0, 0, 0);

    /// <summary>An arc around (cx, cy) from <paramref name="startDeg"/> turning <paramref name="sweepDeg"/> degrees (clockwise on screen).</summary>
    public static NumeralStroke Arc(float cx, float cy, float radius, float startDeg, float sweepDeg)
        => new(true, cx, cy, 0, 0, radius, startDeg * MathF.PI / 180f, sweepDeg * MathF.PI / 180f);

    /// <summary>Distance from (x, y) to the stroke's centre line.</summary>
    public float Distance(float x, float y)
    {
        if (!IsArc)
        {
            float dx = X1 - X0, dy = Y1 - Y0;
            float len2 = dx * dx + dy * dy;
            float t = len2 > 0 ? Math.Clamp(((x - X0) * dx + (y - Y0) * dy) / len2, 0f, 1f) : 0f;
            float ex = x - (X0 + t * dx), ey = y - (Y0 + t * dy);
            return MathF.Sqrt(ex * ex + ey * ey);
        }
        float px = x - X0, py = y - Y0;
        float along = MathF.Atan2(py, px) - Start;
        along -= MathF.Tau * MathF.Floor(along / MathF.Tau);
        if (along <= Sweep) return MathF.Abs(MathF.Sqrt(px * px + py * py) - Radius);
        float end = Start + Sweep;
        float ax = px - Radius * MathF.Cos(Start), ay = py - Radius * MathF.Sin(Start);
        float bx = px - Radius * MathF.Cos(end), by = py - Radius * MathF.Sin(end);
        return MathF.Sqrt(MathF.Min(ax * ax + ay * ay, bx * bx + by * by));
    }

    /// <summary>The same stroke turned half a turn inside a glyph box <paramref name="width"/> wide (a 6 becomes a 9).</summary>
    public NumeralStroke Turned(float width)
        => IsArc
            ? this with { X0 = width - X0, Y0 = 1 - Y0, Start = Start + MathF.PI }
            : this with { X0 = width - X0, Y0 = 1 - Y0, X1 = width - X1, Y1 = 1 - Y1 };
}
