using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Tests.Table;

/// <summary>Geometry checks on the built table: where balls are, how deep they sit in a cushion or each other.</summary>
public static class TableChecks
{
    /// <summary>Whether a ball's centre lies over a pocket's cup (where a dropped ball is held).</summary>
    public static bool InPocket(Vector2 p)
    {
        foreach (var c in TableGeometry.Pockets)
            if (MathF.Abs(p.X - c.X) <= TableBuilder.CupHalfWidth && MathF.Abs(p.Y - c.Y) <= TableBuilder.CupHalfWidth) return true;
        return false;
    }

    /// <summary>Whether a ball's centre lies on the playing area (where a ball touching the cushions can be).</summary>
    public static bool OnCloth(Vector2 p, float slack = 0.01f)
        => p.X >= TableGeometry.Left + TableGeometry.BallRadius - slack && p.X <= TableGeometry.Right - TableGeometry.BallRadius + slack
        && p.Y >= TableGeometry.Bottom + TableGeometry.BallRadius - slack && p.Y <= TableGeometry.Top - TableGeometry.BallRadius + slack;

    /// <summary>How far a ball of the given centre reaches into a box collider (0 when clear of it).</summary>
    public static float Penetration(Vector2 centre, BoxCollider box)
    {
        var t = box.transform;
        var local3 = Vector3.Transform(new Vector3(centre, t.position.Z) - t.position, Quaternion.Inverse(t.rotation));
        var half = new Vector2(box.size.X * t.lossyScale.X, box.size.Y * t.lossyScale.Y) / 2;
        var local = new Vector2(local3.X, local3.Y);
        var q = new Vector2(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y));
        bool inside = MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
        float d = Vector2.Distance(local, q);
        if (inside) return TableGeometry.BallRadius + MathF.Min(half.X - MathF.Abs(local.X), half.Y - MathF.Abs(local.Y));
        return MathF.Max(0f, TableGeometry.BallRadius - d);
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
