using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Game.Art;

/// <summary>
/// Paints the table picture in one pass over the pixels (rows in parallel). Each pixel works out, in
/// world units relative to the centre spot, what lies there from the floor up: the drop shadow, the
/// rails with their grain, bevels and diamonds, the cloth bed, the cushions, then the pocket holes and rims.
/// </summary>
internal static class TablePicture
{
    const float PX = TableGeometry.PlayLength / 2, PY = TableGeometry.PlayWidth / 2;
    const float BX = PX + TableGeometry.CushionDepth, BY = PY + TableGeometry.CushionDepth;
    const float OX = BX + TableGeometry.RailWidth, OY = BY + TableGeometry.RailWidth;
    const float OuterCorner = 0.3f;
    const float SightStep = TableGeometry.PlayLength / 8;
    const float RimWidth = 0.075f;

    static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.6f, 0.8f));

    /// <summary>
    /// A cushion as four edge lines (outward normal n, offset c: n·p − c is the signed distance); edge 2 is its back.
    /// Its two points, where the nose turns into the jaws, are rounded as the table's jaws are (<see cref="PocketJaws"/>).
    /// </summary>
    sealed record Cushion(Vector2 Inward, Vector3[] Edges, RoundedPoint[] Points);

    /// <summary>A rounded point: the circle, and the outward normals of the two edges it joins.</summary>
    readonly record struct RoundedPoint(Vector2 Centre, float Radius, Vector2 N1, Vector2 N2)
    {
        /// <summary>Whether the circle, not the edges, is nearest to <paramref name="p"/>: it lies in the fan between the two normals.</summary>
        public bool Covers(Vector2 p)
        {
            var d = p - Centre;
            float det = N1.X * N2.Y - N1.Y * N2.X;
            if (MathF.Abs(det) < 1e-6f) return false;
            float a = (d.X * N2.Y - d.Y * N2.X) / det, b = (N1.X * d.Y - N1.Y * d.X) / det;
            return a >= 0 && b >= 0;
        }
    }

    static readonly Cushion[] cushions = BuildCushions();
    static readonly Vector2[] pockets = TableGeometry.Pockets.Select(p => p - TableGeometry.CentreSpot).ToArray();

    /// <summary>The cushions as the table is built: from the mouth corners, the jaws following the same faces and points.</summary>
    static Cushion[] BuildCushions()
    {
        float a = TableGeometry.CornerMouth / MathF.Sqrt(2), s = TableGeometry.SideMouth / 2;
        var list = new List<Cushion>();
        foreach (int sy in new[] { 1, -1 })
            foreach (int sx in new[] { -1, 1 })
                list.Add(Make(new Vector2(sx * (PX - a), sy * PY), new Vector2(sx * s, sy * PY), new Vector2(0, -sy)));
        foreach (int sx in new[] { -1, 1 })
            list.Add(Make(new Vector2(sx * PX, -(PY - a)), new Vector2(sx * PX, PY - a), new Vector2(-sx, 0)));
        return list.ToArray();
    }

    /// <summary>A cushion whose nose runs between two mouth corners (relative to the centre spot), to the rail behind.</summary>
    static Cushion Make(Vector2 from, Vector2 to, Vector2 inward)
    {
        var jaws = TableFeel.Current.Jaws;
        var c = TableGeometry.CentreSpot;
        var j0 = jaws.Nearest(from + c);
        var j1 = jaws.Nearest(to + c);
        Vector2 Back(Jaw j) => j.Vertex - c + j.Face * (TableGeometry.CushionDepth / Vector2.Dot(j.Face, j.Outward));
        var q = new[] { from, to, Back(j1), Back(j0) };
        var mid = (q[0] + q[1] + q[2] + q[3]) / 4;
        var edges = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            var p0 = q[i];
            var p1 = q[(i + 1) % 4];
            var e = Vector2.Normalize(p1 - p0);
            var n = new Vector2(e.Y, -e.X);
            if (Vector2.Dot(n, mid - p0) > 0) n = -n;
            edges[i] = new Vector3(n, Vector2.Dot(n, p0));
        }
        static Vector2 N(Vector3 e) => new(e.X, e.Y);
        var points = new[]
        {
            new RoundedPoint(j0.Centre - c, j0.Radius, N(edges[3]), N(edges[0])),
            new RoundedPoint(j1.Centre - c, j1.Radius, N(edges[0]), N(edges[1])),
        };
        return new Cushion(inward, edges, points);
    }

    public static Texture2D Paint(TableLook look, int width, int height, float ppu)
    {
        var tex = new Texture2D(width, height, $"table-{look.Name}");
        var px = tex.Pixels;
        Parallel.For(0, height, y =>
        {
            float wy = (height / 2f - (y + 0.5f)) / ppu;
            for (int x = 0; x < width; x++)
            {
                float wx = (x + 0.5f - width / 2f) / ppu;
                var c = Shade(look, wx, wy, 1f / ppu, x, y);
                int i = (y * width + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        });
        tex.Apply();
        return tex;
    }

    /// <summary>Coverage of a shape at signed distance <paramref name="d"/> (negative inside) for pixels <paramref name="pixel"/> wide.</summary>
    static float Cover(float d, float pixel) => Math.Clamp(0.5f - d / pixel, 0f, 1f);

    static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    static Color Scale(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>Source-over of <paramref name="top"/> (opaque colour, weighted by <paramref name="cover"/>) onto <paramref name="under"/>.</summary>
    static Color Over(Color under, Color top, float cover)
    {
        float a = top.a * cover;
        if (a <= 0) return under;
        float oa = a + under.a * (1 - a);
        if (oa <= 0) return Color.clear;
        float k = under.a * (1 - a);
        return new Color((top.r * a + under.r * k) / oa, (top.g * a + under.g * k) / oa, (top.b * a + under.b * k) / oa, oa);
    }

    static Color Shade(TableLook look, float x, float y, float pixel, int ix, int iy)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);

        // Drop shadow on the floor, a little down and to the right of the rails.
        float dShadow = Painter.RoundedRectDistance(x - 0.05f, y + 0.06f, -OX, -OY, 2 * OX, 2 * OY, OuterCorner);
        var c = new Color(0, 0, 0, 0.5f * (1 - Noise.SmoothStep(-0.04f, 0.14f, dShadow)));

        float dRail = Painter.RoundedRectDistance(x, y, -OX, -OY, 2 * OX, 2 * OY, OuterCorner);
        if (dRail < pixel) c = Over(c, Rail(look, x, y, ax, ay, -dRail, pixel), Cover(dRail, pixel));

        float dBed = MathF.Max(ax - BX, ay - BY);
        if (dBed < pixel)
        {
            var bed = Cloth(look, x, y, ax, ay, ix, iy, pixel, out float dCushion, out Color cushion);
            c = Over(c, bed, Cover(dBed, pixel));
            if (dCushion < pixel) c = Over(c, cushion, Cover(dCushion, pixel));
        }

        // The pocket: the hole, then its rim where it cuts into the rail.
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < pockets.Length; i++)
        {
            float dd = Vector2.DistanceSquared(new Vector2(x, y), pockets[i]);
            if (dd < best) { best = dd; nearest = i; }
        }
        var pc = pockets[nearest];
        float r = MathF.Sqrt(best);
        float dHole = r - TableGeometry.PocketRadius;
        if (dHole < RimWidth + 0.06f)
        {
            // The rim throws a thin shadow on the rail.
            float onRail = Cover(-dBed, pixel);
            c = Over(c, new Color(0, 0, 0, 0.35f), onRail * (1 - Noise.SmoothStep(RimWidth, RimWidth + 0.05f, dHole)));
            var dir = r > 1e-4f ? (new Vector2(x, y) - pc) / r : Vector2.Zero;
            float ring = MathF.Max(-dHole, dHole - RimWidth);
            c = Over(c, Rim(look, dHole, dir), Cover(ring, pixel) * onRail);
            // Whatever meets the hole, cloth or rim, rounds over into it: the edge turned to the lamp is lit, the
            // one turned away falls dark, so the hole reads as a funnel going down.
            if (dHole > 0)
            {
                float bevel = MathF.Exp(-dHole / 0.045f);
                float lamp = -Vector2.Dot(dir, Light);
                c = lamp > 0
                    ? Over(c, Color.Hex("#FFF4DC"), 0.32f * bevel * lamp * lamp)
                    : Over(c, Color.black, -0.7f * bevel * lamp);
            }
            c = Over(c, Hole(look, dHole, dir), Cover(dHole, pixel));
        }
        return c;
    }

    /// <summary>
    /// Looking down into a pocket: the wall facing the lamp (the far side from it) catches a little light just
    /// under the edge, the wall under the lamp lies in the rim's shadow, and everything falls away to black.
    /// </summary>
    static Color Hole(TableLook look, float dHole, Vector2 dir)
    {
        float down = -dHole;
        float depth = Math.Clamp(down / TableGeometry.PocketRadius, 0f, 1f);
        var hole = Color.Lerp(Color.Hex("#0E0C0A"), Color.Hex("#000000"), Noise.SmoothStep(0f, 0.5f, depth));
        // The lit wall: brightest at the top edge, gone a little way down. Whatever the rim is made of, it stays
        // a dim shade of it mixed with the cloth's liner, so the hole reads as deep on every look.
        float lit = MathF.Max(0f, -Vector2.Dot(dir, Light));
        float wall = lit * MathF.Exp(-down / 0.028f);
        var tone = Color.Lerp(look.Rim, look.Cloth, 0.45f);
        hole = Color.Lerp(hole, Scale(tone, 0.17f / MathF.Max(Luma(tone), 0.01f)), wall);
        // The rim's overhang: a thin dark shadow just inside the edge on the lamp's side.
        float overhang = (1 - Noise.SmoothStep(0f, 0.03f, down)) * MathF.Max(0f, Vector2.Dot(dir, Light));
        return Scale(hole, 1 - 0.6f * overhang);
    }

    static Color Rim(TableLook look, float dHole, Vector2 dir)
    {
        float across = Math.Clamp(dHole / RimWidth, 0f, 1f);
        // Rounded across its width: its inner half slopes down into the hole, its outer half down onto the rail,
        // so on the far side of the hole from the lamp the inner half is lit, on the near side the outer half.
        float round = MathF.Sin(across * MathF.PI);
        float facing = Vector2.Dot(dir, Light) * -MathF.Cos(across * MathF.PI);
        if (look.MetalRim)
            return Scale(look.Rim, 0.55f + 0.4f * round + 0.5f * facing + 0.3f * MathF.Pow(MathF.Max(0, facing), 4));
        return Scale(look.Rim, 0.75f + 0.3f * round + 0.2f * facing);
    }

    static Color Rail(TableLook look, float x, float y, float ax, float ay, float fromOuter, float pixel)
    {
        bool longRail = ay - BY > ax - BX;
        float along = longRail ? x : y;
        float across = longRail ? ay - BY : ax - BX;
        int seed = longRail ? (y > 0 ? 11 : 12) : (x > 0 ? 13 : 14);

        // Grain runs along each rail: wavy bands across it, fine fibres along it.
        float wave = Noise.Value(along * 0.45f, across * 2.5f, seed) * 3.2f + Noise.Value(along * 2.2f, across * 9f, seed + 7) * 0.6f;
        float band = 0.5f + 0.5f * MathF.Sin((across * 24f + wave) * MathF.Tau);
        float fibre = Noise.Value(along * 3f, across * 140f, seed + 3);
        float grain = look.Grain * (0.55f * band * band + 0.45f * fibre * fibre);
        var wood = Color.Lerp(look.Wood, look.WoodGrain, grain);

        var outward = longRail ? new Vector2(0, MathF.Sign(y)) : new Vector2(MathF.Sign(x), 0);
        if (ax > OX - OuterCorner && ay > OY - OuterCorner)
            outward = Vector2.Normalize(new Vector2(x - MathF.Sign(x) * (OX - OuterCorner), y - MathF.Sign(y) * (OY - OuterCorner)));
        float facing = Vector2.Dot(outward, Light);

        float k = 1f;
        // The rounded outer edge rolls away from the light on one side and into it on the other.
        float roll = 1 - Noise.SmoothStep(0f, 0.12f, fromOuter);
        k *= 1 + roll * (0.32f * facing - 0.22f);
        // A small lit lip, then a dark groove where the rail meets the cushion.
        float lip = 1 - Noise.SmoothStep(0.02f, 0.055f, across);
        k *= 1 - 0.22f * lip * facing;
        k *= 1 - 0.5f * (1 - Noise.SmoothStep(0.006f, 0.022f, across));
        // A soft sheen down the middle of the rail top.
        k *= 1 + 0.06f * MathF.Exp(-MathF.Pow((across - 0.3f) / 0.12f, 2));
        // The lamp reaches the rails too, more weakly: their ends lie darker than their middles.
        k *= 0.9f + 0.12f * Lamp(x * 0.85f, y * 0.85f) / 1.1f;
        var col = Scale(wood, k);

        // Mitre joints at the corners.
        if (ax > BX && ay > BY)
        {
            float seam = MathF.Abs((ax - BX) - (ay - BY)) / MathF.Sqrt(2);
            col = Over(col, new Color(0, 0, 0, 0.45f), Cover(seam - 0.004f, pixel));
        }

        // Diamond sights on the rail's middle line, at the quarter points between pockets.
        float mid = TableGeometry.RailWidth / 2;
        float sightAlong;
        if (longRail)
        {
            int n = Math.Clamp((int)MathF.Round(MathF.Abs(x) / SightStep), 1, 3);
            sightAlong = MathF.Abs(x) - n * SightStep;
        }
        else
        {
            int n = Math.Clamp((int)MathF.Round(y / SightStep), -1, 1);
            sightAlong = y - n * SightStep;
        }
        const float a = 0.05f, b = 0.085f;
        float du = MathF.Abs(sightAlong), dv = MathF.Abs(across - mid);
        float dSight = (du / a + dv / b - 1) * (a * b / MathF.Sqrt(a * a + b * b));
        if (dSight < 0.02f)
        {
            col = Over(col, new Color(0, 0, 0, 0.5f), Cover(dSight - 0.008f, pixel));
            float sheen = 1.05f - 0.25f * Math.Clamp((sightAlong * Light.X - (across - mid) * Light.Y * MathF.Sign(longRail ? y : x)) / b, -1f, 1f);
            col = Over(col, Scale(look.Sight, sheen), Cover(dSight, pixel));
        }
        return col;
    }

    /// <summary>
    /// The lamp over the table: a broad soft pool of light on the middle of the bed that falls away toward the
    /// rails and most into the corners. 1 is the cloth's own colour; the pool runs from about 1.1 in the middle
    /// to about 0.8 at the cushions.
    /// </summary>
    internal static float Lamp(float x, float y)
    {
        float ex = x / (PX + 0.2f), ey = y / (PY + 0.2f);
        float pool = 1 - Noise.SmoothStep(0f, 1.3f, MathF.Sqrt(ex * ex + ey * ey));
        return 0.78f + 0.32f * pool;
    }

    static Color Cloth(TableLook look, float x, float y, float ax, float ay, int ix, int iy, float pixel, out float dCushion, out Color cushion)
    {
        // Napped felt: fine speckle, faint streaks running along the table, and a few broad soft patches.
        float speck = Noise.Hash(ix, iy, 3) - 0.5f;
        float streak = Noise.Value(x * 2.5f, y * 55f, 5) - 0.5f;
        float patch = Noise.Value(x * 0.6f, y * 0.6f, 9) - 0.5f;
        float k = 1 + 0.045f * speck + 0.026f * streak + 0.04f * patch;

        float lamp = Lamp(x, y);
        var cloth = Scale(look.Cloth, k * lamp);

        // Faint chalk marks: the head string, the head spot and the foot spot.
        var mark = new Color(1f, 1f, 1f, 1f);
        float spotX = TableGeometry.BreakSpot.X - TableGeometry.CentreSpot.X;
        if (ay < PY) cloth = Over(cloth, mark, 0.13f * Cover(MathF.Abs(x - spotX) - 0.008f, pixel));
        float spot = MathF.Sqrt((ax - MathF.Abs(spotX)) * (ax - MathF.Abs(spotX)) + y * y) - 0.045f;
        cloth = Over(cloth, mark, 0.5f * Cover(spot, pixel));

        // The cloth darkens as it falls away into a pocket.
        float fall = float.MaxValue;
        foreach (var p in pockets) fall = MathF.Min(fall, Vector2.Distance(new Vector2(x, y), p));
        float fallShade = 1 - Noise.SmoothStep(TableGeometry.PocketRadius, TableGeometry.PocketRadius + 0.16f, fall);
        float edge = 1 - Noise.SmoothStep(TableGeometry.PocketRadius, TableGeometry.PocketRadius + 0.045f, fall);
        cloth = Scale(cloth, (1 - 0.5f * fallShade) * (1 - 0.25f * edge));

        dCushion = float.MaxValue;
        cushion = cloth;
        if (ax < PX - 0.12f && ay < PY - 0.12f) return cloth;

        Cushion? hit = null;
        float nose = 0;
        foreach (var cu in cushions)
        {
            float d = float.MinValue, open = float.MaxValue;
            for (int i = 0; i < 4; i++)
            {
                var e = cu.Edges[i];
                float di = e.X * x + e.Y * y - e.Z;
                d = MathF.Max(d, di);
                if (i != 2) open = MathF.Min(open, -di);
            }
            foreach (var pt in cu.Points)
            {
                if (!pt.Covers(new Vector2(x, y))) continue;
                float round = Vector2.Distance(new Vector2(x, y), pt.Centre) - pt.Radius;
                d = round;
                open = MathF.Min(open, -round);
            }
            if (d < dCushion) { dCushion = d; hit = cu; nose = open; }
        }

        // The cushions' shadow on the bed, heavier under the ones facing away from the light.
        var towardsCloth = hit!.Inward;
        float away = -Vector2.Dot(towardsCloth, Light);
        float shadow = (0.2f + 0.12f * away) * (1 - Noise.SmoothStep(0f, 0.07f, dCushion));
        if (dCushion > 0) cloth = Scale(cloth, 1 - shadow);

        // The cushion itself: cloth over a rubber slope that faces the bed, with a bright rounded nose.
        float slope = 0.9f + 0.08f * Vector2.Dot(towardsCloth, Light);
        float lip = MathF.Exp(-MathF.Pow((nose - 0.018f) / 0.012f, 2));
        float rise = Math.Clamp(nose / TableGeometry.CushionDepth, 0f, 1f);
        // The cushions sit a little higher and catch the lamp less steeply than the bed; where a jaw turns into
        // its pocket it falls into the hole's shadow too.
        cushion = Scale(look.Cloth, (slope + 0.2f * lip - 0.1f * rise) * (1 + 0.04f * speck + 0.03f * streak) * MathF.Sqrt(lamp) * (1 - 0.35f * fallShade));
        return cloth;
    }
}
