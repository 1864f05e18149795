using System.Numerics;

namespace Pool.Game.Table;

/// <summary>
/// Where the table is, in world units. The playing area (the cloth inside the cushion noses) is
/// 11.6 × 5.8 units centred on the centre spot; the camera shows 10 units of height (17.78 wide at 16:9),
/// which leaves room above the table for the HUD and beside it for the power bar and the spin button.
/// </summary>
public static class TableGeometry
{
    /// <summary>Ball radius: the centres of two touching balls are 0.37 apart.</summary>
    public const float BallRadius = 0.185f;

    /// <summary>Depth at which every ball rests.</summary>
    public const float BallZ = -0.24f;

    /// <summary>Depth of the cloth surface the balls roll on (touching the balls' far side).</summary>
    public const float ClothZ = BallZ + BallRadius;

    public static readonly Vector2 CentreSpot = new(0f, -0.69f);
    public static readonly Vector2 BreakSpot = new(-2.9f, -0.69f);

    /// <summary>Length (x) and width (y) of the playing area between the cushion noses.</summary>
    public const float PlayLength = 11.6f;
    public const float PlayWidth = 5.8f;

    public static float Left => CentreSpot.X - PlayLength / 2;     // -5.8
    public static float Right => CentreSpot.X + PlayLength / 2;    //  5.8
    public static float Bottom => CentreSpot.Y - PlayWidth / 2;    // -3.59
    public static float Top => CentreSpot.Y + PlayWidth / 2;       //  2.21

    /// <summary>Width of the wooden rail outside the cushions, as drawn.</summary>
    public const float RailWidth = 0.55f;

    /// <summary>Depth of the rubber cushion from its nose to the rail, as drawn.</summary>
    public const float CushionDepth = 0.2f;

    /// <summary>Width of a corner pocket's mouth, measured between the cushion noses across the corner (about two ball widths).</summary>
    public const float CornerMouth = 0.78f;

    /// <summary>Width of a side pocket's mouth along the cushion line.</summary>
    public const float SideMouth = 0.8f;

    /// <summary>Radius of a pocket's hole, as drawn, and of its trigger volume.</summary>
    public const float PocketRadius = 0.3f;

    /// <summary>
    /// The six pocket centres, in the order the point values travel: clockwise from the top-left corner
    /// (top-left, top-middle, top-right, bottom-right, bottom-middle, bottom-left).
    /// </summary>
    public static IReadOnlyList<Vector2> Pockets { get; } = new[]
    {
        new Vector2(Left - 0.08f, Top + 0.08f),
        new Vector2(CentreSpot.X, Top + 0.2f),
        new Vector2(Right + 0.08f, Top + 0.08f),
        new Vector2(Right + 0.08f, Bottom - 0.08f),
        new Vector2(CentreSpot.X, Bottom - 0.2f),
        new Vector2(Left - 0.08f, Bottom - 0.08f),
    };

    /// <summary>Whether pocket <paramref name="i"/> (in <see cref="Pockets"/> order) is a side pocket.</summary>
    public static bool IsSidePocket(int i) => i == 1 || i == 4;

    /// <summary>The rack: ball numbers in the order of <see cref="RackPositions"/>, the 8 ball in the middle of the third row.</summary>
    public static IReadOnlyList<int> RackOrder { get; } = new[] { 1, 2, 3, 4, 8, 5, 6, 7 };

    /// <summary>
    /// The ideal rack: a triangle whose apex stands on the foot spot (x = +2.9), rows of 1, 2, 3 and 2
    /// balls towards the foot rail, with a hair of space so the rack breaks cleanly. A match racks the balls
    /// a hair off these spots (<see cref="Rack"/>).
    /// </summary>
    public static IReadOnlyList<Vector2> RackPositions { get; } = MakeRack();

    /// <summary>
    /// The rack a match with <paramref name="seed"/> is played on, in <see cref="RackOrder"/>: the apex on its spot,
    /// every other ball a fraction of a millimetre off its ideal spot, as <see cref="RackDraw"/> draws it.
    /// </summary>
    public static IReadOnlyList<Vector2> Rack(int seed) => RackDraw.Spots(seed);

    static Vector2[] MakeRack()
    {
        const float gap = 0.002f;
        float d = 2 * BallRadius + gap;
        float dx = d * MathF.Sqrt(3) / 2;
        var apex = new Vector2(-BreakSpot.X, CentreSpot.Y);
        var list = new List<Vector2>();
        int[] rows = { 1, 2, 3, 2 };
        for (int r = 0; r < rows.Length; r++)
            for (int k = 0; k < rows[r]; k++)
                list.Add(apex + new Vector2(r * dx, (k - (rows[r] - 1) / 2f) * d));
        return list.ToArray();
    }
}
