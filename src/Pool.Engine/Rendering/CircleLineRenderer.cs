using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// Lays the points of its object's line renderer on a closed ring a little inside the cue ball's size, in the
/// object's own units: <see cref="segments"/> pieces from 20° round, the last point back on the first. The
/// object's scale sets how large the ring is drawn; the line's width stays in world units.
/// </summary>
public sealed class CircleLineRenderer : Behaviour
{
    /// <summary>Share of the cue ball's collider radius the ring's points lie at.</summary>
    public const float RadiusShare = 0.95f;

    /// <summary>Bearing of the first point, clockwise from the object's up.</summary>
    public const float FirstAngle = 20f;

    public int segments = 20;
    public float xradius;
    public float yradius;
    public LineRenderer? lineRenderer;

    protected internal override void Start()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is null) return;
        lineRenderer.positionCount = segments + 1;
        lineRenderer.useWorldSpace = false;
        xradius = yradius = RadiusShare * (GameObject.Find("WhiteBall")?.GetComponent<SphereCollider>()?.radius ?? 0f);
        for (int i = 0; i <= segments; i++)
        {
            float angle = (FirstAngle + i * 360f / segments) * MathUtil.Deg2Rad;
            lineRenderer.SetPosition(i, new Vector3(MathF.Sin(angle) * xradius, MathF.Cos(angle) * yradius, 0f));
        }
    }
}
