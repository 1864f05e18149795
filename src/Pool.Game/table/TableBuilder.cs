using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Table;

/// <summary>
/// Builds the physical table: six cushions tagged "bumper" with rounded points and narrowing jaws into the
/// pockets (see <see cref="PocketJaws"/>), a frame behind the pockets so nothing leaves the table, and a
/// trigger volume in each pocket carrying its point tag "Pot1" … "Pot6" in the order the values travel.
/// </summary>
public static class TableBuilder
{
    public const int BallLayer = 8;
    public const int PocketLayer = 2;

    /// <summary>A ball that has dropped into a pocket: it meets only the cups under the pockets and other dropped balls.</summary>
    public const int DroppedLayer = 12;

    /// <summary>The cups under the pockets: only a dropped ball meets them.</summary>
    public const int CupLayer = 13;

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
        for (int layer = 0; layer < 32; layer++)
        {
            Physics.IgnoreLayerCollision(DroppedLayer, layer, layer is not (PocketLayer or DroppedLayer or CupLayer));
            Physics.IgnoreLayerCollision(CupLayer, layer, layer != DroppedLayer);
        }
        var root = new GameObject("Table");
        if (parent is not null) root.transform.SetParent(parent, false);
        root.transform.position = new Vector3(TableGeometry.CentreSpot, 0f);
        float L = TableGeometry.Left, R = TableGeometry.Right, T = TableGeometry.Top, B = TableGeometry.Bottom, cx = TableGeometry.CentreSpot.X;
        float g = TableGeometry.CornerMouth / MathF.Sqrt(2f), s = TableGeometry.SideMouth / 2f;
        var jaws = TableFeel.Current.Jaws;
        Vector2 End(Vector2 mouthCorner) => jaws.Nearest(mouthCorner).NoseEnd;

        // Cushions along the noses, each a box reaching outwards from its nose line, up to where its points round off.
        Cushion(root, "TopLeft", End(new Vector2(L + g, T)), End(new Vector2(cx - s, T)), Vector2.UnitY);
        Cushion(root, "TopRight", End(new Vector2(cx + s, T)), End(new Vector2(R - g, T)), Vector2.UnitY);
        Cushion(root, "BottomLeft", End(new Vector2(L + g, B)), End(new Vector2(cx - s, B)), -Vector2.UnitY);
        Cushion(root, "BottomRight", End(new Vector2(cx + s, B)), End(new Vector2(R - g, B)), -Vector2.UnitY);
        Cushion(root, "Left", End(new Vector2(L, B + g)), End(new Vector2(L, T - g)), -Vector2.UnitX);
        Cushion(root, "Right", End(new Vector2(R, B + g)), End(new Vector2(R, T - g)), Vector2.UnitX);

        // Each jaw: its rounded point, then its face leaning into the throat.
        foreach (var jaw in jaws.All())
        {
            Point(root, jaw);
            Jaw(root, jaw.FaceStart, jaw.Face, jaw.Solid, TableGeometry.IsSidePocket(jaw.Pocket) ? SideJawLength : CornerJawLength);
        }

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
    /// The cup under a pocket: a closed box of a floor, a lid and four walls that only a dropped ball meets
    /// (balls in play pass through it), reaching from well in front of the table to well behind it. A ball
    /// that drops in keeps its speed across the table, and hard, with spin, it may be thrown about: the box
    /// holds it whatever it does.
    /// </summary>
    static void Cup(GameObject pocket, Vector2 at)
    {
        const float wall = 0.3f, near = -1.0f, far = 0.87f;
        float depth = far - near, zMid = (near + far) / 2, a = CupHalfWidth;
        void Part(string name, Vector2 centre, Vector3 size, float z)
        {
            var go = new GameObject(name) { tag = CupTag, layer = CupLayer };
            go.transform.SetParent(pocket.transform, false);
            go.transform.position = new Vector3(centre, z);
            go.AddComponent<BoxCollider>(b => { b.size = size; b.sharedMaterial = BallBuilder.PocketedMaterial; });
        }
        Part("CupFloor", at, new Vector3(2 * (a + wall), 2 * (a + wall), wall), far + wall / 2);
        Part("CupLid", at, new Vector3(2 * (a + wall), 2 * (a + wall), wall), near - wall / 2);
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
        float angle = MatchMath.Atan2(along.Y, along.X) * MathUtil.Rad2Deg;
        Box(root, "Cushion" + name, centre, new Vector2(len, Thick), angle);
    }

    /// <summary>A jaw: its face starts at <paramref name="end"/> and runs along <paramref name="face"/>; the solid lies towards <paramref name="solid"/>.</summary>
    static void Jaw(GameObject root, Vector2 end, Vector2 face, Vector2 solid, float length)
    {
        // Make the solid side exactly perpendicular to the face, on the side it was asked for.
        var n = new Vector2(-face.Y, face.X);
        if (Vector2.Dot(n, solid) < 0) n = -n;
        var centre = end + face * (length / 2) + n * (Thick / 2);
        float angle = MatchMath.Atan2(face.Y, face.X) * MathUtil.Rad2Deg;
        Box(root, "Jaw", centre, new Vector2(length, Thick), angle);
    }

    /// <summary>
    /// A jaw's rounded point: a ball meets it only level with its middle, so a sphere there is the upright
    /// cylinder of the cushion's turn, and the contact with it is exact.
    /// </summary>
    static void Point(GameObject root, Jaw jaw)
    {
        var go = new GameObject("JawPoint") { tag = "bumper" };
        go.transform.SetParent(root.transform, false);
        go.transform.position = new Vector3(jaw.Centre, TableGeometry.BallZ);
        go.AddComponent<SphereCollider>(c => { c.radius = jaw.Radius; c.sharedMaterial = CushionMaterial; });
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
