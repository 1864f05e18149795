using Pool.Engine;

namespace Pool.Game.Shot;

/// <summary>Draws the outline of the ghost ball: a closed ring of <see cref="segments"/> pieces, a little inside the cue ball's size.</summary>
public sealed class CircleLineRenderer : Behaviour
{
    public int segments = 20;
    public float xradius;
    public float yradius;
    public LineRenderer? lineRenderer;

    protected override void Start()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is null) return;
        lineRenderer.positionCount = segments + 1;
        lineRenderer.useWorldSpace = false;
        float r = GameObject.Find("WhiteBall")?.GetComponent<SphereCollider>()?.radius ?? 0f;
        xradius = yradius = 0.95f * r;
        for (int i = 0; i <= segments; i++)
        {
            float angle = (20f + i * 360f / segments) * MathUtil.Deg2Rad;
            lineRenderer.SetPosition(i, new System.Numerics.Vector3(MathF.Sin(angle) * xradius, MathF.Cos(angle) * yradius, 0f));
        }
    }
}
