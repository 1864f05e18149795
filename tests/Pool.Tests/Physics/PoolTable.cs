using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Tests.Physics;

/// <summary>A small test table: an open rectangle inside four thick static cushions, and balls to put on it.</summary>
internal static class PoolTable
{
    public const float Radius = TableGeometry.BallRadius;
    public const float BallZ = TableGeometry.BallZ;
    public static float BallMass => TableFeel.Current.BallMass;
    public const float HalfWidth = 4f, HalfHeight = 2f;
    public static float FullPower => TableFeel.Current.FullStrokeImpulse;

    public static readonly PhysicMaterial BallCloth = TableFeel.Current.NewBallMaterial();
    public static readonly PhysicMaterial Rail = TableFeel.Current.NewCushionMaterial();

    /// <summary>Four cushions 1 unit thick around a playing area of ±HalfWidth × ±HalfHeight, and the game's physics step.</summary>
    public static void Cushions()
    {
        TableFeel.Current.ApplyStep();
        Cushion("top", new Vector3(0, HalfHeight + 0.5f, BallZ), new Vector3(2 * HalfWidth + 2, 1, 1));
        Cushion("bottom", new Vector3(0, -HalfHeight - 0.5f, BallZ), new Vector3(2 * HalfWidth + 2, 1, 1));
        Cushion("left", new Vector3(-HalfWidth - 0.5f, 0, BallZ), new Vector3(1, 2 * HalfHeight + 2, 1));
        Cushion("right", new Vector3(HalfWidth + 0.5f, 0, BallZ), new Vector3(1, 2 * HalfHeight + 2, 1));
    }

    static void Cushion(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name) { tag = "bumper" };
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => { b.size = size; b.sharedMaterial = Rail; });
    }

    /// <summary>A ball at rest at (x, y); without the cloth it slides without friction.</summary>
    public static Rigidbody Ball(string name, float x, float y, bool cloth = true, int layer = 8)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, y, BallZ);
        var rb = go.AddComponent<Rigidbody>(r => { r.mass = BallMass; r.constraints = RigidbodyConstraints.FreezePositionZ; });
        go.AddComponent<SphereCollider>(s => { s.radius = Radius; s.sharedMaterial = BallCloth; });
        if (cloth) go.AddComponent<ClothRolling>(TableFeel.Current.ApplyTo);
        return rb;
    }

    public static float Speed(this Rigidbody rb) => rb.velocity.Length();

    public static float AngleDeg(Vector3 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    /// <summary>Difference between two directions in degrees, in −180..180.</summary>
    public static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = AngleDeg(b) - AngleDeg(a);
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }
}
