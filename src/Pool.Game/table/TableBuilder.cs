using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Table;

/// <summary>
/// Builds the physical table: six cushions tagged "bumper" with angled jaws into the pockets, a frame
/// behind the pockets so nothing leaves the table, and a trigger volume in each pocket carrying its
/// point tag "Pot1" … "Pot6" in the order the values travel.
/// </summary>
public static class TableBuilder
{
    public const int BallLayer = 8;
    public const int PocketLayer = 2;

    /// <summary>Thickness of every cushion and jaw collider behind its nose: thick, so nothing fast slips through.</summary>
    const float Thick = 0.6f;
    const float CornerJawLength = 0.5f;
    const float SideJawLength = 0.42f;

    /// <summary>Radius of a pocket's trigger volume: a ball counts as dropped once its centre is this close plus a ball radius.</summary>
    public const float TriggerRadius = 0.12f;

    /// <summary>Cushion rubber: its own bounce decides (not a mix with the ball's), with a firm grip that lets side spin bite.</summary>
    public static PhysicMaterial CushionMaterial { get; } = TableFeel.Current.NewCushionMaterial();

    public static GameObject Build(Transform? parent = null)
    {
        TableFeel.Current.ApplyStep();
        var root = new GameObject("Table");
        if (parent is not null) root.transform.SetParent(parent, false);
        root.transform.position = new Vector3(TableGeometry.CentreSpot, 0f);
        float g = TableGeometry.CornerMouth / MathF.Sqrt(2f);
        float s = TableGeometry.SideMouth / 2f;
        float L = TableGeometry.Left, R = TableGeometry.Right, T = TableGeometry.Top, B = TableGeometry.Bottom, cx = TableGeometry.CentreSpot.X;

        // Cushions along the noses, each a box reaching outwards from its nose line.
        Cushion(root, "TopLeft", new Vector2(L + g, T), new Vector2(cx - s, T), Vector2.UnitY);
        Cushion(root, "TopRight", new Vector2(cx + s, T), new Vector2(R - g, T), Vector2.UnitY);
        Cushion(root, "BottomLeft", new Vector2(L + g, B), new Vector2(cx - s, B), -Vector2.UnitY);
        Cushion(root, "BottomRight", new Vector2(cx + s, B), new Vector2(R - g, B), -Vector2.UnitY);
        Cushion(root, "Left", new Vector2(L, B + g), new Vector2(L, T - g), -Vector2.UnitX);
        Cushion(root, "Right", new Vector2(R, B + g), new Vector2(R, T - g), Vector2.UnitX);

        // Corner jaws run parallel to the pocket's diagonal; side jaws lean in a little to narrow the throat.
        var ul = Vector2.Normalize(new Vector2(-1, 1)); var ur = Vector2.Normalize(new Vector2(1, 1));
        var dl = Vector2.Normalize(new Vector2(-1, -1)); var dr = Vector2.Normalize(new Vector2(1, -1));
        Jaw(root, new Vector2(L + g, T), ul, ur, CornerJawLength);
        Jaw(root, new Vector2(L, T - g), ul, dl, CornerJawLength);
        Jaw(root, new Vector2(R - g, T), ur, ul, CornerJawLength);
        Jaw(root, new Vector2(R, T - g), ur, dr, CornerJawLength);
        Jaw(root, new Vector2(R - g, B), dr, dl, CornerJawLength);
        Jaw(root, new Vector2(R, B + g), dr, ur, CornerJawLength);
        Jaw(root, new Vector2(L + g, B), dl, dr, CornerJawLength);
        Jaw(root, new Vector2(L, B + g), dl, ul, CornerJawLength);
        Jaw(root, new Vector2(cx - s, T), Vector2.Normalize(new Vector2(0.22f, 1)), -Vector2.UnitX, SideJawLength);
        Jaw(root, new Vector2(cx + s, T), Vector2.Normalize(new Vector2(-0.22f, 1)), Vector2.UnitX, SideJawLength);
        Jaw(root, new Vector2(cx - s, B), Vector2.Normalize(new Vector2(0.22f, -1)), -Vector2.UnitX, SideJawLength);
        Jaw(root, new Vector2(cx + s, B), Vector2.Normalize(new Vector2(-0.22f, -1)), Vector2.UnitX, SideJawLength);

        // The frame behind the pockets: the back of every pocket, so a ball that is not taken stays on the table.
        float reach = TableGeometry.CushionDepth + TableGeometry.RailWidth;
        float w = TableGeometry.PlayLength + 2 * reach, h = TableGeometry.PlayWidth + 2 * reach;
        var c = TableGeometry.CentreSpot;
        Box(root, "FrameTop", new Vector2(c.X, T + reach + Thick / 2), new Vector2(w + 2 * Thick, Thick), 0);
        Box(root, "FrameBottom", new Vector2(c.X, B - reach - Thick / 2), new Vector2(w + 2 * Thick, Thick), 0);
        Box(root, "FrameLeft", new Vector2(L - reach - Thick / 2, c.Y), new Vector2(Thick, h + 2 * Thick), 0);
        Box(root, "FrameRight", new Vector2(R + reach + Thick / 2, c.Y), new Vector2(Thick, h + 2 * Thick), 0);

        for (int i = 0; i < TableGeometry.Pockets.Count; i++)
        {
            var p = TableGeometry.Pockets[i];
            var pocket = new GameObject("Pocket" + (i + 1)) { tag = "Pot" + (i + 1), layer = PocketLayer };
            pocket.transform.SetParent(root.transform, false);
            pocket.transform.position = new Vector3(p, TableGeometry.BallZ);
            pocket.AddComponent<SphereCollider>(sc => { sc.radius = TriggerRadius; sc.isTrigger = true; });
            Cup(pocket, p);
        }
        return root;
    }

    /// <summary>Half the width of the cup under a pocket that catches a dropped ball.</summary>
    public const float CupHalfWidth = 0.8f;

    /// <summary>The surfaces of the cups under the pockets carry this tag, so the shot rules never count them as bands.</summary>
    public const string CupTag = "pocketCup";

    /// <summary>
    /// The cup under a pocket: a floor and four walls, all behind the table's surface, so they never touch a ball
    /// in play; a ball that drops keeps its speed across the table and is caught here instead of sailing on.
    /// </summary>
    static void Cup(GameObject pocket, Vector2 at)
    {
        const float wall = 0.3f, depth = 0.9f, top = -0.03f; // just behind the cloth: a ball in play reaches -0.055
        float zMid = top + depth / 2, a = CupHalfWidth;
        void Part(string name, Vector2 centre, Vector3 size, float z)
        {
            var go = new GameObject(name) { tag = CupTag, layer = PocketLayer };
            go.transform.SetParent(pocket.transform, false);
            go.transform.position = new Vector3(centre, z);
            go.AddComponent<BoxCollider>(b => { b.size = size; b.sharedMaterial = BallBuilder.PocketedMaterial; });
        }
        Part("CupFloor", at, new Vector3(2 * (a + wall), 2 * (a + wall), wall), top + depth + wall / 2);
        Part("CupWallLeft", at - new Vector2(a + wall / 2, 0), new Vector3(wall, 2 * (a + wall), depth), zMid);
        Part("CupWallRight", at + new Vector2(a + wall / 2, 0), new Vector3(wall, 2 * (a + wall), depth), zMid);
        Part("CupWallBottom", at - new Vector2(0, a + wall / 2), new Vector3(2 * a, wall, depth), zMid);
        Part("CupWallTop", at + new Vector2(0, a + wall / 2), new Vector3(2 * a, wall, depth), zMid);
    }

    /// <summary>A cushion whose nose runs from <paramref name="a"/> to <paramref name="b"/>; <paramref name="outward"/> points into the rail.</summary>
    static void Cushion(GameObject root, string name, Vector2 a, Vector2 b, Vector2 outward)
    {
        var along = b - a;
        float len = along.Length();
        var centre = (a + b) / 2 + outward * (Thick / 2);
        float angle = MathF.Atan2(along.Y, along.X) * MathUtil.Rad2Deg;
        Box(root, "Cushion" + name, centre, new Vector2(len, Thick), angle);
    }

    /// <summary>A jaw: its face starts at the nose end <paramref name="end"/> and runs along <paramref name="face"/>; the solid lies towards <paramref name="solid"/>.</summary>
    static void Jaw(GameObject root, Vector2 end, Vector2 face, Vector2 solid, float length)
    {
        // Make the solid side exactly perpendicular to the face, on the side it was asked for.
        var n = new Vector2(-face.Y, face.X);
        if (Vector2.Dot(n, solid) < 0) n = -n;
        var centre = end + face * (length / 2) + n * (Thick / 2);
        float angle = MathF.Atan2(face.Y, face.X) * MathUtil.Rad2Deg;
        Box(root, "Jaw", centre, new Vector2(length, Thick), angle);
    }

    /// <summary>Cushions and rails reach from well in front of the balls to just short of the cloth, never into the cups below it.</summary>
    const float RailNear = -0.74f, RailFar = -0.04f;

    static void Box(GameObject root, string name, Vector2 centre, Vector2 size, float angleDeg)
    {
        var go = new GameObject(name) { tag = "bumper" };
        go.transform.SetParent(root.transform, false);
        go.transform.position = new Vector3(centre, (RailNear + RailFar) / 2);
        go.transform.eulerAngles = new Vector3(0, 0, angleDeg);
        go.AddComponent<BoxCollider>(b => { b.size = new Vector3(size, RailFar - RailNear); b.sharedMaterial = CushionMaterial; });
    }
}
