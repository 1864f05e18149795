/*
 * Builds the portraits from signed-distance shapes and hands them out as sprites made on first
 * read and then held in static fields. Portrait gives Easel.Picture a delegate that calls Paint,
 * which lays a Look's shapes on a Painter from back to front, so the order of the statements is
 * the depth order. Brush clips shapes to the rounded card, while the card and its rim go straight
 * to the Painter. Distances combine by sign: MathF.Min joins two shapes, MathF.Max keeps their
 * overlap, and MathF.Max with a negated distance cuts one out of the other.
 */
using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// The players' pictures: friendly head-and-shoulders portraits on rounded cards, each with its own skin tone,
/// hair, clothes and accessories, and a plain silhouette for a player without a picture. Painted once, off the
/// main thread, and shared; kept on disk too.
/// </summary>
public static class Avatars
{
    /// <summary>Width and height of a portrait in pixels (one UI unit per pixel on the matching screen).</summary>
    public const int Size = 160;

    /// <summary>
    /// A style may be painted in two layers: Long, Curly, Ponytail, Bob and Bun have a part behind
    /// the head as well as one in front. A value without an arm in the front switch gets no front
    /// hair, because the default arm does nothing.
    /// </summary>
    enum Hair { Short, Long, Bun, Spiky, Curly, Bald, Ponytail, Mohawk, Cap, Beanie, Headband, Bob, SidePart }

    /// <summary>
    /// The values are powers of two so that one look can combine several. Shades takes precedence
    /// in Paint: with it set, the eyes, brows, Glasses, Wink and HappyEyes are not drawn.
    /// </summary>
    [Flags]
    enum Extra { None = 0, Glasses = 1, Shades = 2, Beard = 4, Moustache = 8, Earrings = 16, Freckles = 32, BowTie = 64, Headphones = 128, Wink = 256, HappyEyes = 512 }

    /// <summary>
    /// Portrait passes this record's ToString as the keep text, and a record prints its members
    /// there, so altering a colour, style or extra also alters that text. Accent colours the cap,
    /// beanie, headband, ponytail tie and headphones; other looks can leave it at its default.
    /// </summary>
    sealed record Look(string Name, string Skin, string HairColour, Hair Hair, string BackTop, string BackBottom, string Shirt, Extra Extras, string Accent = "#E0A83A");

    /// <summary>
    /// All and Names both follow this order, so index i means the same person in each. The
    /// lower-cased name becomes the picture's name ("Ace" gives "avatar-ace"), so names must differ
    /// by more than case.
    /// </summary>
    static readonly Look[] looks =
    {
        new("Ace", "#F2CBA8", "#3B2A20", Hair.SidePart, "#7FD1B9", "#2C8C73", "#2F5D8C", Extra.BowTie),
        new("Bree", "#E8B992", "#C2562E", Hair.Long, "#F6C177", "#D97A3A", "#3E8E5E", Extra.Freckles),
        new("Cole", "#8A5A3B", "#1C1410", Hair.Curly, "#9CC3F0", "#3F6FB5", "#E0A83A", Extra.Glasses),
        new("Dara", "#C98E62", "#20160F", Hair.Bun, "#F3A6B8", "#C7557A", "#2B4A6F", Extra.Earrings),
        new("Eddie", "#F4D2B5", "#B98B4E", Hair.Spiky, "#B7E07A", "#5E9E2F", "#C0392B", Extra.Wink),
        new("Faye", "#6B4127", "#141010", Hair.Ponytail, "#C9B3F2", "#7252B8", "#F0F0F0", Extra.HappyEyes, "#F2C060"),
        new("Gus", "#E3AE86", "#5A3A24", Hair.Bald, "#F2D27A", "#C9962E", "#5B6B7A", Extra.Beard | Extra.Glasses),
        new("Hana", "#F3D6BC", "#17171C", Hair.Bob, "#8FE0E6", "#2E9DAA", "#E26D5A", Extra.Headphones, "#F46B8C"),
        new("Ivo", "#A8714A", "#2A1B12", Hair.Cap, "#F5A37A", "#D5543A", "#1F2A38", Extra.Moustache, "#1E1E22"),
        new("Jess", "#EDC3A0", "#8E3B5B", Hair.Beanie, "#A9D9F5", "#4A8FC7", "#2E7D4F", Extra.Freckles, "#E0524A"),
        new("Kofi", "#4E3020", "#0F0B09", Hair.Mohawk, "#F7E08A", "#E0A83A", "#7B2D8E", Extra.Shades),
        new("Lena", "#DDA57D", "#E8C77A", Hair.Headband, "#B6E3C2", "#4FA36D", "#2D3E75", Extra.Earrings | Extra.HappyEyes, "#E0524A"),
        new("Milo", "#F0C6A0", "#6E4426", Hair.Short, "#D9C2F0", "#8A62C9", "#D98B2B", Extra.Headphones, "#3FA7D6"),
    };

    /// <summary>
    /// Kept out of the looks array so that the player's picture does not turn up in All or Names.
    /// </summary>
    static readonly Look player = new("You", "#EDC09B", "#2B1D14", Hair.Cap, "#F7D58A", "#D9A33A", "#17302A", Extra.None, "#17302A");

    static Sprite[]? all;
    static Sprite? playerSprite, none;

    /// <summary>Every opponent portrait, in a fixed order (thirteen of them).</summary>
    public static IReadOnlyList<Sprite> All => all ??= looks.Select(Portrait).ToArray();

    /// <summary>The player's own picture until one is chosen: a green-capped player on gold.</summary>
    public static Sprite Player => playerSprite ??= Portrait(player);

    /// <summary>A player without a picture: a soft grey silhouette.</summary>
    public static Sprite NoAvatar => none ??= new Sprite(Easel.Picture("avatar-none", Size, Size, PaintSilhouette, keep: Easel.Inputs()), 100f, new Vector2(0.5f, 0.5f), name: "avatar-none");

    /// <summary>A portrait, painted off the main thread and kept (on disk too).</summary>
    static Sprite Portrait(Look look)
        => new(Easel.Picture("avatar-" + look.Name.ToLowerInvariant(), Size, Size, () => Paint(look), keep: look.ToString()), 100f, new Vector2(0.5f, 0.5f), name: "avatar-" + look.Name);

    /// <summary>The first names the portraits were drawn for (in the order of <see cref="All"/>).</summary>
    public static IReadOnlyList<string> Names => looks.Select(l => l.Name).ToArray();

    // ---- shapes (pixel space, y down; negative inside) ----

    static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// Gives the right sign everywhere but only an approximate distance when the radii differ. For
    /// radii 34 and 38, a point 10 pixels beyond the side gives 10, while one 10 pixels below the
    /// bottom gives (48/38 - 1) * 34, about 8.9. Outlines therefore come out slightly thicker along
    /// the longer axis.
    /// </summary>
    static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
    }

    /// <summary>
    /// A line segment from a to b thickened by half on all sides, with round ends. The two ends
    /// must differ, because the squared length of the segment is a divisor.
    /// </summary>
    static float Capsule(float x, float y, float ax, float ay, float bx, float by, float half)
    {
        var p = new Vector2(x - ax, y - ay);
        var d = new Vector2(bx - ax, by - ay);
        // t is the position along the segment nearest to the point, 0 at a and 1 at b. Clamping it
        // makes points past an end measure to that end, which is what rounds the caps.
        float t = Math.Clamp(Vector2.Dot(p, d) / Vector2.Dot(d, d), 0f, 1f);
        return (p - d * t).Length() - half;
    }

    static float Box(float x, float y, float x0, float y0, float w, float h, float r) => Painter.RoundedRectDistance(x, y, x0, y0, w, h, r);

    /// <summary>
    /// The card leaves a 4 pixel margin on each side, so it spans 4 to 156, with corners of radius
    /// 26. Brush clips to this same shape, so changing it moves the background and the clipping
    /// together.
    /// </summary>
    static float Card(float x, float y) => Box(x, y, 4, 4, Size - 8, Size - 8, 26);

    /// <summary>Paints inside the card only, optionally with a darker outline around the shape.</summary>
    sealed class Brush(Painter p)
    {
        /// <summary>
        /// The larger of the two distances is negative only where the point is inside both, so
        /// shoulders or hair reaching past the card are cut at its edge.
        /// </summary>
        public void Fill(Func<float, float, float> sdf, Color c)
            => p.FillShape((x, y) => MathF.Max(sdf(x, y), Card(x, y)), (_, _) => c);

        public void Shade(Func<float, float, float> sdf, Func<float, float, Color> c)
            => p.FillShape((x, y) => MathF.Max(sdf(x, y), Card(x, y)), c);

        /// <summary>
        /// The outline lies outside the shape: a darker copy grown by width goes down first and the
        /// plain shape then covers its middle. Reversing the two fills would hide the shape under
        /// the dark copy.
        /// </summary>
        public void Outlined(Func<float, float, float> sdf, Color c, float width = 2f)
        {
            Fill((x, y) => sdf(x, y) - width, Color.Lerp(c, Color.black, 0.45f).WithAlpha(0.85f));
            Fill(sdf, c);
        }
    }

    /// <summary>
    /// The coordinates below are fixed pixels for a 160 pixel picture with the face centred near
    /// (80, 82). Changing Size alone would resize the card but leave the portrait where it is.
    /// </summary>
    static Texture2D Paint(Look look)
    {
        var p = new Painter(Size, Size, "avatar-" + look.Name.ToLowerInvariant());
        var b = new Brush(p);
        var skin = Color.Hex(look.Skin);
        var skinShade = Color.Lerp(skin, Color.Hex("#6B3A22"), 0.22f);
        var hair = Color.Hex(look.HairColour);
        var shirt = Color.Hex(look.Shirt);
        var accent = Color.Hex(look.Accent);
        var top = Color.Hex(look.BackTop);
        var bottom = Color.Hex(look.BackBottom);

        // Card: a gradient, a soft halo behind the head and a thin light rim.
        p.FillShape((x, y) => Card(x, y), (_, y) => Color.Lerp(top, bottom, y / Size));
        // Circle with radius 0 is the plain distance from the centre, so the halo's alpha falls in
        // a straight line: 0.16 in the middle, 0.08 at 31 pixels and 0 at 62, which leaves no
        // visible edge.
        b.Shade((x, y) => Circle(x, y, 80, 78, 62), (x, y) => Color.white.WithAlpha(0.16f * Math.Clamp(1f - Circle(x, y, 80, 78, 0) / 62f, 0f, 1f)));
        // Five faint dots at x = 26, 55, 84, 113 and 142, alternating between y = 140 and 132. The
        // lambda captures i itself, which the turns of a for loop share, so each shape must be
        // evaluated before the loop moves on.
        for (int i = 0; i < 5; i++)
            b.Fill((x, y) => Circle(x, y, 26 + i * 29, 140 - (i % 2) * 8, 5 + i % 3), Color.white.WithAlpha(0.07f));

        // Hair that falls behind the head and shoulders.
        switch (look.Hair)
        {
            case Hair.Long:
                b.Outlined((x, y) => MathF.Min(Box(x, y, 36, 50, 88, 92, 34), Ellipse(x, y, 80, 70, 44, 40)), hair);
                break;
            case Hair.Curly:
                b.Outlined((x, y) =>
                {
                    float d = Ellipse(x, y, 80, 70, 46, 44);
                    // With y pointing down, angles from 0.95π to 2.05π run from the left side over
                    // the crown to the right. The twelve curls thus go from about (38, 80) to
                    // (122, 80), leaving the underside bare.
                    for (int k = 0; k < 12; k++)
                    {
                        float a = MathF.PI * (0.95f + k / 11f * 1.1f);
                        d = MathF.Min(d, Circle(x, y, 80 + MathF.Cos(a) * 42, 74 + MathF.Sin(a) * 40, 13));
                    }
                    return d;
                }, hair);
                break;
            case Hair.Ponytail:
                b.Outlined((x, y) => MathF.Min(Capsule(x, y, 112, 62, 128, 104, 11), Circle(x, y, 118, 66, 10)), hair);
                b.Fill((x, y) => Capsule(x, y, 109, 62, 117, 67, 4), accent);
                break;
            case Hair.Bob:
                b.Outlined((x, y) => MathF.Min(Box(x, y, 38, 46, 84, 70, 30), Ellipse(x, y, 80, 68, 43, 34)), hair);
                break;
            // The bun spans y = 18 to 50 and the head begins at 44, so the later layers hide its
            // lower part and it seems to sit behind the crown.
            case Hair.Bun:
                b.Outlined((x, y) => Circle(x, y, 80, 34, 16), hair);
                break;
        }

        // Shoulders and neck.
        b.Outlined((x, y) => Ellipse(x, y, 80, 182, 62, 50), shirt);
        // Cutting a lower, smaller ellipse out of the shoulders leaves a pale crescent along their
        // top edge, 12 pixels deep in the middle (y = 132 to 144).
        b.Fill((x, y) => MathF.Max(Ellipse(x, y, 80, 182, 62, 50), -Ellipse(x, y, 80, 186, 52, 42)), Color.white.WithAlpha(0.10f));
        // The neck runs from y = 104 to 138, but the head painted later reaches down to 120, so
        // only the part below the chin stays visible.
        b.Outlined((x, y) => Box(x, y, 68, 104, 24, 34, 10), skinShade, 1.5f);
        b.Fill((x, y) => Ellipse(x, y, 80, 136, 16, 8), skinShade);
        if (look.Extras.HasFlag(Extra.BowTie))
        {
            var tie = Color.Hex("#C0392B");
            b.Fill((x, y) => MathF.Max(Ellipse(x, y, 80, 140, 30, 6), -Ellipse(x, y, 80, 138, 27, 4)), Color.white);
            b.Outlined((x, y) => MathF.Min(Capsule(x, y, 68, 139, 92, 147, 6), Capsule(x, y, 68, 147, 92, 139, 6)), tie, 1.2f);
            b.Fill((x, y) => Circle(x, y, 80, 143, 5), Color.Lerp(tie, Color.black, 0.2f));
        }
        else
            b.Fill((x, y) => MathF.Max(Ellipse(x, y, 80, 132, 20, 16), -(y - 132)), Color.Lerp(shirt, Color.white, 0.25f));

        // Ears, head, cheeks.
        b.Outlined((x, y) => MathF.Min(Circle(x, y, 46, 86, 8), Circle(x, y, 114, 86, 8)), skin, 1.5f);
        b.Outlined((x, y) => Ellipse(x, y, 80, 82, 34, 38), skin);
        // Shadow under the face: nothing down to y = 98, then rising to its limit of 0.12 at about
        // y = 103 and staying there to the chin.
        b.Shade((x, y) => Ellipse(x, y, 80, 82, 34, 38), (x, y) => Color.black.WithAlpha(Math.Clamp((y - 98) / 40f, 0f, 0.12f)));
        if (look.Extras.HasFlag(Extra.Earrings))
        {
            b.Fill((x, y) => MathF.Min(Circle(x, y, 45, 98, 3.5f), Circle(x, y, 115, 98, 3.5f)), Color.Hex("#F2C94C"));
        }

        // Hair on top of the head.
        Action front = look.Hair switch
        {
            Hair.Short => () => b.Outlined((x, y) => MathF.Max(Ellipse(x, y, 80, 76, 37, 36), y - 58 - 6 * MathF.Sin((x - 40) / 12f)), hair),
            Hair.SidePart => () =>
            {
                // The first part is a fringe whose lower edge slants from y = 52 at x = 46 to
                // about 67 at x = 114. The second keeps only x below 50 or above 110, since
                // MathF.Min(x - 50, 110 - x) is negative just there, which gives two sideburns
                // ending at y = 84.
                b.Outlined((x, y) => MathF.Min(MathF.Max(Ellipse(x, y, 80, 76, 37, 37), y - (52 + (x - 46) * 0.22f)),
                    MathF.Max(Ellipse(x, y, 80, 80, 37, 38), MathF.Max(y - 84, MathF.Min(x - 50, 110 - x)))), hair);
                b.Fill((x, y) => Capsule(x, y, 62, 44, 58, 54, 1.2f), Color.Lerp(hair, Color.white, 0.3f));
            },
            Hair.Long => () => b.Outlined((x, y) => MathF.Max(Ellipse(x, y, 80, 76, 38, 38), y - 56 - 8 * MathF.Abs(MathF.Sin((x - 80) / 18f))), hair),
            Hair.Bun => () => b.Outlined((x, y) => MathF.Max(Ellipse(x, y, 80, 78, 36, 36), y - 60), hair),
            Hair.Spiky => () => b.Outlined((x, y) =>
            {
                float d = MathF.Max(Ellipse(x, y, 80, 76, 37, 36), y - 60);
                // Six spikes fan outwards: the roots are 12 pixels apart (x = 50 to 110) and the
                // tips 14 apart (x = 44 to 114), with tip heights alternating between y = 30 and
                // 36.
                for (int k = 0; k < 6; k++)
                    d = MathF.Min(d, Capsule(x, y, 50 + k * 12, 56, 44 + k * 14, 30 + (k % 2) * 6, 6));
                return d;
            }, hair),
            Hair.Curly => () => b.Outlined((x, y) =>
            {
                float d = MathF.Max(Ellipse(x, y, 80, 76, 36, 34), y - 52);
                for (int k = 0; k < 6; k++) d = MathF.Min(d, Circle(x, y, 52 + k * 11.2f, 54 + (k % 2) * 3, 8));
                return d;
            }, hair),
            Hair.Bald => () => b.Fill((x, y) => Ellipse(x, y, 70, 56, 10, 5), Color.white.WithAlpha(0.35f)),
            Hair.Ponytail => () => b.Outlined((x, y) => MathF.Max(Ellipse(x, y, 80, 78, 37, 37), y - 56 - 5 * MathF.Sin((x - 30) / 10f)), hair),
            Hair.Mohawk => () =>
            {
                // The scalp takes a mix of 65% skin and 35% hair colour, so the sides look shaved;
                // the crest goes over it.
                b.Fill((x, y) => MathF.Max(Ellipse(x, y, 80, 80, 35, 37), y - 64), Color.Lerp(skin, hair, 0.35f));
                b.Outlined((x, y) =>
                {
                    // Starting from the largest float lets the first capsule win the MathF.Min.
                    // The five tips form an arch, at y = 40, 33, 26, 33 and 40.
                    float d = float.MaxValue;
                    for (int k = 0; k < 5; k++)
                        d = MathF.Min(d, Capsule(x, y, 80, 60, 80 + (k - 2) * 9, 26 + MathF.Abs(k - 2) * 7, 6.5f));
                    return d;
                }, hair);
            },
            Hair.Cap => () =>
            {
                var cap = accent;
                b.Outlined((x, y) => MathF.Max(Ellipse(x, y, 80, 68, 38, 30), y - 62), cap);
                // The peak is the part of an ellipse below y = 60, centred at x = 98 rather than
                // 80, so the cap points to the right of the picture.
                b.Outlined((x, y) => MathF.Max(Ellipse(x, y, 98, 62, 34, 8), -(y - 60)), Color.Lerp(cap, Color.black, 0.25f), 1.5f);
                // The cap's badge: an eight ball.
                b.Fill((x, y) => Circle(x, y, 80, 50, 9), Color.Hex("#111114"));
                b.Fill((x, y) => Circle(x, y, 80, 50, 4.5f), Color.white);
                b.Fill((x, y) => Circle(x, y, 77, 47, 2f), Color.white.WithAlpha(0.6f));
                // Only thin strips beside the face remain, x below 48 or above 112, and they end
                // at y = 78.
                b.Fill((x, y) => MathF.Max(Ellipse(x, y, 80, 82, 35, 38), MathF.Max(y - 78, MathF.Min(x - 48, 112 - x))), hair);
            },
            Hair.Beanie => () =>
            {
                var wool = accent;
                b.Outlined((x, y) => MathF.Min(Box(x, y, 42, 34, 76, 36, 30), Circle(x, y, 80, 26, 11)), wool);
                for (int k = 0; k < 7; k++) b.Fill((x, y) => Capsule(x, y, 50 + k * 10, 40, 50 + k * 10, 52, 1.2f), Color.black.WithAlpha(0.15f));
                b.Outlined((x, y) => Box(x, y, 40, 54, 80, 14, 6), Color.Lerp(wool, Color.white, 0.25f), 1.5f);
                b.Fill((x, y) => MathF.Max(Ellipse(x, y, 80, 82, 36, 38), MathF.Max(y - 84, MathF.Min(x - 50, 110 - x))), hair);
            },
            Hair.Headband => () =>
            {
                b.Outlined((x, y) => MathF.Min(MathF.Max(Ellipse(x, y, 80, 76, 38, 37), y - 60),
                    MathF.Max(Ellipse(x, y, 80, 84, 40, 46), MathF.Max(y - 118, MathF.Min(x - 52, 108 - x)))), hair);
                // Taking the absolute distance minus 4 turns the ellipse's edge into a ring 8
                // pixels thick at the crown; the cut at y = 60 leaves just the arch over the hair.
                b.Outlined((x, y) => MathF.Max(MathF.Abs(Ellipse(x, y, 80, 80, 37, 36)) - 4, y - 60), accent, 1.2f);
            },
            Hair.Bob => () => b.Outlined((x, y) => MathF.Max(Ellipse(x, y, 80, 74, 38, 36), y - 62), hair),
            _ => () => { },
        };
        // The front hair must follow the head, which would cover it, and precede the face, so that
        // brows and glasses lie on top of a fringe.
        front();

        // Face.
        var ink = Color.Hex("#2A1C17");
        bool happy = look.Extras.HasFlag(Extra.HappyEyes);
        bool wink = look.Extras.HasFlag(Extra.Wink);
        if (look.Extras.HasFlag(Extra.Shades))
        {
            b.Fill((x, y) => MathF.Min(MathF.Min(Box(x, y, 53, 74, 24, 15, 6), Box(x, y, 83, 74, 24, 15, 6)), Capsule(x, y, 76, 78, 84, 78, 2)), Color.Hex("#15151A"));
            b.Fill((x, y) => MathF.Min(Capsule(x, y, 58, 78, 64, 76, 1.6f), Capsule(x, y, 88, 78, 94, 76, 1.6f)), Color.white.WithAlpha(0.55f));
        }
        else
        {
            for (int side = 0; side < 2; side++)
            {
                float ex = side == 0 ? 66 : 94;
                // Side 0 is the eye on the left of the picture. HappyEyes closes both, Wink only
                // the one on the right.
                bool closed = happy || (wink && side == 1);
                if (closed)
                    b.Fill((x, y) => MathF.Max(MathF.Abs(Circle(x, y, ex, 85, 6)) - 1.8f, y - 84), ink);
                else
                {
                    b.Fill((x, y) => Ellipse(x, y, ex, 82, 4.2f, 5.4f), ink);
                    b.Fill((x, y) => Circle(x, y, ex + 1.4f, 80, 1.6f), Color.white);
                }
                b.Fill((x, y) => Capsule(x, y, ex - 6, 71 - side * 0, ex + 5, 69, 1.7f), Color.Lerp(hair, ink, 0.3f));
            }
            // Glasses come after the eyes so that the rims and the faint lens tint lie over them.
            // The bridge runs from x = 77 to 83, exactly where the two circles of radius 11 come
            // closest.
            if (look.Extras.HasFlag(Extra.Glasses))
            {
                var rim = Color.Hex("#2B2B33");
                b.Fill((x, y) => MathF.Min(MathF.Min(MathF.Abs(Circle(x, y, 66, 82, 11)) - 1.6f, MathF.Abs(Circle(x, y, 94, 82, 11)) - 1.6f),
                    Capsule(x, y, 77, 80, 83, 80, 1.4f)), rim);
                b.Fill((x, y) => MathF.Min(Circle(x, y, 66, 82, 10), Circle(x, y, 94, 82, 10)), Color.white.WithAlpha(0.12f));
            }
        }
        // Nose, cheeks, freckles.
        b.Fill((x, y) => Ellipse(x, y, 80, 93, 4, 3), skinShade);
        b.Fill((x, y) => MathF.Min(Circle(x, y, 60, 97, 6), Circle(x, y, 100, 97, 6)), Color.Hex("#F07A7A").WithAlpha(0.32f));
        if (look.Extras.HasFlag(Extra.Freckles))
            for (int k = 0; k < 6; k++)
            {
                // The first three freckles fall at x = 58, 62 and 66 and the others at 94, 98 and
                // 102. Because fx and fy are declared inside the loop, each lambda has its own
                // pair.
                float fx = (k < 3 ? 58 : 94) + (k % 3) * 4, fy = 92 + (k % 2) * 3;
                b.Fill((x, y) => Circle(x, y, fx, fy, 1.1f), Color.Lerp(skinShade, ink, 0.3f).WithAlpha(0.7f));
            }
        // Beard and moustache sit around the mouth.
        if (look.Extras.HasFlag(Extra.Beard))
            b.Outlined((x, y) => MathF.Max(Ellipse(x, y, 80, 100, 36, 24), -(y - 92 + 0.02f * (x - 80) * (x - 80))), hair, 1.5f);
        if (look.Extras.HasFlag(Extra.Moustache))
            b.Fill((x, y) => MathF.Min(Capsule(x, y, 70, 101, 79, 99, 3.4f), Capsule(x, y, 81, 99, 90, 101, 3.4f)), hair);
        // A smile.
        var lip = Color.Hex("#8E3B3B");
        // Cutting the circle above y = 101 leaves a bowl 6 pixels deep, the open smile. The paler
        // inner circle and the teeth use the same cut, so their top edges line up.
        b.Fill((x, y) => MathF.Max(Circle(x, y, 80, 96, 11), -(y - 101)), lip);
        b.Fill((x, y) => MathF.Max(Circle(x, y, 80, 96, 9), -(y - 101)), Color.Lerp(lip, Color.white, 0.15f));
        b.Fill((x, y) => MathF.Max(Box(x, y, 72, 100, 16, 4, 2), -(y - 101)), Color.white.WithAlpha(0.9f));

        if (look.Extras.HasFlag(Extra.Headphones))
        {
            var band = accent;
            // The band is the upper half of a ring around the head. The cups, from y = 74 to 100,
            // then cover its ends and most of the ears.
            b.Fill((x, y) => MathF.Max(MathF.Abs(Ellipse(x, y, 80, 80, 41, 40)) - 3.5f, y - 80), Color.Lerp(band, Color.black, 0.3f));
            b.Outlined((x, y) => MathF.Min(Box(x, y, 34, 74, 15, 26, 6), Box(x, y, 111, 74, 15, 26, 6)), band, 1.5f);
        }

        // A fine rim to finish the card.
        p.FillShape((x, y) => MathF.Abs(Card(x, y)) - 1.2f, (_, _) => Color.white.WithAlpha(0.35f));
        return p.Done();
    }

    static Texture2D PaintSilhouette()
    {
        var p = new Painter(Size, Size, "avatar-none");
        var b = new Brush(p);
        p.FillShape((x, y) => Card(x, y), (_, y) => Color.Lerp(Color.Hex("#5E6B68"), Color.Hex("#3A4543"), y / Size));
        var shape = Color.Hex("#A9B4B1");
        b.Fill((x, y) => Ellipse(x, y, 80, 180, 60, 50), shape);
        b.Fill((x, y) => Ellipse(x, y, 80, 80, 32, 36), shape);
        b.Fill((x, y) => MathF.Max(Ellipse(x, y, 80, 80, 32, 36), -(y - 96)), Color.black.WithAlpha(0.05f));
        // Goes to the Painter directly because the rim straddles the card's edge by 1.2 pixels
        // each way; Brush would cut off the outer half.
        p.FillShape((x, y) => MathF.Abs(Card(x, y)) - 1.2f, (_, _) => Color.white.WithAlpha(0.25f));
        return p.Done();
    }
}
