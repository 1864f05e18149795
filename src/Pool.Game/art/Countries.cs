using System.Numerics;
using Pool.Engine;
using static Pool.Game.Art.FlagShapes;

namespace Pool.Game.Art;

/// <summary>
/// The countries of the cue panel, in the order of their cue numbers. Each flag is drawn by its own
/// geometry in a 3:2 box (flag units: height 1, width 1.5, y down from the top, x from the hoist).
/// </summary>
public static class Countries
{
    const float W = FlagArt.Aspect;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Color> parsed = new();

    /// <summary>A colour by its hex code, parsed once: flags ask for their colours at every sample.</summary>
    static Color C(string hex) => parsed.GetOrAdd(hex, Color.Hex);

    /// <summary>Equal horizontal bands, top to bottom.</summary>
    static Func<float, float, Color> Rows(params Color[] c) => (_, y) => c[Math.Clamp((int)(y * c.Length), 0, c.Length - 1)];

    /// <summary>Equal vertical bands, hoist to fly.</summary>
    static Func<float, float, Color> Columns(params Color[] c) => (x, _) => c[Math.Clamp((int)(x / W * c.Length), 0, c.Length - 1)];

    /// <summary>A Nordic cross: its upright centred at <paramref name="at"/> from the hoist, of half-width <paramref name="half"/>.</summary>
    static bool InCross(float x, float y, float at, float half) => MathF.Abs(x - at) <= half || MathF.Abs(y - 0.5f) <= half;

    static Func<float, float, Color> Nordic(Color field, Color cross, float at, float half, Color? inner = null, float innerHalf = 0f) => (x, y) =>
    {
        if (inner is { } i && InCross(x, y, at, innerHalf)) return i;
        return InCross(x, y, at, half) ? cross : field;
    };

    static readonly Color White = C("#FFFFFF");

    static Color Bangladesh(float x, float y) => InDisc(x, y, 0.45f * W, 0.5f, 0.2f * W) ? C("#F42A41") : C("#006A4E");

    static readonly Vector2[] mapleLeaf = MapleLeaf();

    /// <summary>The eleven-pointed leaf, in units of the white square's height, centred on (0, 0), y down.</summary>
    static Vector2[] MapleLeaf()
    {
        // The fly-side half from the top point down to the stem; the hoist side mirrors it.
        Vector2[] half =
        {
            new(0f, -0.50f), new(0.085f, -0.335f), new(0.175f, -0.385f), new(0.135f, -0.10f),
            new(0.28f, -0.245f), new(0.305f, -0.175f), new(0.47f, -0.21f), new(0.41f, -0.075f),
            new(0.46f, -0.045f), new(0.24f, 0.13f), new(0.275f, 0.225f), new(0.035f, 0.185f),
            new(0.03f, 0.43f),
        };
        var pts = new List<Vector2>(half);
        for (int i = half.Length - 1; i >= 0; i--) pts.Add(new Vector2(-half[i].X, half[i].Y));
        return pts.ToArray();
    }

    static Color Canada(float x, float y)
    {
        var red = C("#D52B1E");
        if (x < W / 4 || x > 3 * W / 4) return red;
        const float s = 0.66f; // leaf size against the flag's height
        return InPolygon(mapleLeaf, (x - W / 2) / s, (y - 0.51f) / s) ? red : White;
    }

    static readonly (Vector2 at, float r)[] chinaStars = { (new(5f / 20, 5f / 20), 3f / 20), (new(10f / 20, 2f / 20), 1f / 20), (new(12f / 20, 4f / 20), 1f / 20), (new(12f / 20, 7f / 20), 1f / 20), (new(10f / 20, 9f / 20), 1f / 20) };

    static readonly Vector2[][] chinaShapes = chinaStars.Select((s, i) => Star(s.at.X, s.at.Y, s.r,
        i == 0 ? 0f : Towards(s.at.X, s.at.Y, chinaStars[0].at.X, chinaStars[0].at.Y))).ToArray();

    static Color China(float x, float y)
    {
        foreach (var s in chinaShapes) if (InPolygon(s, x, y)) return C("#FFDE00");
        return C("#EE1C25");
    }

    static Color Colombia(float x, float y) => y < 0.5f ? C("#FCD116") : y < 0.75f ? C("#003893") : C("#CE1126");

    static Color Greece(float x, float y)
    {
        var blue = C("#0D5EAF");
        float canton = 5f / 9f;
        if (x < canton && y < canton)
        {
            float band = canton / 5f;
            return MathF.Abs(x - canton / 2) <= band / 2 || MathF.Abs(y - canton / 2) <= band / 2 ? White : blue;
        }
        return (int)(y * 9f) % 2 == 0 ? blue : White;
    }

    static Color India(float x, float y)
    {
        if (y < 1f / 3) return C("#FF9933");
        if (y > 2f / 3) return C("#138808");
        var navy = C("#000080");
        float dx = x - W / 2, dy = y - 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        const float r = 0.125f; // the wheel spans three quarters of the white band
        if (d > r) return White;
        if (d > r * 0.86f) return navy;
        if (d < r * 0.2f) return navy;
        // Twenty-four spokes.
        float a = MathF.Atan2(dy, dx) / MathF.Tau * 24f;
        float off = MathF.Abs(a - MathF.Round(a));
        return off * MathF.Tau / 24f * d < 0.0022f + 0.005f * (1 - d / r) ? navy : White;
    }

    static Color Jamaica(float x, float y)
    {
        var tl = new Vector2(0, 0);
        var br = new Vector2(W, 1);
        var bl = new Vector2(0, 1);
        var tr = new Vector2(W, 0);
        const float half = 1f / 12f;
        if (InBand(tl, br, half, x, y) || InBand(bl, tr, half, x, y)) return C("#FED100");
        float a = Side(tl, br, x, y), b = Side(bl, tr, x, y);
        // On the same side of both diagonals: the green triangles at top and bottom; else the black ones at the ends.
        bool topOrBottom = (a > 0) == (b > 0);
        return topOrBottom ? C("#009B3A") : C("#000000");
    }

    static Color Japan(float x, float y) => InDisc(x, y, W / 2, 0.5f, 0.3f) ? C("#BC002D") : White;

    static Color Switzerland(float x, float y)
    {
        // On the 3:2 field the cross keeps its own proportions: arms one sixth longer than they are wide.
        float dx = MathF.Abs(x - W / 2), dy = MathF.Abs(y - 0.5f);
        const float arm = 0.6f / 2f, half = 0.6f * 6f / 20f / 2f;
        return (dx <= half && dy <= arm) || (dy <= half && dx <= arm) ? White : C("#DA291C");
    }

    static readonly Vector2[] turkeyStar = Star(0.5f + 1f / 3f + 0.125f, 0.5f, 0.125f, -MathF.PI / 2f);

    static Color Turkey(float x, float y)
    {
        bool crescent = InDisc(x, y, 0.5f, 0.5f, 0.25f) && !InDisc(x, y, 0.5625f, 0.5f, 0.2f);
        return crescent || InPolygon(turkeyStar, x, y) ? White : C("#E30A17");
    }

    static Color UnitedKingdom(float x, float y)
    {
        var blue = C("#012169");
        var red = C("#C8102E");
        float cx = W / 2, cy = 0.5f;
        float dx = x - cx, dy = y - cy;
        if (MathF.Abs(dx) <= 0.1f || MathF.Abs(dy) <= 0.1f) return red;
        if (MathF.Abs(dx) <= 1f / 6 || MathF.Abs(dy) <= 1f / 6) return White;
        // The saltires: St Patrick's red lies beside the diagonal, turned the same way round in every quarter.
        // Seen from the hoist's top corner the red runs below the diagonal; the other quarters turn the same way.
        var normal = Vector2.Normalize(new Vector2(dy < 0 ? -cy : cy, dx < 0 ? cx : -cx));
        float s = Vector2.Dot(new Vector2(dx, dy), normal);
        if (s >= 0 && s <= 1f / 15) return red;
        if (MathF.Abs(s) <= 0.1f) return White;
        return blue;
    }

    static readonly Vector2[][] usaStars = UsaStars();

    const float UsaCantonW = 0.4f * W, UsaCantonH = 7f / 13f;

    static Vector2[][] UsaStars()
    {
        var stars = new List<Vector2[]>();
        for (int row = 0; row < 9; row++)
        {
            int n = row % 2 == 0 ? 6 : 5;
            for (int j = 0; j < n; j++)
            {
                float sx = (row % 2 == 0 ? 2 * j + 1 : 2 * j + 2) / 12f * UsaCantonW;
                float sy = (row + 1) / 10f * UsaCantonH;
                stars.Add(Star(sx, sy, 0.0308f * 1.25f));
            }
        }
        return stars.ToArray();
    }

    static Color UnitedStates(float x, float y)
    {
        if (x < UsaCantonW && y < UsaCantonH)
        {
            foreach (var s in usaStars) if (InPolygon(s, x, y)) return White;
            return C("#3C3B6E");
        }
        return (int)(y * 13f) % 2 == 0 ? C("#B22234") : White;
    }

    static readonly Vector2[] vietnamStar = Star(W / 2, 0.52f, 0.3f);

    static Color Vietnam(float x, float y) => InPolygon(vietnamStar, x, y) ? C("#FFFF00") : C("#DA251D");

    /// <summary>The countries in cue-number order.</summary>
    public static readonly IReadOnlyList<Country> All = new Country[]
    {
        new("Bangladesh", Bangladesh, C("#006A4E"), C("#F42A41"), C("#F2EEE6"), new[] { C("#006A4E"), C("#F42A41"), C("#006A4E") }),
        new("Canada", Canada, C("#D52B1E"), C("#F4F1EA"), C("#D52B1E"), new[] { C("#D52B1E"), C("#F4F1EA"), C("#D52B1E") }),
        new("China", China, C("#D81E25"), C("#FFDE00"), C("#FFDE00"), new[] { C("#B8141B") }),
        new("Colombia", Colombia, C("#FCD116"), C("#003893"), C("#CE1126"), new[] { C("#FCD116"), C("#FCD116"), C("#003893"), C("#CE1126") }),
        new("Denmark", Nordic(C("#C8102E"), White, 14f / 37f * W, 2f / 28f), C("#C8102E"), C("#F4F1EA"), C("#F4F1EA"), new[] { C("#C8102E"), C("#F4F1EA"), C("#C8102E") }),
        new("France", Columns(C("#0055A4"), White, C("#EF4135")), C("#0055A4"), C("#EF4135"), C("#F4F1EA"), new[] { C("#0055A4"), C("#F4F1EA"), C("#EF4135") }),
        new("Germany", Rows(C("#000000"), C("#DD0000"), C("#FFCE00")), C("#1A1A1A"), C("#DD0000"), C("#FFCE00"), new[] { C("#1A1A1A"), C("#DD0000"), C("#FFCE00") }),
        new("Greece", Greece, C("#0D5EAF"), C("#F4F1EA"), C("#F4F1EA"), new[] { C("#0D5EAF"), C("#F4F1EA"), C("#0D5EAF"), C("#F4F1EA"), C("#0D5EAF") }),
        new("India", India, C("#FF9933"), C("#138808"), C("#000080"), new[] { C("#FF9933"), C("#F4F1EA"), C("#138808") }),
        new("Ireland", Columns(C("#169B62"), White, C("#FF883E")), C("#169B62"), C("#FF883E"), C("#F4F1EA"), new[] { C("#169B62"), C("#F4F1EA"), C("#FF883E") }),
        new("Italy", Columns(C("#009246"), White, C("#CE2B37")), C("#009246"), C("#CE2B37"), C("#F4F1EA"), new[] { C("#009246"), C("#F4F1EA"), C("#CE2B37") }),
        new("Jamaica", Jamaica, C("#111111"), C("#FED100"), C("#009B3A"), new[] { C("#009B3A"), C("#FED100"), C("#111111") }),
        new("Japan", Japan, C("#F4F1EA"), C("#BC002D"), C("#BC002D"), new[] { C("#BC002D") }),
        new("Netherlands", Rows(C("#AE1C28"), White, C("#21468B")), C("#21468B"), C("#AE1C28"), C("#F4F1EA"), new[] { C("#AE1C28"), C("#F4F1EA"), C("#21468B") }),
        new("Nigeria", Columns(C("#008751"), White, C("#008751")), C("#008751"), C("#F4F1EA"), C("#F4F1EA"), new[] { C("#008751"), C("#F4F1EA"), C("#008751") }),
        new("Norway", Nordic(C("#BA0C2F"), White, 8f / 22f * W, 2f / 16f, C("#00205B"), 1f / 16f), C("#BA0C2F"), C("#00205B"), C("#F4F1EA"), new[] { C("#BA0C2F"), C("#F4F1EA"), C("#00205B"), C("#F4F1EA"), C("#BA0C2F") }),
        new("Sweden", Nordic(C("#006AA7"), C("#FECC00"), 6f / 16f * W, 1f / 10f), C("#006AA7"), C("#FECC00"), C("#FECC00"), new[] { C("#006AA7"), C("#FECC00"), C("#006AA7") }),
        new("Switzerland", Switzerland, C("#DA291C"), C("#F4F1EA"), C("#F4F1EA"), new[] { C("#DA291C"), C("#F4F1EA"), C("#DA291C") }),
        new("Turkey", Turkey, C("#E30A17"), C("#F4F1EA"), C("#F4F1EA"), new[] { C("#E30A17") }),
        new("United Kingdom", UnitedKingdom, C("#012169"), C("#C8102E"), C("#F4F1EA"), new[] { C("#012169"), C("#F4F1EA"), C("#C8102E"), C("#F4F1EA"), C("#012169") }),
        new("United States", UnitedStates, C("#3C3B6E"), C("#F4F1EA"), C("#B22234"), new[] { C("#B22234"), C("#F4F1EA"), C("#B22234"), C("#F4F1EA"), C("#B22234") }),
        new("Vietnam", Vietnam, C("#DA251D"), C("#FFFF00"), C("#FFFF00"), new[] { C("#DA251D") }),
    };
}
