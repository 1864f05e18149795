using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Table;

namespace Pool.Tests.Art;

/// <summary>The pockets' jaws in the table picture: rounded points and leaning faces drawn where the table's colliders put them.</summary>
public sealed class JawArtTests
{
    static readonly float Px = 1f / TableArt.PixelsPerUnit;

    static Color At(Sprite table, Vector2 world)
    {
        var local = world - TableGeometry.CentreSpot;
        float x = table.texture.width * table.pivot.X + local.X * table.pixelsPerUnit;
        float y = table.texture.height * (1 - table.pivot.Y) - local.Y * table.pixelsPerUnit;
        return table.texture.GetPixel((int)MathF.Floor(x), (int)MathF.Floor(y));
    }

    static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    public static TheoryData<int> Jaws => new(Enumerable.Range(0, TableFeel.Current.Jaws.All().Count));

    [Theory]
    [MemberData(nameof(Jaws))]
    public void Each_jaw_is_drawn_with_its_rounded_point_and_leaning_face_where_it_plays(int index)
    {
        var table = TableArt.Table(0);
        var jaw = TableFeel.Current.Jaws.All()[index];
        // Round the point, from the nose to the face: the cushion's bright lip just inside the circle, the
        // darker bed (in its shadow, or falling into the pocket) just outside it.
        var towardsNose = -jaw.Outward;
        var towardsFace = -jaw.Solid;
        for (int k = 0; k <= 4; k++)
        {
            var dir = Vector2.Normalize(Vector2.Lerp(towardsNose, towardsFace, k / 4f));
            var lip = At(table, jaw.Centre + dir * (jaw.Radius - 2.5f * Px));
            var bed = At(table, jaw.Centre + dir * (jaw.Radius + 2.5f * Px));
            Assert.True(Luma(lip) > Luma(bed) * 1.15f,
                $"jaw {index}: no rounded edge {k}/4 of the way round its point ({Luma(lip):0.000} inside, {Luma(bed):0.000} outside)");
        }
        // The face leans into the pocket as the collider does: lip on the rubber's side of it, dark on the throat's.
        foreach (float d in new[] { 0.04f, 0.08f, 0.12f })
        {
            var along = jaw.FaceStart + jaw.Face * d;
            Assert.True(Luma(At(table, along + jaw.Solid * 2.5f * Px)) > Luma(At(table, along - jaw.Solid * 2.5f * Px)) * 1.15f,
                $"jaw {index}: no face drawn {d} along {jaw.Face}");
        }
    }
}
