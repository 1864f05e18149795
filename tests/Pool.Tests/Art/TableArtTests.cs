using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Table;

namespace Pool.Tests.Art;

public sealed class TableArtTests
{
    const int Look = 0;

    /// <summary>The picture's colour at a world point, with the sprite placed on the centre spot as the match does.</summary>
    static Color At(Sprite table, Vector2 world)
    {
        var local = world - TableGeometry.CentreSpot;
        float x = table.texture.width * table.pivot.X + local.X * table.pixelsPerUnit;
        float y = table.texture.height * (1 - table.pivot.Y) - local.Y * table.pixelsPerUnit;
        return table.texture.GetPixel((int)MathF.Floor(x), (int)MathF.Floor(y));
    }

    static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    /// <summary>Whether a colour is a shade of the look's cloth: its channels in the same proportions.</summary>
    static bool ClothLike(TableLook look, Color c)
    {
        float k = Luma(c) / Luma(look.Cloth);
        var scaled = new Color(look.Cloth.r * k, look.Cloth.g * k, look.Cloth.b * k);
        return MathF.Abs(scaled.r - c.r) < 0.05f && MathF.Abs(scaled.g - c.g) < 0.05f && MathF.Abs(scaled.b - c.b) < 0.05f;
    }

    static readonly float Px = 1f / TableArt.PixelsPerUnit;

    [Fact]
    public void There_are_several_distinct_looks()
    {
        Assert.True(TableArt.Looks.Count >= 3);
        Assert.Equal(TableArt.Looks.Count, TableArt.Looks.Select(l => l.Cloth).Distinct().Count());
        Assert.Equal(TableArt.Looks.Count, TableArt.Looks.Select(l => l.Wood).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => TableArt.Table(TableArt.Looks.Count));
    }

    [Fact]
    public void The_sprite_is_centred_and_covers_the_rails_with_room_for_the_shadow()
    {
        var table = TableArt.Table(Look);
        Assert.Same(table, TableArt.Table(Look));
        Assert.Equal(new Vector2(0.5f, 0.5f), table.pivot);
        Assert.Equal(TableArt.PixelsPerUnit, table.pixelsPerUnit);
        float outerX = TableGeometry.PlayLength + 2 * (TableGeometry.CushionDepth + TableGeometry.RailWidth + TableArt.ShadowMargin);
        float outerY = TableGeometry.PlayWidth + 2 * (TableGeometry.CushionDepth + TableGeometry.RailWidth + TableArt.ShadowMargin);
        Assert.InRange(table.size.X - outerX, 0f, 2 * Px);
        Assert.InRange(table.size.Y - outerY, 0f, 2 * Px);
        // Crisp at 1080 lines, where the camera shows ten units of height.
        Assert.True(table.pixelsPerUnit >= 108f);
    }

    [Fact]
    public void Every_cushion_nose_lies_on_the_edge_of_the_playing_area()
    {
        foreach (var look in Enumerable.Range(0, TableArt.Looks.Count))
        {
            var table = TableArt.Table(look);
            var l = TableArt.Looks[look];
            var c = TableGeometry.CentreSpot;
            // (a point on the nose, the direction out of the playing area), away from the pockets.
            var noses = new List<(Vector2 at, Vector2 outward)>();
            foreach (float x in new[] { -4.3f, -2.2f, -1.2f, 1.2f, 2.6f, 4.3f })
            {
                noses.Add((new Vector2(x, TableGeometry.Top), Vector2.UnitY));
                noses.Add((new Vector2(x, TableGeometry.Bottom), -Vector2.UnitY));
            }
            foreach (float dy in new[] { -1.5f, -0.7f, 0f, 0.7f, 1.5f })
            {
                noses.Add((new Vector2(TableGeometry.Left, c.Y + dy), -Vector2.UnitX));
                noses.Add((new Vector2(TableGeometry.Right, c.Y + dy), Vector2.UnitX));
            }
            foreach (var (at, outward) in noses)
            {
                var inside = At(table, at - outward * 2.5f * Px);
                var lip = At(table, at + outward * 2.5f * Px);
                var cushion = At(table, at + outward * (TableGeometry.CushionDepth - 3 * Px));
                var rail = At(table, at + outward * (TableGeometry.CushionDepth + TableGeometry.RailWidth / 3));
                Assert.True(ClothLike(l, inside) && ClothLike(l, lip) && ClothLike(l, cushion), $"look {look}: cloth around the nose at {at}");
                // The cushion's nose catches the light; the bed just inside it lies in the cushion's shadow.
                Assert.True(Luma(lip) > Luma(inside) * 1.15f, $"look {look}: no nose edge at {at} ({Luma(inside):0.000} inside, {Luma(lip):0.000} outside)");
                Assert.False(ClothLike(l, rail), $"look {look}: rail expected at {at + outward * (TableGeometry.CushionDepth + TableGeometry.RailWidth / 3)}");
            }
        }
    }

    /// <summary>Mean luma of a patch of <paramref name="half"/> pixels either side of a world point, so the cloth's speckle averages out.</summary>
    static float PatchLuma(Sprite table, Vector2 world, int half = 4)
    {
        float sum = 0;
        int n = 0;
        for (int dy = -half; dy <= half; dy++)
            for (int dx = -half; dx <= half; dx++, n++)
                sum += Luma(At(table, world + new Vector2(dx, dy) * Px));
        return sum / n;
    }

    [Fact]
    public void Every_look_lies_under_a_lamp_brighter_in_the_middle_than_toward_the_rails()
    {
        var c = TableGeometry.CentreSpot;
        // Clear cloth a little inside each cushion, away from the pockets, spots and head string.
        var byRails = new[]
        {
            new Vector2(c.X - 1.6f, TableGeometry.Top - 0.35f), new Vector2(c.X + 2.2f, TableGeometry.Top - 0.35f),
            new Vector2(c.X - 1.6f, TableGeometry.Bottom + 0.35f), new Vector2(c.X + 2.2f, TableGeometry.Bottom + 0.35f),
            new Vector2(TableGeometry.Left + 0.35f, c.Y + 0.4f), new Vector2(TableGeometry.Right - 0.35f, c.Y - 0.4f),
        };
        for (int look = 0; look < TableArt.Looks.Count; look++)
        {
            var table = TableArt.Table(look);
            float middle = PatchLuma(table, c + new Vector2(0.3f, 0.2f));
            foreach (var at in byRails)
                Assert.True(middle > PatchLuma(table, at) * 1.15f, $"look {look}: the cloth at {at} is not darker than the middle");
            // It falls away smoothly on the way out to the foot rail, with no bright ring or band.
            float last = middle;
            for (int i = 1; i <= 5; i++)
            {
                float here = PatchLuma(table, c + new Vector2(0.3f + i * 0.9f, 0.2f));
                Assert.True(here < last * 1.02f, $"look {look}: brighter again {i * 0.9f:0.0} units out ({here:0.000} after {last:0.000})");
                last = here;
            }
        }
    }

    [Fact]
    public void Every_pocket_rounds_over_into_its_hole_lit_on_the_side_away_from_the_lamp()
    {
        // The lamp stands to the upper left: the edge on the pocket's lower right faces it, the upper left one turns away.
        var toLamp = Vector2.Normalize(new Vector2(-0.6f, 0.8f));
        for (int look = 0; look < TableArt.Looks.Count; look++)
        {
            var table = TableArt.Table(look);
            foreach (var p in TableGeometry.Pockets)
            {
                Assert.True(Luma(At(table, p)) < 0.03f, $"look {look}: pocket at {p} is not dark in the middle");
                // The band just outside the hole, where cloth or rim turns down into it.
                float Edge(Vector2 dir) => new[] { 0.005f, 0.015f, 0.025f }.Average(d => PatchLuma(table, p + dir * (TableGeometry.PocketRadius + d), half: 1));
                float Within(Vector2 dir) => PatchLuma(table, p + dir * (TableGeometry.PocketRadius - 0.06f), half: 1);
                float lit = Edge(-toLamp), turned = Edge(toLamp);
                Assert.True(lit > turned * 1.5f, $"look {look}: the pocket at {p} has no lit far edge ({lit:0.000} against {turned:0.000})");
                // Inside the edge the hole is dark on both sides: it goes down.
                Assert.True(Within(-toLamp) < lit * 0.6f && Within(toLamp) < 0.08f, $"look {look}: the pocket at {p} is not dark inside its edge");
            }
        }
    }

    [Fact]
    public void The_pockets_are_dark_holes_where_the_table_has_them()
    {
        var table = TableArt.Table(Look);
        var look = TableArt.Looks[Look];
        foreach (var p in TableGeometry.Pockets)
        {
            var towardsMiddle = Vector2.Normalize(TableGeometry.CentreSpot - p);
            Assert.True(Luma(At(table, p)) < 0.03f, $"pocket at {p} is not dark");
            Assert.True(Luma(At(table, p + towardsMiddle * (TableGeometry.PocketRadius - 3 * Px))) < 0.12f, $"pocket at {p} is too small");
            // Past the hole towards the middle there is cloth: the mouth between the jaws, not cushion rubber blocking it.
            var mouth = At(table, p + towardsMiddle * (TableGeometry.PocketRadius + 0.2f));
            Assert.True(ClothLike(look, mouth) && Luma(mouth) > 0.05f, $"no open mouth in front of the pocket at {p}");
        }
    }

    [Fact]
    public void The_diamond_sights_sit_on_the_rails_at_the_quarter_points()
    {
        var table = TableArt.Table(Look);
        var look = TableArt.Looks[Look];
        float step = TableGeometry.PlayLength / 8;
        float railMiddle = TableGeometry.CushionDepth + TableGeometry.RailWidth / 2;
        var c = TableGeometry.CentreSpot;
        var sights = new List<Vector2>();
        foreach (int k in new[] { -3, -2, -1, 1, 2, 3 })
        {
            sights.Add(new Vector2(c.X + k * step, TableGeometry.Top + railMiddle));
            sights.Add(new Vector2(c.X + k * step, TableGeometry.Bottom - railMiddle));
        }
        foreach (int k in new[] { -1, 0, 1 })
        {
            sights.Add(new Vector2(TableGeometry.Left - railMiddle, c.Y + k * step));
            sights.Add(new Vector2(TableGeometry.Right + railMiddle, c.Y + k * step));
        }
        foreach (var s in sights)
        {
            Assert.True(Luma(At(table, s)) > Luma(look.Sight) * 0.7f, $"no sight at {s}");
            var between = s.Y > TableGeometry.Top || s.Y < TableGeometry.Bottom ? s + new Vector2(step / 2, 0) : s + new Vector2(0, step / 2);
            Assert.True(Luma(At(table, between)) < Luma(look.Sight) * 0.5f, $"unexpected sight at {between}");
        }
    }

    [Fact]
    public void The_spots_and_head_string_are_faint_marks_on_the_cloth()
    {
        var table = TableArt.Table(Look);
        var foot = new Vector2(-TableGeometry.BreakSpot.X, TableGeometry.BreakSpot.Y);
        var cloth = At(table, TableGeometry.BreakSpot + new Vector2(0.4f, 0.4f));
        foreach (var spot in new[] { TableGeometry.BreakSpot, foot })
            Assert.True(Luma(At(table, spot)) > Luma(cloth) * 1.3f, $"no spot at {spot}");
        var onString = At(table, TableGeometry.BreakSpot + new Vector2(0, 1.5f));
        var offString = At(table, TableGeometry.BreakSpot + new Vector2(0.1f, 1.5f));
        Assert.InRange(Luma(onString) / Luma(offString), 1.04f, 1.5f);
    }

    [Fact]
    public void The_picture_is_the_same_every_time()
    {
        var look = TableArt.Looks[1];
        var (w, h) = TableArt.PixelSize;
        var a = TablePicture.Paint(look, w, h, TableArt.PixelsPerUnit);
        var b = TablePicture.Paint(look, w, h, TableArt.PixelsPerUnit);
        Assert.Equal(a.Pixels, b.Pixels);
    }
}
